using System.Numerics;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.Testing;
using Wheelie.Platform.Tests.Physics;

namespace Wheelie.Platform.Tests.Rendering;

/// <summary>Bodies and the camera drawn between their last two physics steps, with the simulation left untouched.</summary>
public sealed class PoseSmoothingTests
{
    private static readonly TimeFactor SlowMotion = new("slow motion");

    /// <summary>Writes down where two transforms stand while the frame is drawn.</summary>
    private sealed class Snapshot(Transform a, Transform b) : IPresenter
    {
        public readonly Vector3[] A = new Vector3[400], B = new Vector3[400];
        public int Frames;

        public void Draw(Host host)
        {
            if (Frames >= A.Length) return;
            A[Frames] = a.Position;
            B[Frames] = b.Position;
            Frames++;
        }
    }

    /// <summary>A ball flying at 10 m/s towards −z without gravity, and a camera rig moved 0.1 along −z in every step.</summary>
    private static (PhysicsFixture Fix, Rigidbody Ball, Transform Cam) World(float timeScale)
    {
        var f = new PhysicsFixture(gravity: false);
        var ball = f.Body("ball", Vector3.Zero);
        ball.Drag = 0f;
        ball.Velocity = new Vector3(0, 0, -10f);
        var rig = f.Host.CreateObject("rig");
        rig.AddComponent<StepAction>().Act = () => rig.Transform.Position += new Vector3(0, 0, -0.1f);
        var cam = f.Host.CreateObject("camera", rig.Transform);
        cam.AddComponent<Camera>();
        f.Host.Time.SetFactor(SlowMotion, timeScale);
        return (f, ball, cam.Transform);
    }

    [Fact]
    public void In_slow_motion_the_ball_and_the_camera_are_drawn_moving_evenly_and_stand_at_their_stepped_pose_after()
    {
        var (f, ball, cam) = World(0.25f);   // a step every fourth frame of 0.01 s
        var snap = new Snapshot(ball.Transform, cam);
        f.Host.Presenter = snap;
        PoseSmoothing.Of(f.Host);
        for (int i = 0; i < 80; i++)
        {
            f.Host.Frame(0.01f);
            // Between frames the transforms hold what the steps made of them.
            Assert.Equal(ball.Position, ball.Transform.Position);
        }
        for (int i = 12; i < 80; i++)
        {
            Assert.Equal(-0.025f, snap.A[i].Z - snap.A[i - 1].Z, 3);   // 10 m/s × 0.0025 s of game time per frame
            Assert.Equal(-0.025f, snap.B[i].Z - snap.B[i - 1].Z, 3);
        }
    }

    [Fact]
    public void Drawing_smoothed_leaves_every_step_bit_identical()
    {
        // A spinning ball falling onto a box and bouncing off, seen by a moving camera, with and without the smoothing.
        (PhysicsFixture, Rigidbody) Make(bool drawn)
        {
            var f = new PhysicsFixture();
            f.Box("floor", new Vector3(0, -1, 0), new Vector3(20, 1, 20), Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0f));
            var ball = f.Body("ball", new Vector3(0, 3, 0));
            ball.AngularVelocity = new Vector3(2, 1, 0);
            var cam = f.Host.CreateObject("camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<StepAction>().Act = () => cam.Transform.LookAt(ball.Transform.Position, Vector3.UnitY);
            f.Host.Time.SetFactor(SlowMotion, 0.3f);
            if (drawn)
            {
                f.Host.Presenter = new Snapshot(ball.Transform, cam.Transform);
                PoseSmoothing.Of(f.Host);
            }
            return (f, ball);
        }
        var (plain, a) = Make(false);
        var (drawn, b) = Make(true);
        for (int i = 0; i < 600; i++)
        {
            plain.Host.Frame(1f / 60f);
            drawn.Host.Frame(1f / 60f);
            Assert.Equal((a.Position, a.Rotation, a.Velocity, a.AngularVelocity), (b.Position, b.Rotation, b.Velocity, b.AngularVelocity));
            Assert.Equal(a.Transform.Position, b.Transform.Position);
        }
        Assert.True(a.Position.Y < 2f, "the ball fell");
    }

    [Theory]
    [InlineData(28)]   // four lead-ins: the frame after the move runs its step at each point of the four-frame cycle
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(31)]
    public void A_body_put_somewhere_by_code_is_drawn_there_not_blended_from_where_it_was(int leadIn)
    {
        var (f, ball, cam) = World(0.25f);
        var snap = new Snapshot(ball.Transform, cam);
        f.Host.Presenter = snap;
        PoseSmoothing.Of(f.Host);
        f.Host.Step(leadIn, 0.01f);
        ball.Transform.Position = new Vector3(0, 0, 100f);   // between frames, as a revive at the end of a frame would
        for (int i = 0; i < 4; i++)
        {
            f.Host.Frame(0.01f);
            Assert.InRange(snap.A[snap.Frames - 1].Z, 99.8f, 100f);
        }
    }

    [Fact]
    public void Smoothing_allocates_nothing_per_frame()
    {
        long Bytes(bool smoothed)
        {
            var (f, ball, cam) = World(0.3f);
            f.Host.Presenter = new Snapshot(ball.Transform, cam);
            var smoothing = PoseSmoothing.Of(f.Host);
            smoothing.Enabled = smoothed;
            f.Host.Step(200, 1f / 60f);   // warm
            return Allocations.Fewest(() => f.Host.Step(300, 1f / 60f));
        }
        long plain = Bytes(false), smoothed = Bytes(true);
        Assert.True(smoothed <= plain, $"smoothing adds {smoothed - plain} bytes over 300 frames");
    }
}
