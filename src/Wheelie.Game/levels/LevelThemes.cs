using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// The six looks a level can take ("theme" in its file): the track's colours unless the file gives its own, and the
/// scenery that stands along the far side of the track (beyond it from the camera, on the backdrop's ground). The
/// scenery is static, holds no collider, and is laid out the same way every time from the track's length.
/// </summary>
internal static class LevelThemes
{
    internal sealed record Theme(string Top, string Edge, string Side, Func<int, JsonObject> Piece, double Spacing);

    private const double Ground = -3.2;

    public static readonly IReadOnlyDictionary<string, Theme> All = new Dictionary<string, Theme>(StringComparer.Ordinal)
    {
        ["quarry"] = new("#E6D2B0", "#FFF4DC", "#8C6B4A", Quarry, 14),
        ["docks"] = new("#B8C4CC", "#E8EEF2", "#4A5A66", Docks, 16),
        ["canyon"] = new("#E8B27A", "#FBE3C2", "#9C4F2E", Canyon, 15),
        ["storm"] = new("#7C8796", "#C9D3DE", "#2E3440", Storm, 13),
        ["steelworks"] = new("#A8A29A", "#E0C27A", "#5A3A2E", Steelworks, 18),
        ["sky"] = new("#F2F4F8", "#FFFFFF", "#7F93B5", Sky, 17),
    };

