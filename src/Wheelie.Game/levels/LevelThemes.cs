using System.Text.Json.Nodes;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The six looks a level can take ("theme" in its file): the track's colours unless the file gives its own, and the
/// scenery that stands along the far side of the track (beyond it from the camera, on the backdrop's ground). The
/// scenery is static, holds no collider, and is laid out the same way every time from the track's length.
/// </summary>
public static class LevelThemes
{
    internal sealed record Theme(string Top, string Edge, string Side, Func<int, JsonObject> Piece, double Spacing, Backdrop[] Backdrops);

    /// <summary>One backdrop of a theme's place: the sky, fog and light, the ground plane and the colours and shape of
    /// the far silhouettes. Each theme has two, one per scenery mode, so both draws show the same place.</summary>
    internal sealed record Backdrop(string SkyTop, string SkyHorizon, string SkyBottom, string Fog, string AmbientSky, string AmbientGround,
        string GroundColor, string FarPrimitive, string FarA, string FarB);

    /// <summary>
    /// Height given to each group, so the y values inside the piece functions count up from here.
    /// </summary>
    private const double Ground = -3.2;

    /// <summary>How far scenery stands from the track band's edge, in metres: nearer, a rider cannot tell it from
    /// something he can hit.</summary>
    public const double Clearance = 2;

    /// <summary>How far a scenery colour stays from each of the track's colours (the distance between their red, green
    /// and blue, 0 to 255 each): nearer, the scenery reads as part of the track.</summary>
    public const double ColorDistance = 60;

    /// <summary>The height of the backdrop's ground for a track whose lowest point is <paramref name="lowest"/>: below
    /// the track, so a descending track is never ridden under it; the scenery stands on it.</summary>
    public static double GroundUnder(double lowest) => Math.Min(Ground, lowest - 1.0);

    /// <summary>The theme whose backdrop a level without a theme shows.</summary>
    public const string DefaultTheme = "quarry";

    internal static readonly IReadOnlyDictionary<string, Theme> All = new Dictionary<string, Theme>(StringComparer.Ordinal)
    {
        ["quarry"] = new("#E6D2B0", "#FFF4DC", "#8C6B4A", Quarry, 14, [
            new("#3C78D4", "#D3E5F2", "#E2D6C0", "#DCD8CC", "#9FB0C9", "#8C7A5E", "#C7AE86", "Sphere", "#B5AA98", "#9C9488"),
            new("#5C5E86", "#E8C8A8", "#D8C0A0", "#D9BFA3", "#A8949A", "#7A6650", "#B09468", "Sphere", "#9C8A78", "#857464")]),
        ["docks"] = new("#B8C4CC", "#E8EEF2", "#4A5A66", Docks, 16, [
            new("#4A8AD8", "#DCEAF4", "#9CB8CC", "#C8D8E4", "#9CB0C8", "#4A6070", "#3E6A8A", "Box", "#6E7B86", "#8E9AA5"),
            new("#14203A", "#5A6E8E", "#2A3A50", "#40506A", "#5A6A88", "#2A3440", "#22405A", "Box", "#2E3846", "#3A4654")]),
        ["canyon"] = new("#E8B27A", "#FBE3C2", "#9C4F2E", Canyon, 15, [
            new("#4A92E0", "#F6DDB4", "#F0C890", "#F2D2A4", "#C9A88B", "#8A5A3A", "#D9A066", "Box", "#B5613A", "#9C4F2E"),
            new("#2E2A5A", "#F29A5B", "#E7A36E", "#E7A36E", "#C98A6B", "#7A4A34", "#C08050", "Box", "#7A3E26", "#8A4426")]),
        ["storm"] = new("#7C8796", "#C9D3DE", "#2E3440", Storm, 13, [
            new("#4A5260", "#A4AEBA", "#8A949E", "#9AA4B0", "#7A8494", "#3E463E", "#4B5A48", "Box", "#3F4652", "#4B5362"),
            new("#1A1E26", "#5A6270", "#3A4250", "#4A525E", "#4A5262", "#262C28", "#333D33", "Box", "#2A2F38", "#343A44")]),
        ["steelworks"] = new("#A8A29A", "#E0C27A", "#5A3A2E", Steelworks, 18, [
            new("#7A7A80", "#DCCBA8", "#B8A890", "#C8BAA0", "#9A948C", "#5A5048", "#6A645C", "Box", "#6E5A4E", "#5E5450"),
            new("#221A18", "#C0602A", "#6A3A28", "#7A4A34", "#7A5A4A", "#3A2E28", "#3E3632", "Box", "#3A2E2A", "#4A3A32")]),
        ["sky"] = new("#F2F4F8", "#FFFFFF", "#7F93B5", Sky, 17, [
            new("#2F7FE0", "#DDEBFA", "#F4F7FB", "#E8F0FA", "#B0C4E0", "#C8D4E4", "#EEF3FA", "Sphere", "#FFFFFF", "#E4ECF6"),
            new("#3A3A7A", "#F7B27A", "#F2D8C8", "#F4C8A8", "#C8A8B8", "#B89AA0", "#F2DCCE", "Sphere", "#FBE6DA", "#F0D0C4")]),
    };

