using System.Text.Json;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>
/// R restarts the run in the scene it is in. A run restarted so must be the run a fresh load gives. Levels are
/// chosen so that together they hold every kind of track piece and placed prop the level files use. On each, the
/// kept ride's controls first ride a run to the finish (past every prop, spending checkpoints, breaking ramps and
/// bridges, taking coins); then one world restarts by reloading the scene (the result sheet's restart) and another
/// by R, and the same controls ride both again: the two runs match step by step, finish at the same step and time,
/// and the result sheets show the same lines and credit the same coins.
/// </summary>
/// <remarks>The second run of a host is compared with a reload's second run, not with the kept ride: on a level with
/// loose crates a scene reloaded in the same host already rides differently from the host's first run.</remarks>
[Collection(SingletonCollection.Name)]
public sealed class RestartInPlaceTests
{
    private static Game.Replay Kept(int level) =>
        ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), level)));

    /// <summary>Levels that between them hold every piece and placed template of the level files (greedy cover).</summary>
    public static TheoryData<int> EveryPropKind()
    {
        var kinds = new Dictionary<int, HashSet<string>>();
        foreach (var row in LevelTests.Levels())
        {
            int level = row;
            string file = Path.Combine(ContentLocator.FindRoot(), "levels", $"level{level}.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var found = new HashSet<string>();
            Collect(doc.RootElement, found);
            kinds[level] = found;
        }
        var left = kinds.Values.SelectMany(k => k).ToHashSet();
        var data = new TheoryData<int>();
        while (left.Count > 0)
        {
            int best = kinds.MaxBy(k => k.Value.Count(left.Contains)).Key;
            data.Add(best);
            left.ExceptWith(kinds[best]);
        }
        return data;
    }

    private static void Collect(JsonElement e, HashSet<string> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Collect(x, into);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is "piece" or "template" && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Name + ":" + p.Value.GetString());
            Collect(p.Value, into);
        }
    }


    private sealed record Run(Game.Replay Replay, string[] Lines, long Coins);

    /// <summary>Rides the kept controls on the run set up now: its replay, its result sheet's texts once their numbers
    /// have counted up, and the coins the sheet credited.</summary>
    private static Run Ride(RunWorld w, Game.Replay kept, int level)
    {
        long coins = w.Store.GetInt(SaveKeys.TotalCoins, 0);
        var replay = LevelRides.Ride(w.Host, null, kept);
        Assert.True(replay != null, $"level {level}: the run did not finish");
        w.Step(2f);
        var sheet = w.Manager._mission_progress!;
        Assert.True(sheet.ActiveInHierarchy, "the result sheet is up");
        var lines = sheet.GetComponentsInChildren<Label>().Select(l => $"{l.SceneObject.Name}: {l.Text}").ToArray();
        return new Run(replay!, lines, w.Store.GetInt(SaveKeys.TotalCoins, 0) - coins);
    }

    private static Run Again(int level, bool inPlace)
    {
        var kept = Kept(level);
        GameManager.SeedForNextRun = kept.Seed;
        using var w = new RunWorld(level, kept.Bike);
        Ride(w, kept, level);
        var scene = w.Host.Scenes.ActiveScene;
        GameManager.SeedForNextRun = kept.Seed;
        if (inPlace)
        {
            var keys = InputSystem.Of(w.Host);
            keys.SetKey(Key.R, true);   // held for one frame: the next one is the restarted run's first ridden one
            w.Host.Frame(RunWorld.Frame);
            keys.SetKey(Key.R, false);
            Assert.Same(scene, w.Host.Scenes.ActiveScene);   // no reload
            Assert.True(w.Manager.isStart, "the controls are the player's from the first frame after the press");
            Assert.False(w.Manager._mission_progress!.ActiveInHierarchy);
        }
        else
        {
            w.Manager._buttons_args("restart");
            w.Host.Frame(RunWorld.Frame);
        }
        return Ride(w, kept, level);
    }

    [Theory]
    [MemberData(nameof(EveryPropKind))]
    public void A_run_restarted_in_place_rides_as_a_freshly_loaded_one(int level)
    {
        var loaded = Again(level, inPlace: false);
        var restarted = Again(level, inPlace: true);
        Assert.Null(LevelRides.FirstDifference(loaded.Replay, restarted.Replay));
        Assert.Equal(loaded.Replay.Channels, restarted.Replay.Channels);
        Assert.Equal(loaded.Replay.Steps, restarted.Replay.Steps);
        Assert.Equal(loaded.Replay.FinishTime, restarted.Replay.FinishTime);
        Assert.Equal(loaded.Lines, restarted.Lines);
        Assert.Equal(loaded.Coins, restarted.Coins);
    }
}