    /// <summary>The scenery of a theme along a track from z = 10 to <paramref name="end"/> (negative).</summary>
    public static IEnumerable<JsonObject> Scenery(Theme theme, double end)
    {
        int i = 0;
        for (double z = 10; z > end - 20; z -= theme.Spacing, i++)
        {
            var o = theme.Piece(i);
            double x = 7 + Hash(i, 1) * 6;
            o["position"] = Vec(x, Ground, z - Hash(i, 2) * theme.Spacing * 0.5);
            o["rotation"] = Vec(0, Math.Round(Hash(i, 3) * 40 - 20), 0);
            yield return o;
        }
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a scenery piece and a channel.</summary>
    private static double Hash(int i, int channel)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(channel * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536.0;
    }

    private static JsonObject Group(string name, params JsonObject[] parts) => new()
    {
        ["name"] = name,
        ["layer"] = "Scenery",
        ["children"] = new JsonArray(parts),
    };

    private static JsonObject Part(string primitive, string color, double y, double sx, double sy, double sz, double x = 0, double z = 0) => new()
    {
        ["name"] = primitive.ToLowerInvariant(),
        ["layer"] = "Scenery",
        ["position"] = Vec(x, y, z),
        ["scale"] = Vec(sx, sy, sz),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["Primitive"] = primitive, ["Color"] = color, ["Static"] = true }),
    };

    private static string Pick(int i, params string[] colors) => colors[(int)(Hash(i, 4) * colors.Length)];

    private static double Size(int i, double min, double max) => min + Hash(i, 5) * (max - min);

    private static JsonObject Quarry(int i) => (i % 3) switch
    {
        0 => Group("Boulder", Part("Sphere", Pick(i, "#9C9488", "#B5AA98", "#857C70"), 1.2, Size(i, 3, 5), Size(i, 2.4, 4), Size(i, 3, 5))),
        1 => Group("Stone blocks", Part("Box", "#C9BBA2", 1.5, 3, 3, 3), Part("Box", "#B5A78E", 4.2, 2.4, 2.4, 2.4, 0.3, 0.4)),
        _ => Group("Spoil heap", Part("Sphere", "#CDB58E", 0, Size(i, 8, 12), Size(i, 5, 8), Size(i, 7, 10))),
    };

    private static JsonObject Docks(int i) => (i % 4) switch
    {
        0 or 2 => Group("Containers",
            Part("Box", Pick(i, "#C0392B", "#2E6DA4", "#2F8F5B", "#E67E22"), 1.3, 2.4, 2.6, 6),
            Part("Box", Pick(i + 7, "#C0392B", "#2E6DA4", "#2F8F5B", "#E67E22"), 3.9, 2.4, 2.6, 6, 0, 0.5)),
        1 => Group("Bollards", Part("Cylinder", "#2B2F36", 0.6, 0.7, 1.2, 0.7), Part("Cylinder", "#2B2F36", 0.6, 0.7, 1.2, 0.7, 0, 3)),
        _ => Group("Crane", Part("Box", "#F2B632", 8, 0.6, 16, 0.6, -1.5), Part("Box", "#F2B632", 8, 0.6, 16, 0.6, 1.5),
            Part("Box", "#F2B632", 15.5, 0.6, 0.6, 12, 0, -3)),
    };

    private static JsonObject Canyon(int i) => (i % 3) switch
    {
        0 => Group("Rock pillar", Part("Box", Pick(i, "#9C4F2E", "#B5613A", "#8A4426"), Size(i, 6, 11) / 2, Size(i, 3, 5), Size(i, 6, 11), Size(i, 3, 5))),
        1 => Group("Cactus", Part("Capsule", "#3E6B3A", 2, 0.7, 2, 0.7), Part("Capsule", "#3E6B3A", 2.6, 0.45, 0.9, 0.45, 0.8)),
        _ => Group("Dune", Part("Sphere", "#D9A066", 0, Size(i, 10, 14), Size(i, 4, 6), Size(i, 8, 12))),
    };

    private static JsonObject Storm(int i) => (i % 3) switch
    {
        0 => Group("Dead tree", Part("Cylinder", "#3B3330", 3, 0.5, 6, 0.5), Part("Box", "#3B3330", 5, 2.6, 0.25, 0.25, 0.9)),
        1 => Group("Lamp post", Part("Cylinder", "#2B2F36", 3.5, 0.25, 7, 0.25), Part("Sphere", "#FFE08A", 7.2, 0.8, 0.8, 0.8)),
        _ => Group("Crag", Part("Box", Pick(i, "#3F4652", "#4B5362"), Size(i, 4, 8) / 2, Size(i, 4, 6), Size(i, 4, 8), Size(i, 4, 6))),
    };

    private static JsonObject Steelworks(int i) => (i % 3) switch
    {
        0 => Group("Chimney", Part("Cylinder", "#7A4A34", Size(i, 9, 15) / 2, 1.6, Size(i, 9, 15), 1.6), Part("Cylinder", "#C0392B", Size(i, 9, 15) - 0.8, 1.7, 0.5, 1.7)),
        1 => Group("Tank", Part("Cylinder", "#8C8C8C", 2.5, 5, 5, 5), Part("Cylinder", "#6E6E6E", 5.2, 5.2, 0.4, 5.2)),
        _ => Group("Girders", Part("Box", "#A0522D", 3, 0.4, 6, 0.4, 0, -2), Part("Box", "#A0522D", 3, 0.4, 6, 0.4, 0, 2), Part("Box", "#A0522D", 6, 0.4, 0.4, 4.4)),
    };

    private static JsonObject Sky(int i) => (i % 3) switch
    {
        0 => Group("Tower", Part("Cylinder", "#E8ECF4", Size(i, 10, 16) / 2, 3, Size(i, 10, 16), 3), Part("Cylinder", "#3F7FBF", Size(i, 10, 16) + 0.6, 3.4, 1.2, 3.4)),
        1 => Group("Cloud", Part("Sphere", "#FFFFFF", Size(i, 2, 6), 7, 3, 5), Part("Sphere", "#F4F7FB", Size(i, 2, 6) + 0.5, 5, 2.6, 4, 2.5)),
        _ => Group("Banner", Part("Cylinder", "#C9D3DE", 4, 0.2, 8, 0.2), Part("Box", "#FF8A1F", 6.8, 0.05, 1.6, 2.4, 0, -1.2)),
    };

    private static JsonArray Vec(params double[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Math.Round(x, 3)));   // the typed overload: no serializer metadata to build
        return a;
    }
}
