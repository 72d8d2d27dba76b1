/*
 * Each row changes a fresh track in one way, builds it in a live level and checks which problem
 * the checks report, at which piece and how severe. The rows come from one table and a single test
 * runs them, so a new rule is covered by adding a row.
 */
using System.Text.Json.Nodes;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Editor;

/// <summary>The editor's checks: what cannot be built is an error at its piece, the shipped levels' placement rules
/// are warnings at the checkpoint they are about.</summary>
[Collection(SingletonCollection.Name)]
public class LevelChecksTests
{
    private static JsonObject P(string kind, params (string, double)[] values) => EditorLevel.Piece(kind, values);

    /// <summary>
    /// Piece -1 marks a problem of the whole level, and an empty message means no problems at all.
    /// Indexes count after the change: the slope goes in at 1, so the checkpoint moves to 2, and
    /// its "at" of -3 puts it halfway back along the 6 m slope.
    /// </summary>
    public static TheoryData<string, Action<EditorLevel>, int, string, bool> Cases() => new()
    {
        { "a new track", _ => { }, -1, "", false },
        { "a piece out of its bounds", l => l.Pieces[0]["length"] = 5000, 0, "length: 5000 is out of range", true },
        { "no finish", l => l.Pieces.RemoveAt(3), -1, "a level ends with a { \"piece\": \"finish\" }", true },
        { "no checkpoint", l => l.Pieces.RemoveAt(1), -1, "a level has at least one checkpoint", true },
        { "a crate just after a checkpoint", l => l.Pieces.Insert(2, P("crate", ("at", -7))), 1, "checkpoint 3.0 m before 'Crate': a revive needs 8 m to get going", false },
        { "a checkpoint on a slope", l => { l.Pieces.Insert(1, P("slope", ("rise", 4), ("length", 6))); l.Pieces[2]["at"] = -3; }, 2, "checkpoint stands on a", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_problem_is_told_at_its_piece_as_an_error_or_a_warning(string name, Action<EditorLevel> change, int piece, string message, bool isError)
    {
        using var test = new TestHost();
        var level = EditorLevel.NewTrack();
        change(level);
        var live = new LiveLevel(test.Host, Run.RunWorld.Content);
        live.Update(level);
        var problems = LevelChecks.Check(live);
        if (message.Length == 0) { Assert.Empty(problems); return; }
        // Other problems may stand beside this one, but just one may contain the message.
        var p = Assert.Single(problems, p => p.Message.Contains(message, StringComparison.Ordinal));
        Assert.True((p.Piece, p.IsError) == (piece, isError), $"{name}: {p}");
    }
}
