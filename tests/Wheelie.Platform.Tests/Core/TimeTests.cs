/*
 * Checks the clock through whole frames of a test host: how frame time turns into fixed physics
 * steps, how it is clamped and scaled, and how scheduled delays follow it. Components attached to
 * a host object record what they see, and the tests compare the records with hand-worked numbers.
 * Each test makes its own host, so no clock state passes between them.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Reads the same Time.DeltaTime in both callbacks, because its value depends on the phase: the
    /// fixed step during physics, the scaled frame time during the frame callback.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> PhysicsDeltas = new(), FrameDeltas = new();
        protected override void OnPhysicsStep() { Steps++; PhysicsDeltas.Add(Time.DeltaTime); }
        protected override void OnFrame() => FrameDeltas.Add(Time.DeltaTime);
    }

    /// <summary>
    /// With a step of 0.01, frames of 0.015 run 1 step and leave 0.005, which makes the next frame
    /// 0.02 and so 2 steps. A frame of 0.05 holds 5 steps but runs 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.015f, 0.015f, 0.015f, 0.015f }, new[] { 1, 2, 1, 2 })]   // fractions carry over
    [InlineData(new[] { 0.005f, 0.005f, 0.005f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 1f, 0.005f, 0.005f }, new[] { 4, 0, 1 })]                    // capped at 4, backlog dropped
    [InlineData(new[] { 0.04f, 0.05f }, new[] { 4, 4 })]
    public void Fixed_steps_come_from_an_accumulator(float[] frames, int[] steps)
    {
        using var test = new TestHost();
        var host = test.Host;
        // Lets the 1 s frame reach the accumulator whole, so that the limit of 4 steps is what
        // cuts it and not the frame clamp.
        host.Time.MaxFrameTime = 1f;
        var c = host.CreateObject("c").AddComponent<StepCounter>();
        host.Frame(0f);   // Start runs here
        for (int i = 0; i < frames.Length; i++)
        {
            int before = c.Steps;
            host.Frame(frames[i]);
            Assert.Equal(steps[i], c.Steps - before);
        }
        Assert.All(c.PhysicsDeltas, d => Assert.Equal(0.01f, d));
    }

    [Fact]
    public void Frame_time_is_scaled_clamped_and_counted()
    {
        using var test = new TestHost();
        var host = test.Host;
        var t = host.Time;
        var c = host.CreateObject("c").AddComponent<StepCounter>();
        Assert.Equal(0.01f, t.FixedDeltaTime);
        Assert.Equal(4, t.MaxStepsPerFrame);
        t.SetFactor(TestClock.Factor, 0.5f);
        host.Frame(0.1f);
        Assert.Equal(0.05f, t.FrameDeltaTime, 6);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 6);
        Assert.Equal(0.05f, c.FrameDeltas[^1], 6);
        host.Frame(10f);   // a stall is taken as the longest frame time
        // The clamp comes before the scale: 10 s is first cut to MaxFrameTime and then halved.
        Assert.Equal(t.MaxFrameTime * 0.5f, t.FrameDeltaTime, 6);
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(0.05 + t.MaxFrameTime * 0.5, t.TimeSinceStartPrecise, 5);
        // A negative factor gives a scale of zero, so time can stop but not run backwards.
        t.SetFactor(TestClock.Factor, -1f);
        Assert.Equal(0f, t.TimeScale);
    }

    private static readonly TimeFactor Slow = new("slow", keepsRealPace: true), Stop = new("stop");

    [Fact]
    public void The_scale_is_the_product_of_the_factors_in_force_and_removing_one_restores_the_others()
    {
        using var test = new TestHost();
        var t = test.Host.Time;
        t.SetFactor(Slow, 0.25f);
        t.SetFactor(Stop, 0.0001f);
        Assert.Equal(0.000025f, t.TimeScale, 9);
        // Slow keeps the real pace, so its 0.25 is left out here and Stop's 0.0001 stands alone.
        Assert.Equal(0.0001f, t.RealPaceScale, 9);
        t.SetFactor(Slow, 0.5f);   // a new value replaces the old one rather than multiplying in again
        Assert.Equal(0.00005f, t.TimeScale, 9);
        t.RemoveFactor(Stop);
        Assert.Equal(0.5f, t.TimeScale);
        Assert.Equal(1f, t.RealPaceScale);
        t.RemoveFactor(Stop);      // removing what is not in force changes nothing
        t.RemoveFactor(Slow);
        Assert.Equal(1f, t.TimeScale);
        Assert.False(t.HasFactor(Slow));
    }

    private sealed class Caller : Component
    {
        public readonly List<string> Calls = new();
        public void Scaled() => Calls.Add(nameof(Scaled));
        public void Paced() => Calls.Add(nameof(Paced));
    }

    [Fact]
    public void A_real_pace_delay_keeps_its_length_through_slow_motion_but_waits_out_a_stop()
    {
        using var test = new TestHost();
        var host = test.Host;
        var c = host.CreateObject("c").AddComponent<Caller>();
        host.Time.SetFactor(Slow, 0.25f);
        c.Schedule(c.Scaled, 1f);
        c.ScheduleAtRealPace(c.Paced, 1f);
        // 105 frames are 1.05 s at real pace but about 0.26 s of scaled time, so the scaled delay
        // of 1 s is still waiting.
        for (int i = 0; i < 105; i++) host.Frame(0.01f);
        Assert.Equal([nameof(Caller.Paced)], c.Calls);

        c.Calls.Clear();
        c.ScheduleAtRealPace(static (Caller x) => x.Paced(), c, 0.5f);
        host.Time.SetFactor(Stop, 0f);
        for (int i = 0; i < 100; i++) host.Frame(0.01f);
        Assert.Empty(c.Calls);
        host.Time.RemoveFactor(Stop);
        // 0.52 s just passes the 0.5 s delay. The older scaled call has had about 0.39 s by then,
        // so it adds nothing to the list.
        for (int i = 0; i < 52; i++) host.Frame(0.01f);
        Assert.Equal([nameof(Caller.Paced)], c.Calls);
    }
}
