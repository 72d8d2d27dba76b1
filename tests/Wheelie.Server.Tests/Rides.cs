using Wheelie.Game;
using Wheelie.Platform;

using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>Replays to send: the shipped levels' recorded rides, edited copies of them, and a ride of a small level
/// of the tests' own recorded here headless.</summary>
public static class Rides
{
    public static byte[] Of(int level) => File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), level));

    public static Replay Decoded(int level) => ReplayCodec.Decode(Of(level));

    /// <summary>Level <paramref name="level"/>'s ride with an edit, encoded again (a valid file of a changed run).</summary>
    public static byte[] Edited(int level, Action<Replay> edit)
    {
        var r = Decoded(level);
        edit(r);
        return ReplayCodec.Encode(r);
    }

    /// <summary>A run's finish claimed <paramref name="seconds"/> earlier, in its header and its finish event alike
    /// (a forgery the file's own checks cannot see).</summary>
    public static void ClaimFaster(Replay r, float seconds)
    {
        r.FinishTime -= seconds;
        r.Events = r.Events.Select(e => e.Kind == ReplayEventKind.Finish ? e with { Time = e.Time - seconds } : e).ToList();
    }

    /// <summary>An event added at <paramref name="step"/> in order, with the header's count of its kind to match.</summary>
    public static void AddEvent(Replay r, ReplayEventKind kind, int step)
    {
        int at = r.Events.FindIndex(e => e.Step > step);
        if (at < 0) at = r.Events.Count;
        r.Events.Insert(at, new ReplayEvent(kind, step, at > 0 ? r.Events[at - 1].Time : 0f));
        if (kind == ReplayEventKind.Revive) r.Revives++;
        if (kind == ReplayEventKind.CheckpointRestart) r.CheckpointRestarts++;
    }

    /// <summary>A small level a player might share: flat, a hill, a checkpoint, the finish.</summary>
    public const string SharedLevel = """
        { "title": "Tests' hill", "description": "A hill and a finish", "theme": "docks", "threeStarTime": 20, "pieces": [
          {"piece": "flat", "length": 30}, {"piece": "checkpoint", "at": -5},
          {"piece": "hill", "height": 1, "length": 20}, {"piece": "finish", "runout": 20} ] }
        """;

    private static readonly Lazy<byte[]> sharedRide = new(() => Record(SharedLevel));

    /// <summary>A clean finish of <see cref="SharedLevel"/> by the game's scripted rider on the trials bike.</summary>
    public static byte[] OfSharedLevel => sharedRide.Value;

    /// <summary>Held by whatever drives the game in this process (a host resets the game's program-wide state as it
    /// starts), so two such tests never run at once.</summary>
    public static readonly Lock GameState = new();

    /// <summary>Rides a level file with the scripted rider, as the game would record it.</summary>
    public static byte[] Record(string levelText) => Record(levelText, 1, 0, null);

    /// <summary>A ride of shipped level <paramref name="level"/> by the scripted rider at a cruising speed.</summary>
    public static byte[] RecordShipped(int level, int bike, float cruise) => Record(null, level, bike, cruise);

    /// <summary>
    /// A ride of shipped level <paramref name="level"/> as the window rides one with <c>--autoride</c> (the scripted
    /// rider at each physics step), at frame times drawn from <paramref name="seed"/> between 1/144 and 1/30 s:
    /// one, two, three or no steps a frame.
    /// </summary>
    public static Replay RecordAtIrregularFrames(int level, int seed)
    {
        lock (GameState)
        {
            using var t = new TestHost(4321);
            var content = ContentLibrary.FromDefaultFolder();
            t.OpenSettings().SetInt(SaveKeys.LeanTutorialDone, 1);
            MainMenuNew.CurrentLevel = level;
            MainMenuNew.CurrentBike = 0;
            content.Install(t.Host);
            t.Host.Scenes.Load(SceneIndex.Gameplay);
            t.Host.Frame(LevelRides.Frame);
            t.Host.CreateObject("Auto rider").AddComponent<AutoRider>();
            var frames = new Random(seed);
            float NextFrame() => 1f / (30f + 114f * frames.NextSingle());
            for (int f = 0; f < 60000 && RunRecorder.current?.Result == null; f++) t.Host.Frame(NextFrame());
            var ride = RunRecorder.current?.Result;
            Assert.True(ride is { Clean: true }, $"the scripted rider does not finish level {level} cleanly");
            return ride!;
        }
    }

    private static byte[] Record(string? levelText, int level, int bike, float? cruise)
    {
        lock (GameState)
        {
            using var t = new TestHost(4321);
            var content = ContentLibrary.FromDefaultFolder();
            var store = t.OpenSettings();
            store.SetInt(SaveKeys.LeanTutorialDone, 1);
            if (levelText != null)
            {
                string file = Path.Combine(t.TempFolder("wheelie-shared-level"), "shared.json");
                File.WriteAllText(file, levelText);
                Assert.Null(PlayerLevel.Load(content, file));
            }
            MainMenuNew.CurrentLevel = level;
            MainMenuNew.CurrentBike = bike;
            content.Install(t.Host);
            t.Host.Scenes.Load(SceneIndex.Gameplay);
            t.Host.Frame(LevelRides.Frame);
            var setup = GameLevelManagerController.ins!;
            var rider = new ScriptedRider(setup._player!.GetComponent<BikeController>()!, setup._levels!);
            if (cruise is float c) rider.Cruise = c;
            var ride = LevelRides.Ride(t.Host, rider, null, 90f);
            Assert.True(ride is { Clean: true }, $"the scripted rider does not finish {(levelText == null ? $"level {level}" : "the tests' level")}");
            return ReplayCodec.Encode(ride!);
        }
    }
}
