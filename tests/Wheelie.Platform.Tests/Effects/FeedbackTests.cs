/*
 * Checks the game feedback effects: slow motion, banner, coin flight, stars, sounds, scene
 * transition, camera kicks and particles. Each test takes the Feedback of a fresh host, starts
 * effects, steps frames of 0.01 s and reads the state back. The timings rest on the real-pace
 * clock, which ignores slow motion but stands still in a pause. Other tests hold the effects to
 * reduced motion, to leaving the host's random stream alone and to allocating nothing once warm.
 */
using System.Numerics;
using Wheelie.Platform.Audio;

namespace Wheelie.Platform.Tests.Effects;

public class FeedbackTests
{
    /// <summary>
    /// Keeping the real pace leaves this factor out of the clock that times the effects. Without
    /// it, slow motion would stretch its own duration.
    /// </summary>
    private static readonly TimeFactor Slow = new("slow", keepsRealPace: true);

    private static (Host Host, Feedback Fx) Make(TestHost test)
    {
        var host = test.Host;
        // Scene "b" is loaded by name in a later test, so the build list has to hold it.
        host.Scenes.SetBuildList(["a", "b"]);
        return (host, Feedback.Of(host));
    }

    private static string[] Playing(Host host) =>
        host.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).Select(s => s.Clip).ToArray();

    [Fact]
    public void Banner_coin_flight_and_stars_run_their_course_in_real_time_under_slow_motion()
    {
        using var test = new TestHost(99);
        var (host, fx) = Make(test);
        // Ten seconds outlast the 2.3 s stepped below, so all the checks run under slow motion.
        fx.SlowMotion(Slow, 0.25f, 10f);
        fx.ShowBanner("CHECKPOINT 1");
        fx.CoinTaken(Vector3.Zero);
        fx.RevealStars(2);
        // 0.3 s at real pace is only 0.075 s of scaled time. The effects are judged by the first.
        host.Step(30, 0.01f);
        Assert.Equal("CHECKPOINT 1", fx.BannerTitle);
        Assert.Contains(ClipSynth.Coin, Playing(host));
        Assert.True(fx.CoinFlights[0].Active);
        Assert.Equal(0f, fx.StarLanding(0));

        host.Step(50, 0.01f);   // 0.8 s: the coin is in, the first star has landed with its sound
        Assert.False(fx.CoinFlights[0].Active);
        // The arrival may come up to two frames after the nominal flight time, as it is noticed on
        // a frame boundary.
        Assert.InRange(fx.CoinArrivedAt, Feedback.CoinFlightSeconds, Feedback.CoinFlightSeconds + 0.02);
        Assert.Equal(1f, fx.StarLanding(0));
        Assert.Equal(0f, fx.StarLanding(1));
        Assert.Contains(ClipSynth.Star, Playing(host));
        Assert.Equal(0f, fx.StarLanding(2));   // not earned: never lands

        host.Step(150, 0.01f);
        Assert.Null(fx.BannerTitle);
        Assert.Equal(1f, fx.StarLanding(1));
    }

    [Fact]
    public void Slow_motion_ends_after_its_real_seconds_waits_out_a_pause_and_a_scene_change_ends_it()
    {
        using var test = new TestHost(99);
        var (host, fx) = Make(test);
        // Unlike Slow, this factor does not keep the real pace, so setting it to zero stops the
        // effects' clock too.
        var pause = new TimeFactor("pause");
        fx.SlowMotion(Slow, 0.3f, 0.5f);
        Assert.Equal(0.3f, host.Time.TimeScale);
        host.Step(20, 0.01f);
        host.Time.SetFactor(pause, 0f);
        host.Step(100, 0.01f);
        Assert.True(fx.InSlowMotion, "a pause holds the slow motion's clock");
        host.Time.RemoveFactor(pause);
        // 0.2 s ran before the pause and 0.32 s run now, together just past the 0.5 s asked for.
        // The 1 s of pause counts for nothing.
        host.Step(32, 0.01f);
        Assert.False(fx.InSlowMotion);
        Assert.Equal(1f, host.Time.TimeScale);

        fx.SlowMotion(Slow, 0.3f, 5f);
        host.Scenes.Load("b");
        // Two of the five seconds' 500 frames have passed, so it is the scene change that ended
        // the slow motion.
        host.Step(2, 0.01f);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.InRange(fx.TransitionCover, 0.85f, 1f);   // the new screen fades in
        host.Step(40, 0.01f);
        Assert.Equal(0f, fx.TransitionCover);
    }

    [Fact]
    public void Reduced_motion_keeps_slow_motion_off_and_the_camera_still()
    {
        using var test = new TestHost(99);
        var (host, fx) = Make(test);
        var camera = host.CreateObject("camera");
        CameraShaker.Of(host).Target = camera.Transform;
        fx.SlowMotion(Slow, 0.3f, 1f);
        fx.ReducedMotion = true;   // turning it on ends a slow motion under way
        Assert.Equal(1f, host.Time.TimeScale);
        fx.SlowMotion(Slow, 0.3f, 1f);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(fx.InSlowMotion);
        fx.KickCamera(1f);
        // Asked of the shaker directly and not through Feedback, so the setting has to hold in the
        // shaker too.
        CameraShaker.Of(host).ShakeOnce(5f, 10f, 0f, 1f);
        for (int i = 0; i < 10; i++)
        {
            host.Frame(0.01f);
            // The offset counts by its product with the strength, so either of them being zero
            // keeps the camera still.
            Assert.Equal(System.Numerics.Vector3.Zero, CameraShaker.Of(host).KickOffset * CameraShaker.Of(host).Strength);
        }
        // Drawn between BeforeDraw and EndFrame, the camera is where it was put.
        CameraShaker.Of(host).BeforeDraw();
        Assert.Equal(System.Numerics.Vector3.Zero, camera.Transform.LocalPosition);
        CameraShaker.Of(host).EndFrame();

        fx.ReducedMotion = false;
        fx.SlowMotion(Slow, 0.3f, 1f);
        Assert.Equal(0.3f, host.Time.TimeScale, 4);
    }

    [Fact]
    public void Effects_never_draw_from_the_hosts_random_stream()
    {
        using var test = new TestHost(99);
        var (host, fx) = Make(test);
        // A second host made with the same number has the same random stream and serves as the
        // control, with no effects started on it.
        using var test2 = new TestHost(99);
        var (quiet, _) = Make(test2);
        for (int i = 0; i < 50; i++) fx.Random01();
        fx.Celebrate();
        fx.CoinTaken(Vector3.One);
        CameraShaker.Of(host).ShakeOnce(1f, 5f, 0.1f, 0.2f);
        host.Step(10, 0.01f);
        quiet.Step(10, 0.01f);
        // One draw by an effect would shift the first host's stream, and the next values would
        // differ.
        Assert.Equal(quiet.Random.Value, host.Random.Value);
    }

    [Fact]
    public void The_particle_pool_drops_what_does_not_fit_and_a_busy_frame_allocates_nothing()
    {
        using var test = new TestHost(99);
        var (host, fx) = Make(test);
        var pool = new EffectParticles(4);
        // Two more than the capacity: the surplus is dropped without an exception, and the pool
        // does not grow.
        for (int i = 0; i < 6; i++) pool.Emit(new EffectParticle { Life = 1f });
        Assert.Equal(4, pool.Count);
        pool.Simulate(1.01f);
        Assert.Equal(0, pool.Count);

        fx.PlaySound(ClipSynth.Coin);   // the voices are made on first use
        host.CreateObject("camera").Tag = "MainCamera";
        // Each frame emits 20 particles that live 0.5 s, or 50 frames, so about a thousand build
        // up. Every tenth frame adds the coin, banner, celebration and sound on top.
        void BusyFrames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                for (int k = 0; k < 20; k++)
                    fx.Particles.Emit(new EffectParticle { Position = new Vector3(k, 0f, 0f), Velocity = Vector3.UnitY, Life = 0.5f, Gravity = 9.8f });
                if (frame % 10 == 0) { fx.CoinTaken(Vector3.Zero); fx.ShowBanner("CHECKPOINT 2"); fx.Celebrate(10); fx.PlaySound(ClipSynth.Thud); }
                fx.KickCamera(0.5f);
                host.Frame(0.01f);
            }
        }
        // Run once unmeasured, so that first-use allocations and the filling of the pool are over
        // before the count.
        BusyFrames(60);
        Assert.Equal(0, Allocations.Fewest(() => BusyFrames(60)));
        // The lower bound shows that the particles were really alive during the measured frames.
        Assert.InRange(fx.Particles.Count, 1, fx.Particles.Capacity);
    }
}
