using System.Numerics;

namespace Wheelie.Game.Tests.Run;

/// <summary>Play moves the stats screen's counters for top speed, air time and progress.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunStatsTests
{
    [Fact]
    public void A_run_writes_its_top_speed_its_air_time_and_at_the_finish_the_level_reached()
    {
        using var w = new RunWorld(level: 1, prepare: s => s.SetInt(SaveKeys.InAirStat, 4));
        w.Step(8f);
        w.Input.forward = true;
        w.Step(5f);
        int top = (int)(w.Bike.maxVelocityMagnitude * RunStatsWriter.KmhPerUnit);
        Assert.InRange(w.Store.GetInt(SaveKeys.MaxSpeedStat), top * 0.95f, top * 1.05f);

        w.Input.forward = false;
        var body = w.Bike.rgdbdy!;
        body.Position += new Vector3(0f, 12f, 0f);
        body.Velocity = Vector3.Zero;
        w.Step(2.5f);
        Assert.Equal(5, w.Store.GetInt(SaveKeys.InAirStat));   // over a second in the air, added to the stored 4

        Assert.Equal(0, w.Store.GetInt(SaveKeys.ProgressStat));
        w.Manager.isWin = true;
        w.Step(0.1f);
        Assert.Equal(1, w.Store.GetInt(SaveKeys.ProgressStat));
    }
}
