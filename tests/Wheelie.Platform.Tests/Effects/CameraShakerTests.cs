/*
 * Checks that camera shake exists only while a frame is drawn. A presenter records the camera's
 * position during each draw, and the tests set those records against the position read between
 * frames, which must stay exactly where the scene put it. They also cover when one-shot and
 * sustained shakes end, and that a running shake allocates nothing.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Effects;

public class CameraShakerTests
{
    /// <summary>Records where the camera is while the frame is drawn.</summary>
    private sealed class Snapshot(Transform camera) : IPresenter
    {
        public readonly List<Vector3> Drawn = new();
        public void Draw(Host host) => Drawn.Add(camera.Position);
    }

    private static (Host, Transform, Snapshot) Scene(TestHost test)
    {
        var host = test.Host;
        var cam = host.CreateObject("cam");
        // The tests here give the shaker no target of their own. The tag is what marks this camera
        // as the main one.
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(1, 2, 3);
        var snap = new Snapshot(cam.Transform);
        host.Presenter = snap;
        return (host, cam.Transform, snap);
    }

    [Fact]
    public void One_shot_moves_the_drawn_camera_only_and_ends_where_it_started()
    {
        using var test = new TestHost(11);
        var (host, cam, snap) = Scene(test);
        var shaker = CameraShaker.Of(host);
        shaker.ShakeOnce(2f, 10f, 0.1f, 0.3f);
        // One second of frames, well past the 0.1 and 0.3 s given to the shake, so it has ended by
        // the time the count is read.
        host.Step(60, 1f / 60f);
        Assert.Contains(snap.Drawn, p => (p - new Vector3(1, 2, 3)).Length() > 0.01f);
        Assert.Equal(0, shaker.ActiveShakes);
        // Between frames, where the simulation sees it, the camera never moved.
        Assert.Equal(new Vector3(1, 2, 3), cam.Position);
        host.Step(5, 1f / 60f);
        // Exact equality: an ended shake may leave no rounding residue in the drawn position.
        Assert.Equal(new Vector3(1, 2, 3), snap.Drawn[^1]);
    }

    [Fact]
    public void Sustained_shake_lasts_until_faded_out()
    {
        using var test = new TestHost(11);
        var (host, cam, _) = Scene(test);
        var shaker = CameraShaker.Of(host);
        var s = shaker.StartShake(2f, 10f, 0.5f);
        // Five seconds, ten times the 0.5 given at the start, and the shake is still counted: it
        // has no end of its own.
        host.Step(300, 1f / 60f);
        Assert.Equal(1, shaker.ActiveShakes);
        s.StartFadeOut(0.5f);
        // 40 frames are about 0.67 s, enough for the 0.5 s fade to finish and the shake to leave
        // the count.
        host.Step(40, 1f / 60f);
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(new Vector3(1, 2, 3), cam.Position);
    }

    [Fact]
    public void A_running_shake_allocates_nothing_per_frame()
    {
        using var test = new TestHost(11);
        var (host, _, _) = Scene(test);
        host.Presenter = null;   // the recording presenter's own list grows
        CameraShaker.Of(host).StartShake(1f, 10f, 0.1f);
        // Warm-up: whatever is allocated once, on first use, is done before the measurement
        // starts.
        host.Step(30, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
