using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> PhysicsDeltas = new(), FrameDeltas = new();
        protected override void OnPhysicsStep() { Steps++; PhysicsDeltas.Add(Time.DeltaTime); }
        protected override void OnFrame() => FrameDeltas.Add(Time.DeltaTime);
    }

    [Theory]
    [InlineData(new[] { 0.015f, 0.015f, 0.015f, 0.015f }, new[] { 1, 2, 1, 2 })]   // fractions carry over
    [InlineData(new[] { 0.005f, 0.005f, 0.005f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 1f, 0.005f, 0.005f }, new[] { 4, 0, 1 })]                    // capped at 4, backlog dropped
    [InlineData(new[] { 0.04f, 0.05f }, new[] { 4, 4 })]
    public void Fixed_steps_come_from_an_accumulator(float[] frames, int[] steps)
    {
        var host = new Host();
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
        var host = new Host();
        var t = host.Time;
        var c = host.CreateObject("c").AddComponent<StepCounter>();
        Assert.Equal(0.01f, t.FixedDeltaTime);
        Assert.Equal(4, t.MaxStepsPerFrame);
        t.TimeScale = 0.5f;
        host.Frame(0.1f);
        Assert.Equal(0.05f, t.FrameDeltaTime, 6);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 6);
        Assert.Equal(0.05f, c.FrameDeltas[^1], 6);
        host.Frame(10f);   // a stall is taken as the longest frame time
        Assert.Equal(t.MaxFrameTime * 0.5f, t.FrameDeltaTime, 6);
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(0.05 + t.MaxFrameTime * 0.5, t.TimeSinceStartPrecise, 5);
        t.TimeScale = -1f;
        Assert.Equal(0f, t.TimeScale);
    }
}
