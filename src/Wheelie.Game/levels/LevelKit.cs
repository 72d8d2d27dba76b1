using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The kit of level pieces: what each piece kind takes and how it is built. Ground pieces extend the riding profile
/// (the track runs towards −z from the start at z = 0); the others stand on the track at the end of the pieces before
/// them, moved along it by "at" metres (negative: back towards the start).
/// </summary>
public static class LevelKit
{
    /// <summary>A number a piece takes: its default (null: the author must give it) and its bounds.</summary>
    public sealed record Param(string Name, double? Default, double Min, double Max);

    /// <summary>Keys a piece takes besides its numbers, read by the piece itself.</summary>
    internal sealed record Kind(string Name, Param[] Params, string[] Extra, Action<TrackBuilder, PieceArgs> Build)
    {
        /// <summary>Every key a piece of this kind may give.</summary>
        public readonly string[] Keys = ["piece", .. Params.Select(p => p.Name), .. Extra];
    }

    private static Param P(string name, double? def, double min, double max) => new(name, def, min, max);

    /// <summary>Most points a freeform piece is drawn with; its track is sampled from them every "step" metres.</summary>
    public const int MaxFreeformPoints = 256;

    private static readonly Param At = P("at", 0, -500, 500);

    private static readonly Kind[] kinds =
    [
        new("flat", [P("length", null, 0, 2000)], [], (t, a) => t.Flat(a["length"])),
        new("slope", [P("rise", null, -60, 60), P("length", null, 1, 500), P("step", 1, 0.1, 5)], [],
            (t, a) => t.Ease(a["rise"], a["length"], a["step"])),
        new("hill", [P("height", null, -30, 30), P("length", null, 2, 500)], [], (t, a) => t.Hill(a["height"], a["length"])),
        new("table", [P("height", null, 0.1, 30), P("up", null, 1, 200), P("top", null, 0, 500), P("down", null, 1, 200)], [],
            (t, a) => t.Table(a["height"], a["up"], a["top"], a["down"])),
        new("kicker", [P("height", null, 0.1, 20), P("length", null, 1, 100), P("dropTo", double.NaN, -60, 60), P("step", 0.7, 0.1, 5)], [],
            (t, a) => t.Kicker(a["height"], a["length"], a["dropTo"], a["step"])),
        new("landing", [P("drop", null, -30, 60), P("length", null, 2, 300), P("step", 1, 0.1, 5)], [],
            (t, a) => t.Landing(a["drop"], a["length"], a["step"])),
        new("bumps", [P("count", null, 1, 200), P("amplitude", null, 0.01, 5), P("period", null, 0.5, 50), P("step", 0.5, 0.1, 5)], [],
            (t, a) => t.Bumps(a["count"], a["amplitude"], a["period"], a["step"])),
        new("steps", [P("count", null, 1, 100), P("rise", null, -5, 5), P("tread", null, 0, 100)], [],
            (t, a) => t.Steps((int)a["count"], a["rise"], a["tread"])),
        new("gap", [P("length", null, 1, 60), P("depth", 4, 0.5, 30), P("rise", 0, -20, 20)], [],
            (t, a) => t.Gap(a["length"], a["depth"], a["rise"])),
        new("ledge", [P("rise", null, -10, 2)], [], (t, a) => t.Ledge(a["rise"])),
        new("freeform", [P("smooth", 0.5, 0, 1), P("step", 0.5, 0.2, 5)], ["points"],
            (t, a) => t.Freeform(a, a["smooth"], a["step"])),
        new("deck", [], [], (t, _) => t.DriftDeck()),
        new("bridge", [P("depth", 0.8, 0.2, 30)], [], (t, a) => t.Bridge(a["depth"])),
        new("drawbridge", [P("depth", 3, 0.5, 30)], [], (t, a) => t.Drawbridge(a["depth"])),
        new("crumble", [P("depth", 0.8, 0.2, 1.2), P("delay", 1.2, 0.2, 10), P("clock", double.NaN, 4, 600)], [],
            (t, a) => t.Crumble(a["depth"], a["delay"], a["clock"])),
        new("boulders", [At], [], (t, a) => t.Boulders(a["at"])),
        new("crate", [At, P("width", 1.6, 0.2, 10), P("height", 0.5, 0.1, 5), P("depth", 0.8, 0.1, 10)], ["color"],
            (t, a) => t.Crate(a["at"], a["width"], a["height"], a["depth"], a.Color("color") ?? "#A86B3C", dontDie: false)),
        new("haybale", [At, P("width", 1.6, 0.2, 10), P("height", 0.5, 0.1, 5), P("depth", 0.8, 0.1, 10)], [],
            (t, a) => t.Crate(a["at"], a["width"], a["height"], a["depth"], "#E3C567", dontDie: true)),
        new("wall", [At, P("height", 0.6, 0.1, 4), P("depth", 0.5, 0.1, 10)], ["color"],
            (t, a) => t.Wall(a["at"], a["height"], a["depth"], a.Color("color") ?? "#7A7F87")),
        new("ceiling", [At, P("length", null, 0.5, 200), P("clearance", null, 1.2, 30), P("thickness", 1, 0.1, 10)], ["color"],
            (t, a) => t.Ceiling(a["at"], a["length"], a["clearance"], a["thickness"], a.Color("color") ?? "#6B6F76")),
        new("coins", [At, P("count", 3, 1, 100), P("spacing", 3, 0.3, 50), P("lift", 1.2, -5, 30)], [],
            (t, a) => t.Coins((int)a["count"], a["spacing"], a["lift"], a["at"])),
        new("checkpoint", [At], [], (t, a) => t.Checkpoint(a["at"])),
        new("prop", [At, P("lift", 0, -30, 60), P("x", 0, -20, 20)], ["template", "rotation", "overrides"],
            (t, a) => t.Prop(a)),
        new("camera", [At, P("length", null, 1, 500), P("height", 5, -20, 60), P("distance", 22, 2, 120), P("angle", 72, -180, 180),
                P("lookAhead", 7, -60, 60), P("lookUp", 1.5, -30, 30)], [],
            (t, a) => t.CameraZone(a["at"], a["length"], a["height"], a["distance"], a["angle"], a["lookUp"], a["lookAhead"])),
        new("swing", [At, P("length", 40, 8, 200), P("side", 13, 4, 80), P("height", 4, -10, 40), P("along", 0.5, 0, 1.5)], [],
            (t, a) => t.SwingCamera(a["at"], a["length"], a["side"], a["height"], a["along"])),
        new("finish", [P("runout", 40, 10, 500)], [], (t, a) => t.Finish(a["runout"])),
    ];

