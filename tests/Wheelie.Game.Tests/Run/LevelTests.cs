/*
 * Checks the shipped levels as data and as rides. Levels() feeds every level number to the setup
 * test and the scripted ride, so a new level template is covered without editing the tests. The
 * rides run frame by frame in a RunWorld until the run is won, the bike is dead or time is up, and
 * print their figures before asserting so that a failed ride can be diagnosed.
 */
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Run;

/// <summary>Every shipped level sets up as a run and holds what a level needs; the first ones are ridden to the finish.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Levels are counted, not parsed from their names: three matching templates yield 1, 2 and
        // 3. The numbering must therefore have no gaps, and other templates must not share this
        // prefix.
        int n = RunWorld.Content.TemplatePaths().Count(p => p.StartsWith("levels/level", StringComparison.Ordinal));
        for (int i = 1; i <= n; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_sets_up_with_start_track_checkpoints_finish_and_star_time(int level)
    {
        using var w = new RunWorld(level);
        Assert.DoesNotContain(w.Log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("not in"));
        var start = w.Level.Transform.GetChild(0);
        Assert.Equal("Start", start.SceneObject.Name);
        // The start doubles as the first checkpoint until the bike reaches another.
        Assert.Same(start, Checkpoint.lastPoint);
        Assert.InRange((w.Bike.Transform.Position - start.Position).Length(), 0f, 0.5f);
        var track = w.Level.GetComponentInChildren<TrackSurface>()!;
        Assert.Equal(Layers.NameToLayer("ground"), track.SceneObject.Layer);
        Assert.Single(w.Tagged("Finish"));
        Assert.NotEmpty(w.Tagged("Checkpoint"));
        Assert.NotEmpty(w.Tagged("collectables"));
        Assert.True(w.Manager.ThreeStarOf(level) > 0f);
        Assert.False(w.Bike.isdead);
    }

    [Fact]
    public void The_template_lists_hold_the_levels_in_order_and_the_four_bikes()
    {
        using var w = new RunWorld();
        var data = w.Setup.dataContainer!;
        // The list counts from 0 and the names from 1, so index 0 must hold "level1". A level out
        // of order would load under the wrong number.
        for (int i = 0; i < data.levelRefferences.Length; i++) Assert.Equal($"level{i + 1}", data.levelRefferences[i].Name);
        Assert.Equal(["trials", "dirt", "heavy", "stunt"], data.bikeRefferences.Select(b => b.Name));
        Assert.True(w.Manager.ThreeStarTime.Length >= 31);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_careful_newcomer_holding_only_the_throttle_finishes_level_1(int bike)
    {
        using var w = new RunWorld(1, bike);
        float t = 0f;
        // Ends on a win, a death or after 90 s of game time; only the win passes.
        while (t < 90f && !w.Manager.isWin && !w.Bike.isdead)
        {
            w.Input.forward = true;
            w.Host.Frame(RunWorld.Frame);
            t += RunWorld.Frame;
        }
        output.WriteLine($"bike {bike}: {t:F2} s, reached {w.Along:F1} m");
        Assert.True(w.Manager.isWin, $"stopped at {w.Along:F1} m after {t:F1} s (dead: {w.Bike.isdead})");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_scripted_ride_reaches_the_finish(int level)
    {
        // Spreads the four bikes over the levels: level 1 rides bike 1, level 4 bike 0 and level 5
        // bike 1 again.
        int bike = level % 4;
        using var w = new RunWorld(level, bike);
        var script = new RideScript(w);
        float t = script.Ride(120f);
        output.WriteLine($"level {level} bike {bike}: {t:F2} s, reached {w.Along:F1} m, dead {w.Bike.isdead}, won {w.Manager.isWin}, three-star {w.Manager.ThreeStarOf(level)} s");
        Assert.True(w.Manager.isWin, $"stopped at {w.Along:F1} m after {t:F1} s (dead: {w.Bike.isdead})");
        Assert.Equal(level, w.Store.GetInt(SaveKeys.Levels1, 0));
        // Equality with a single finish's amount means the win is credited once, not again on
        // later frames.
        Assert.Equal(SaveKeys.CoinsStatPerFinish, w.Store.GetInt(SaveKeys.CoinsStat, 0));
    }
}
