using System.Text.RegularExpressions;

namespace Wheelie.Game;

/// <summary>
/// The checks the editor runs on every edit: the kit's own (what cannot be built: a piece out of its bounds, no
/// finish, no checkpoint, past the limits), which are errors and block publishing, and the placement rules the
/// shipped levels keep (a checkpoint on level ground, with a run-up before the next hazard, before the finish), which
/// are warnings for a player's level. Each is told at its piece, where it is along the track.
/// </summary>
public static partial class LevelChecks
{
    /// <summary>What a revive must not put the bike right in front of, and the run-up each needs.</summary>
    private static readonly Dictionary<string, double> Hazards = new(StringComparer.Ordinal)
    {
        ["Crate"] = 8,
        ["Explosive Barrel"] = 8,
        ["Rotating Bar"] = 8,
        ["Falling Bridge"] = 8,
        ["Breakable Ramp"] = 8,
        ["Moving Platform"] = 8,
        ["Gate"] = 8,
        ["Drawbridge"] = 8,
        ["Crumble Deck"] = 20,
        ["Clock Deck"] = 8,
    };

    /// <summary>Steepest ground a checkpoint may stand on, in degrees.</summary>
    public const double MaxCheckpointSlope = 12;

    [GeneratedRegex(@"^\$\.pieces\[(\d+)\]( \([^)]*\))?")]
    private static partial Regex PieceIndex();

    public static List<EditorProblem> Check(LiveLevel live)
    {
        var problems = new List<EditorProblem>();
        var layout = live.Layout;
        double ZOf(int piece) => layout != null && piece >= 0 && piece < layout.Spans.Count
            ? (layout.Spans[piece].IsGround ? layout.Spans[piece].StartZ : layout.Spans[piece].PlacedZ)
            : 0;
        foreach (var e in live.Errors)
        {
            var m = PieceIndex().Match(e.Path);
            int piece = m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;
            string where = m.Success ? e.Path[m.Length..].TrimStart('.', ' ') : e.Path;
            problems.Add(new EditorProblem(piece, piece >= 0 ? ZOf(piece) : layout?.EndZ ?? 0, (where.Length > 0 && where != "$" && where != "$.pieces" ? where + ": " : "") + e.Problem, true));
        }
        if (layout == null) return problems;
        var hazards = new List<(string Name, double Z)>();
        double finishZ = double.NegativeInfinity;
        foreach (var holder in live.Holders)
            foreach (var o in holder.Transform.Children)
            {
                if (Hazards.ContainsKey(o.SceneObject.Name)) hazards.Add((o.SceneObject.Name, o.Position.Z));
                if (o.SceneObject.CompareTag("Finish")) finishZ = o.Position.Z;
            }
        foreach (var s in layout.Spans)
        {
            if (s.Kind != "checkpoint") continue;
            double z = s.PlacedZ;
            double slope = Math.Atan2(Math.Abs(layout.HeightAt(z - 2) - layout.HeightAt(z + 2)), 4) * 180 / Math.PI;
            if (slope >= MaxCheckpointSlope)
                problems.Add(new EditorProblem(s.Piece, z, $"checkpoint stands on a {slope:F0}° slope: a revive needs level ground", false));
            foreach (var (name, hz) in hazards)
            {
                double clear = Hazards[name];
                if (hz < z + 1 && hz > z - clear)
                    problems.Add(new EditorProblem(s.Piece, z, $"checkpoint {z - hz:F1} m before '{name}': a revive needs {clear:F0} m to get going", false));
            }
            if (z <= finishZ + 1)
                problems.Add(new EditorProblem(s.Piece, z, "checkpoint at or past the finish", false));
        }
        return problems;
    }
}
