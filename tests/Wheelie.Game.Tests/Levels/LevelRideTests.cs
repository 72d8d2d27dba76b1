using Wheelie.Game.Tests.Cameras;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Levels;

/// <summary>
/// Every level's kept winning ride, ridden again headless from its recorded controls alone: it reaches the finish at
/// the recorded step and time, the run matches the recording step by step, and the level's three-star time is the one
/// its ride gives. A stale ride is told with its level and the command that records it again.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelRideTests(ITestOutputHelper output)
{
    private static Game.Replay Kept(int level)
    {
        string file = LevelRides.PathIn(ContentLocator.FindRoot(), level);
        Assert.True(File.Exists(file), $"Level {level} has no recorded ride ({LevelRides.RelativePath(level)}); record it with: {LevelRides.CommandFor(level)}");
        return ReplayCodec.Decode(File.ReadAllBytes(file));
    }

    /// <summary>Rides the kept ride's controls on a fresh run; the problem found, or none.</summary>
    private static (string? Problem, Game.Replay? Again, RunWorld World) RideAgain(int level, Game.Replay kept, ContentLibrary? library = null,
        Func<RunWorld, Action>? watch = null)
    {
        GameManager.SeedForNextRun = kept.Seed;
        var w = new RunWorld(level, kept.Bike, library: library);
        var again = LevelRides.Ride(w.Host, null, kept, watch: watch?.Invoke(w));
        return (LevelRides.Problem(level, kept, again, RunRecorder.current?.ContentHash ?? "", w.Manager.ThreeStarOf(level)), again, w);
    }

    /// <summary>
    /// The same ride also watches the camera (one ride for both, to keep the suite quick): from the level's load to
    /// the finish, through every view the level switches to, the bike and rider stay 5 % inside the screen's edges.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelTests.Levels), MemberType = typeof(LevelTests))]
    public void The_recorded_ride_finishes_the_level_again_step_for_step_with_the_bike_in_view(int level)
    {
        var kept = Kept(level);
        BikeInView? view = null;
        var (problem, again, w) = RideAgain(level, kept, watch: w =>
        {
            view = new BikeInView(w.Host, w.Setup._player!);
            return () => view.Look($"{(w.Manager.isStart ? $"at {w.Manager._play_time:F2} s" : "in the count-down")}, {w.Along:F0} m along");
        });
        using (w)
        {
            output.WriteLine($"level {level}: bike {kept.Bike}, {kept.FinishTime:F2} s, {kept.Steps} steps, three stars {w.Manager.ThreeStarOf(level)} s; " +
                             $"nearest the screen's edge {view!.WorstAt}");
            Assert.True(problem == null, problem);
            Assert.True(view.Misses == 0, $"level {level}: the bike left the view's 5 % margin in {view.Misses} frames, first {view.FirstMiss}");
            Assert.True(w.Manager.isWin);
            var finish = Assert.Single(again!.Events, e => e.Kind == ReplayEventKind.Finish);
            Assert.Equal(kept.Events.Single(e => e.Kind == ReplayEventKind.Finish), finish);
            Assert.Equal(kept.FinishTime, again.FinishTime);
            Assert.Equal(level, w.Store.GetInt(SaveKeys.Levels1, 0));
        }
    }

    public static TheoryData<string> Staleness() => new() { "level file", "recorded state", "star time" };

    [Theory]
    [MemberData(nameof(Staleness))]
    public void A_ride_gone_stale_is_told_with_its_level_and_the_command_that_records_it(string change)
    {
        var kept = Kept(1);
        ContentLibrary? library = null;
        string expected;
        switch (change)
        {
            case "level file":
                string root = ContentLocator.FindRoot();
                var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                    .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
                files["levels/level1.json"] = files["levels/level1.json"].Replace("{\"piece\": \"flat\", \"length\": 30}", "{\"piece\": \"flat\", \"length\": 31}");
                library = ContentLibrary.FromFiles(files);
                expected = "the level or its bike";
                break;
            case "recorded state":
                kept.State[900 * kept.Channels + ReplayRig.PartChannel + 1] += 1;   // the bike 1 mm higher at step 900
                expected = "at step 900 (9.00 s after the start) the bike's y (mm)";
                break;
            default:
                kept.FinishTime += 1f;
                kept.Events = kept.Events.Select(e => e.Kind == ReplayEventKind.Finish ? e with { Time = e.Time + 1f } : e).ToList();
                expected = "the finish time is";
                break;
        }
        var (problem, _, w) = RideAgain(1, kept, library);
        w.Dispose();
        Assert.NotNull(problem);
        Assert.StartsWith("Level 1's recorded ride is stale", problem);
        Assert.Contains(expected, problem);
        Assert.EndsWith(LevelRides.CommandFor(1), problem);
    }

    [Theory]
    [InlineData("{\n  \"title\": \"A\",\n  \"threeStarTime\": 24,\n  \"pieces\": []\n}", "{\n  \"title\": \"A\",\n  \"threeStarTime\": 31,\n  \"pieces\": []\n}")]
    [InlineData("{\"threeStarTime\":24.5,\"pieces\":[{\"piece\":\"flat\",\"length\":24}]}", "{\"threeStarTime\":31,\"pieces\":[{\"piece\":\"flat\",\"length\":24}]}")]
    public void Writing_a_star_time_changes_that_number_and_nothing_else(string level, string written) =>
        Assert.Equal(written, LevelRides.WithThreeStarTime(level, 31, "levels/level9.json"));

    [Fact]
    public void A_level_file_without_a_star_time_is_refused_by_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => LevelRides.WithThreeStarTime("{\"pieces\": []}", 31, "levels/level9.json"));
        Assert.StartsWith("levels/level9.json", e.Message);
    }
}
