/*
 * Holds the throttle and one lean direction on level 2 for up to 20 s, recording the greatest
 * height and speed and the time of the first crash. The ride must stay within limits taken from
 * the level itself, and a crash must be followed by the revive panel.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Run;

/// <summary>A newcomer on level 2 with the trials bike: throttle held from the start and leaning hard.</summary>
[Collection(SingletonCollection.Name)]
public class NewcomerRideTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Throttle_held_and_leaning_hard_never_leaves_the_world_and_a_crash_brings_the_revive_panel(bool leanBack)
    {
        using var w = new RunWorld(level: 2, bike: 0);
        // A negative crashedAt means that no crash has happened yet.
        float highest = float.NegativeInfinity, fastest = 0f, crashedAt = -1f;
        LevelBounds? bounds = null;
        for (float t = 0f; t < 20f; t += RunWorld.Frame)
        {
            var input = w.Input;
            input.forward = true;
            input.backlean = leanBack;
            input.frontlean = !leanBack;
            w.Host.Frame(RunWorld.Frame);
            bounds ??= LevelBounds.Of(w.Setup);
            var body = w.Bike.rgdbdy!;
            highest = MathF.Max(highest, body.Position.Y);
            fastest = MathF.Max(fastest, body.Velocity.Length());
            if (w.Bike.isdead && crashedAt < 0f) crashedAt = t;
            // After a crash the ride goes on just past the revive panel's delay, so the panel has
            // had time to appear before it is checked.
            if (crashedAt >= 0f && t > crashedAt + GameLevelManagerController.RevivePanelDelay + 0.2f) break;
        }
        output.WriteLine($"lean {(leanBack ? "back" : "forward")}: highest {highest:F1} m (ground up to {bounds?.HighestGround:F1} m), fastest {fastest:F1} m/s, crashed at {crashedAt:F2} s");
        Assert.NotNull(bounds);
        // The height limit is relative to the level: with ground up to 5 m, the bike must stay
        // below 15 m.
        Assert.True(highest < bounds!.Value.HighestGround + 10f, $"rose to {highest:F1} m");
        Assert.True(fastest < 30f, $"moved at {fastest:F1} m/s");
        if (crashedAt >= 0f) Assert.True(w.Manager.revive!.ActiveSelf, "the revive panel follows the crash");
    }
}