    private static readonly Dictionary<string, Kind> byName = kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>Every piece kind, in the guide's order.</summary>
    public static IReadOnlyList<string> Kinds { get; } = kinds.Select(k => k.Name).ToArray();

    public static bool IsKind(string name) => byName.ContainsKey(name);

    /// <summary>The numbers a kind takes with their defaults and bounds (the editor's side panel).</summary>
    public static IReadOnlyList<Param> ParamsOf(string kind) => byName[kind].Params;

    /// <summary>The parameters a kind takes, for messages and the guide.</summary>
    public static IEnumerable<string> KeysOf(string kind) =>
        byName[kind].Params.Select(p => p.Name).Concat(byName[kind].Extra);

    /// <summary>
    /// Builds a checked level into a template file (the same form as content/templates): the start point, the track,
    /// then everything the pieces place, each child labelled with the piece that made it. Throws
    /// <see cref="ContentException"/> with every problem of the pieces.
    /// </summary>
    /// <param name="playerLevel">A player's level, held to <see cref="PlayerLevelRules"/>' props and overrides.</param>
    public static GeneratedTemplate Build(string file, LevelFile level, Func<string, bool> templateExists, bool playerLevel = false)
    {
        var (made, errors, _) = Lay(file, level, templateExists, playerLevel);
        if (made == null) throw new ContentException(errors);
        return made;
    }

    /// <summary>
    /// Builds a level as <see cref="Build"/> does, keeping what a problem leaves out instead of throwing: the
    /// template (none when there is any problem), every problem, and where each piece went along the track (for a
    /// level with problems, as far as its pieces could be built). <paramref name="lenient"/> makes the template of a
    /// level with problems all the same, without the pieces that have them (the editor rides it from the cursor).
    /// </summary>
    public static (GeneratedTemplate? Made, List<ContentError> Errors, TrackLayout Layout) Lay(string file, LevelFile level, Func<string, bool> templateExists, bool playerLevel = false, bool lenient = false)
    {
        var errors = new List<ContentError>(level.Errors);
        var check = new JsonChecker(file, errors);
        var t = new TrackBuilder(level, templateExists, playerLevel);
        var spans = new List<PieceSpan>(level.Pieces.Count);
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            var piece = level.Pieces[i];
            var kind = byName[piece.Kind];
            var args = new PieceArgs(piece, check);
            check.Keys(piece.Fields, piece.Place, kind.Keys);
            bool ok = true;
            foreach (var p in kind.Params)
            {
                bool given = piece.Fields.TryGetProperty(p.Name, out var node);
                double? v = given ? check.Number(node, piece.Place + "." + p.Name, p.Min, p.Max) : p.Default;
                if (v == null)
                {
                    if (!given) check.Error(piece.Place, $"{piece.Kind} needs \"{p.Name}\"");
                    ok = false;
                    continue;
                }
                args.Values[p.Name] = v.Value;
            }
            var (startY, startZ, startPoint) = t.Cursor;
            if (t.Finished) { check.Error(piece.Place, "nothing comes after the finish"); }
            else if (ok)
            {
                t.Source = piece.Place;
                try
                {
                    kind.Build(t, args);
                }
                catch (TrackBuilder.LimitReached limit)
                {
                    // Past a limit the rest would only add to it: the level is refused here.
                    errors.Add(new ContentError(file, piece.Place, limit.Message));
                    return (null, errors, new TrackLayout(t.Points, spans));
                }
            }
            var (endY, endZ, endPoint) = t.Cursor;
            double at = args.Values.TryGetValue("at", out double a) ? a : 0;
            spans.Add(new PieceSpan(i, piece.Kind, startY, startZ, endY, endZ, startPoint, endPoint, startZ - at));
        }
        if (!t.Finished) errors.Add(new ContentError(file, "$.pieces", "a level ends with a { \"piece\": \"finish\" }"));
        if (t.CheckpointCount == 0 && t.Finished) errors.Add(new ContentError(file, "$.pieces", "a level has at least one checkpoint"));
        var made = errors.Count > 0 && !lenient ? null : t.ToTemplate();
        return (made, errors, new TrackLayout(t.Points, spans));
    }

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