    /// <summary>The backdrop of a theme for a scenery mode (0 or 1) along a track from z = 0 to <paramref name="end"/>
    /// (negative): a scene object holding the <see cref="ThemeBackdrop"/> that keeps it for its mode, the ground plane
    /// reaching well past the start and the finish's run-out on both sides, and the far silhouettes. The ground lies
    /// below the track's <paramref name="lowest"/> point, so a track that descends is never ridden under it.</summary>
    public static JsonObject BackdropObject(string theme, int mode, double end, double lowest, IReadOnlyList<string> trackColors)
    {
        var look = All[theme].Backdrops[mode];
        double Ground = GroundUnder(lowest);
        const double before = 200, after = 400;
        var parts = new JsonArray
        {
            Part("Plane", look.GroundColor, Ground - 0.02, 1000, 1, before - end + after, 60, (before + end - after) / 2),
        };
        int i = 0;
        for (double z = before - 40; z > end - after + 60; z -= 55, i++)
            foreach (int side in (int[])[1, -1])
            {
                int k = i * 2 + (side > 0 ? 0 : 1);
                double w = 30 + Hash(k, 6) * 40, h = 8 + Hash(k, 7) * 16, d = 30 + Hash(k, 8) * 40;
                double x = side * (120 + Hash(k, 9) * 70);
                string color = Hash(k, 10) < 0.5 ? look.FarA : look.FarB;
                double y = look.FarPrimitive == "Sphere" ? Ground : Ground + h / 2;
                parts.Add(Part(look.FarPrimitive, color, y, w, h, d, x, z));
            }
        foreach (var p in parts) p!["name"] = "far";
        parts[0]!["name"] = "ground";
        // The ground is what the track stands on; the silhouettes are scenery and keep out of the track's colours.
        foreach (var p in parts.Skip(1)) KeepColorsOff((JsonObject)p!, trackColors);
        return new JsonObject
        {
            ["name"] = $"Backdrop {mode}",
            ["layer"] = "Scenery",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "ThemeBackdrop", ["Theme"] = theme, ["Mode"] = mode }),
            ["children"] = parts,
        };
    }

    /// <summary>
    /// The scenery of a theme along a track from z = 10 to <paramref name="end"/> (negative), standing on the ground at
    /// <paramref name="ground"/>. Each piece keeps to the scenery rule: its footprint, turned as it stands, stays
    /// <see cref="Clearance"/> beyond the edge of the track band (<paramref name="trackHalfWidth"/> either side of the
    /// line), and none of its colours is within <see cref="ColorDistance"/> of the track's.
    /// </summary>
    internal static IEnumerable<JsonObject> Scenery(Theme theme, double end, double ground, double trackHalfWidth, IReadOnlyList<string> trackColors)
    {
        int i = 0;
        for (double z = 10; z > end - 20; z -= theme.Spacing, i++)
        {
            var o = theme.Piece(i);
            double yaw = Math.Round(Hash(i, 3) * 40 - 20);
            double x = Math.Max(7 + Hash(i, 1) * 6, trackHalfWidth + Clearance - Reach(o, yaw));
            o["position"] = Vec(x, ground, z - Hash(i, 2) * theme.Spacing * 0.5);
            o["rotation"] = Vec(0, yaw, 0);
            KeepColorsOff(o, trackColors);
            yield return o;
        }
    }

    // How far a piece's parts reach towards the track (−x) from where it stands, turned by yaw degrees either way:
    // the most negative x of the corners of each part's footprint (every primitive fills the unit box it is scaled from).
    private static double Reach(JsonObject piece, double yaw)
    {
        double reach = 0;
        foreach (var part in Parts(piece))
        {
            var pos = part["position"]!.AsArray();
            var scale = part["scale"]!.AsArray();
            double px = (double)pos[0]!, pz = (double)pos[2]!, hx = (double)scale[0]! / 2, hz = (double)scale[2]! / 2;
            foreach (double a in (double[])[yaw, -yaw])
            {
                double c = Math.Cos(a * Math.PI / 180), sn = Math.Sin(a * Math.PI / 180);
                foreach (double cx in (double[])[px - hx, px + hx])
                    foreach (double cz in (double[])[pz - hz, pz + hz])
                        reach = Math.Min(reach, cx * c + cz * sn);
            }
        }
        return reach;
    }

    private static IEnumerable<JsonObject> Parts(JsonObject o)
    {
        if (o["scale"] != null) yield return o;
        if (o["children"] is JsonArray children)
            foreach (var child in children)
                foreach (var part in Parts((JsonObject)child!))
                    yield return part;
    }

    /// <summary>Recolours every mesh of <paramref name="o"/> whose colour is within <see cref="ColorDistance"/> of one
    /// of <paramref name="trackColors"/>: the same hue, darker or lighter until it is clear of them all.</summary>
    private static void KeepColorsOff(JsonObject o, IReadOnlyList<string> trackColors)
    {
        foreach (var part in Parts(o))
            foreach (var c in part["components"]!.AsArray())
                if (c!["Color"] is JsonValue v && v.GetValue<string>() is { } color)
                    c["Color"] = ClearOf(color, trackColors);
    }

    /// <summary>The colour itself when it is clear of the track's colours, else the first of its lighter and darker
    /// shades that is (black or white as a last resort).</summary>
    public static string ClearOf(string color, IReadOnlyList<string> trackColors)
    {
        var clear = ClearOf(Rgb(color), trackColors.Select(Rgb).ToArray());
        return clear == Rgb(color) ? color : $"#{(int)clear.R:X2}{(int)clear.G:X2}{(int)clear.B:X2}";
    }

    /// <inheritdoc cref="ClearOf(string, IReadOnlyList{string})"/>
    public static Color ClearOf(Color color, IReadOnlyList<Color> trackColors)
    {
        static (double, double, double) Of(Color c) => (Math.Round(c.R * 255), Math.Round(c.G * 255), Math.Round(c.B * 255));
        var clear = ClearOf(Of(color), trackColors.Select(Of).ToArray());
        return clear == Of(color) ? color : new Color((float)(clear.R / 255), (float)(clear.G / 255), (float)(clear.B / 255), color.A);
    }

    private static (double R, double G, double B) ClearOf((double R, double G, double B) rgb, (double R, double G, double B)[] track)
    {
        foreach (double f in (double[])[1, 1.4, 0.6, 1.8, 0.4, 0.25])
        {
            var shade = (Math.Floor(Math.Min(255, rgb.R * f)), Math.Floor(Math.Min(255, rgb.G * f)), Math.Floor(Math.Min(255, rgb.B * f)));
            if (f == 1) shade = rgb;
            if (track.All(t => Distance(shade, t) >= ColorDistance)) return shade;
        }
        return track.All(t => Distance((0, 0, 0), t) >= ColorDistance) ? (0, 0, 0) : (255, 255, 255);
    }

    /// <summary>The distance between two colours' red, green and blue (0 to 255 each).</summary>
    public static double ColorGap(string a, string b) => Distance(Rgb(a), Rgb(b));

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static (double R, double G, double B) Rgb(string hex) =>
        (Convert.ToInt32(hex.Substring(1, 2), 16), Convert.ToInt32(hex.Substring(3, 2), 16), Convert.ToInt32(hex.Substring(5, 2), 16));

    /// <summary>A fixed pseudo-random number in [0, 1) for a scenery piece and a channel.</summary>
    private static double Hash(int i, int channel)
    {
        // In unchecked arithmetic the int product wraps from i = 30 on; the cast keeps its bits.
        uint h = (uint)(i * 73856093) ^ (uint)(channel * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // The largest result is 65535/65536, which keeps the index in Pick below the array's
        // length.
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

    /// <summary>
    /// Needs at least one colour. With four colours a hash of 0.6 gives 2.4, cut to index 2.
    /// </summary>
    private static string Pick(int i, params string[] colors) => colors[(int)(Hash(i, 4) * colors.Length)];

    /// <summary>
    /// One index always yields the same fraction, so repeated calls with equal bounds agree and
    /// different bounds grow together.
    /// </summary>
    private static double Size(int i, double min, double max) => min + Hash(i, 5) * (max - min);

    private static JsonObject Quarry(int i) => (i % 3) switch
    {
        0 => Group("Boulder", Part("Sphere", Pick(i, "#9C9488", "#B5AA98", "#857C70"), 1.2, Size(i, 3, 5), Size(i, 2.4, 4), Size(i, 3, 5))),
        1 => Group("Stone blocks", Part("Box", "#C9BBA2", 1.5, 3, 3, 3), Part("Box", "#B5A78E", 4.2, 2.4, 2.4, 2.4, 0.3, 0.4)),
        _ => Group("Spoil heap", Part("Sphere", "#CDB58E", 0, Size(i, 8, 12), Size(i, 5, 8), Size(i, 7, 10))),
    };

    /// <summary>
    /// The second container draws its colour with i + 7, independently of the first, and rests on
    /// it: 1.3 + 2.6 = 3.9.
    /// </summary>
    private static JsonObject Docks(int i) => (i % 4) switch
    {
        0 or 2 => Group("Containers",
            Part("Box", Pick(i, "#C0392B", "#2E6DA4", "#2F8F5B", "#E67E22"), 1.3, 2.4, 2.6, 6),
            Part("Box", Pick(i + 7, "#C0392B", "#2E6DA4", "#2F8F5B", "#E67E22"), 3.9, 2.4, 2.6, 6, 0, 0.5)),
        1 => Group("Bollards", Part("Cylinder", "#2B2F36", 0.6, 0.7, 1.2, 0.7), Part("Cylinder", "#2B2F36", 0.6, 0.7, 1.2, 0.7, 0, 3)),
        _ => Group("Crane", Part("Box", "#F2B632", 8, 0.6, 16, 0.6, -1.5), Part("Box", "#F2B632", 8, 0.6, 16, 0.6, 1.5),
            Part("Box", "#F2B632", 15.5, 0.6, 0.6, 12, 0, -3)),
    };

    /// <summary>
    /// The pillar's y is half its height, so a hash of 0.4 gives height 8 centred at 4. Both calls
    /// must keep the same bounds or its foot leaves the ground.
    /// </summary>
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

    /// <summary>
    /// The chimney's red band follows its height: at 12 tall it is centred at 11.2.
    /// </summary>
    private static JsonObject Steelworks(int i) => (i % 3) switch
    {
        0 => Group("Chimney", Part("Cylinder", "#7A4A34", Size(i, 9, 15) / 2, 1.6, Size(i, 9, 15), 1.6), Part("Cylinder", "#C0392B", Size(i, 9, 15) - 0.8, 1.7, 0.5, 1.7)),
        1 => Group("Tank", Part("Cylinder", "#8C8C8C", 2.5, 5, 5, 5), Part("Cylinder", "#6E6E6E", 5.2, 5.2, 0.4, 5.2)),
        _ => Group("Girders", Part("Box", "#A0522D", 3, 0.4, 6, 0.4, 0, -2), Part("Box", "#A0522D", 3, 0.4, 6, 0.4, 0, 2), Part("Box", "#A0522D", 6, 0.4, 0.4, 4.4)),
    };

    /// <summary>
    /// The tower's cap sits 0.6 above the shaft's top, half its own 1.2 height, so the two meet.
    /// </summary>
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
