using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, a main texture with its offset and scale, further named texture slots, and whether
/// light and fog act on it. The slot name "_MainTex" is the main texture itself. Textures are named; the desktop build
/// loads "textures/&lt;name&gt;.png" from the content folder or uses a built-in one ("checker", "stripes", "soft").
/// </summary>
public sealed class Material
{
    /// <summary>The name of the slot that is the main texture.</summary>
    public const string MainTextureSlot = "_MainTex";

    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private Color color = Color.White;
    private bool unlit;

    /// <summary>A white material without textures.</summary>
    public Material() { }

    /// <summary>A material of <paramref name="color"/> without textures.</summary>
    public Material(Color color) => this.color = color;

    /// <summary>Grows with every change, so that whoever caches a derived form knows when to rebuild it.</summary>
    public int Version { get; private set; }

    /// <summary>The tint multiplied into the texture and vertex colours.</summary>
    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; Version++; } }
    }

    /// <summary>Shown at full colour, without the light, the ambient or the fog's shading (fog still fades it in the distance).</summary>
    public bool Unlit
    {
        get => unlit;
        set { if (unlit != value) { unlit = value; Version++; } }
    }

    /// <summary>The main texture's name; none draws the plain colour.</summary>
    public string? MainTexture
    {
        get => GetTexture(MainTextureSlot);
        set => SetTexture(MainTextureSlot, value);
    }

    /// <summary>The main texture's offset in texture coordinates; scrolling it moves the texture across the surface.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureSlot);
        set => SetTextureOffset(MainTextureSlot, value);
    }

    /// <summary>How often the main texture repeats across the surface.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureSlot);
        set => SetTextureScale(MainTextureSlot, value);
    }

    /// <summary>Puts a texture (by name) into a named slot; none empties it.</summary>
    public void SetTexture(string slot, string? texture)
    {
        var s = SlotFor(slot);
        if (s.Texture == texture) return;
        s.Texture = texture;
        Version++;
    }

    /// <summary>The texture name in a slot, or null when the slot is empty.</summary>
    public string? GetTexture(string slot) => slots.TryGetValue(slot, out var s) ? s.Texture : null;

    /// <summary>Whether a slot holds a texture.</summary>
    public bool HasTexture(string slot) => GetTexture(slot) != null;

    /// <summary>Sets a slot's texture offset.</summary>
    public void SetTextureOffset(string slot, Vector2 offset)
    {
        var s = SlotFor(slot);
        if (s.Offset == offset) return;
        s.Offset = offset;
        Version++;
    }

    /// <summary>A slot's texture offset; zero for an empty slot.</summary>
    public Vector2 GetTextureOffset(string slot) => slots.TryGetValue(slot, out var s) ? s.Offset : Vector2.Zero;

    /// <summary>Sets how often a slot's texture repeats.</summary>
    public void SetTextureScale(string slot, Vector2 scale)
    {
        var s = SlotFor(slot);
        if (s.Scale == scale) return;
        s.Scale = scale;
        Version++;
    }

    /// <summary>A slot's texture repeat; one for an empty slot.</summary>
    public Vector2 GetTextureScale(string slot) => slots.TryGetValue(slot, out var s) ? s.Scale : Vector2.One;

    /// <summary>The names of the slots that were ever set.</summary>
    public IEnumerable<string> SlotNames => slots.Keys;

    /// <summary>An independent copy.</summary>
    public Material Clone()
    {
        var m = new Material(color) { unlit = unlit };
        foreach (var (name, s) in slots) m.slots[name] = new Slot { Texture = s.Texture, Offset = s.Offset, Scale = s.Scale };
        return m;
    }

    /// <summary>True when both would draw alike (so static geometry of both can share one merged mesh).</summary>
    public bool LooksLike(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (color != other.color || unlit != other.unlit) return false;
        return MainTexture == other.MainTexture && MainTextureOffset == other.MainTextureOffset && MainTextureScale == other.MainTextureScale;
    }

    private Slot SlotFor(string name)
    {
        if (!slots.TryGetValue(name, out var s)) slots[name] = s = new Slot();
        return s;
    }

    private sealed class Slot
    {
        public string? Texture;
        public Vector2 Offset;
        public Vector2 Scale = Vector2.One;
    }
}
