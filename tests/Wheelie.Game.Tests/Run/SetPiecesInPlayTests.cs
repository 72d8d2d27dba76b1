using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Run;

/// <summary>The set pieces and alternate cameras of the levels that place them, ridden by the scripted rider: each
/// does its part in play, and the ride still reaches the finish.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SetPiecesInPlayTests(ITestOutputHelper output)
{
    /// <summary>Rides a level to its end, calling <paramref name="watch"/> after every frame.</summary>
    private void Ride(RunWorld w, int level, Action watch)
    {
        var script = new RideScript(w);
        float t = 0f;
        while (t < 120f && !w.Manager.isWin && !w.Bike.isdead)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            t += RunWorld.Frame;
            watch();
        }
        output.WriteLine($"level {level}: {t:F2} s, reached {w.Along:F1} m, won {w.Manager.isWin}");
        Assert.True(w.Manager.isWin, $"stopped at {w.Along:F1} m after {t:F1} s (dead: {w.Bike.isdead})");
    }

    /// <summary>Rides on until <paramref name="stop"/> holds (false when the run ended first).</summary>
    private static bool RideUntil(RunWorld w, Func<bool> stop)
    {
        var script = new RideScript(w);
        for (float t = 0f; t < 120f && !w.Manager.isWin && !w.Bike.isdead; t += RunWorld.Frame)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            if (stop()) return true;
        }
        return false;
    }

    private static SceneObject Find(RunWorld w, string name) =>
        Descendants(w.Level).First(o => o.Name == name);

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.SceneObject)) yield return d;
    }

    [Fact]
    public void The_swing_camera_shows_the_jump_and_hands_the_view_back()
    {
        using var w = new RunWorld(21, 1);
        var swing = Find(w, "Swing Camera").GetComponent<Camera>()!;
        var main = CameraFollow.instance!.cam!;
        float swingFrom = float.NaN, swingTo = float.NaN;
        Ride(w, 21, () =>
        {
            if (Camera.Main(w.Host) != swing) return;
            if (float.IsNaN(swingFrom)) swingFrom = w.Along;
            swingTo = w.Along;
            // The swing camera keeps the bike in its sights.
            var toBike = System.Numerics.Vector3.Normalize(w.Bike.Transform.Position - swing.Transform.Position);
            float dot = System.Numerics.Vector3.Dot(toBike, swing.Transform.Forward);
            Assert.True(dot > 0.99f, $"dot {dot} at {w.Along:F1}");
        });
        output.WriteLine($"swing camera from {swingFrom:F1} m to {swingTo:F1} m");
        Assert.InRange(swingTo - swingFrom, 30f, 45f);
        Assert.False(swing.SceneObject.ActiveSelf);
        Assert.True(main.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_revive_under_the_swing_camera_brings_the_follow_camera_back()
    {
        using var w = new RunWorld(21, 1);
        var swing = Find(w, "Swing Camera").GetComponent<Camera>()!;
        var main = CameraFollow.instance!.cam!;
        Assert.True(RideUntil(w, () => Camera.Main(w.Host) == swing), "the swing camera never came on");
        w.Setup.Failed();
        w.Step(2f);
        Assert.Same(swing, Camera.Main(w.Host));   // the crash is seen from where it happened
        w.Manager.RevivePlayerByAds();
        w.Step(1f);
        Assert.False(w.Bike.isdead);
        Assert.Same(main, Camera.Main(w.Host));
        Assert.False(swing.SceneObject.ActiveSelf);
    }
}
