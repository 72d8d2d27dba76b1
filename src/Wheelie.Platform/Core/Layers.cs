namespace Wheelie.Platform;

/// <summary>
/// The 32 named collision and render layers, shared by content and code. Layers are flags in masks: bit i is layer i.
/// </summary>
public static class Layers
{
    private static readonly string[] names =
    [
        "Default", "TransparentFX", "Ignore Raycast", "ground", "Water", "UI", "Motorcycle", "Rider",
        "Player", "Props", "Trigger", "Camera", "Background", "Finish", "Checkpoint", "Scenery",
        "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "",
    ];

    /// <summary>The layer objects are on unless they say otherwise.</summary>
    public const int Default = 0;
    /// <summary>A mask with every layer set.</summary>
    public const int Everything = ~0;

    /// <summary>The layer index of a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer index; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The mask of all named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names a free layer slot (for content that declares its own layers).</summary>
    public static int Define(string name)
    {
        int i = NameToLayer(name);
        if (i >= 0) return i;
        i = Array.IndexOf(names, "");
        if (i < 0) throw new InvalidOperationException($"No free layer for '{name}'.");
        names[i] = name;
        return i;
    }
}
