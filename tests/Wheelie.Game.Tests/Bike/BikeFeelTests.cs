using System.Numerics;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Bike;

/// <summary>How each shipped bike rides, measured on flat ground with the real templates.</summary>
[Collection("Bike scenes")]
public class BikeFeelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Bikes => new() { "trials", "dirt", "heavy", "stunt" };

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Standing_ten_seconds_moves_less_than_a_centimetre_without_jitter(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(1f);
        Vector3 start = w.Bike.Transform.Position;
        float maxStep = 0f;
        Vector3 last = start;
        for (int i = 0; i < 1000; i++)
        {
            w.Step(BikeWorld.Frame);
            Vector3 p = w.Bike.Transform.Position;
            maxStep = MathF.Max(maxStep, (p - last).Length());
            last = p;
        }
        float drift = (last - start).Length();
        output.WriteLine($"{bike}: drift {drift * 100:F2} cm, largest step {maxStep * 1000:F3} mm");
        Assert.True(drift < 0.01f, $"drifted {drift * 100:F2} cm");
        Assert.True(maxStep < 0.0005f, $"jitter step {maxStep * 1000:F3} mm");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Throttle_reaches_top_speed_and_the_brake_stops_it(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(0.5f);
        w.Input.forward = true;
        float top = w.StepUntil(() => w.Speed >= 0.98f * w.Bike.maxVelocityMagnitude, 8f);
        w.Step(0.5f);
        w.Input.forward = false;
        w.Input.brake = true;
        float stop = w.StepUntil(() => w.Speed < 0.5f, 5f);
        output.WriteLine($"{bike}: 0 to 98 % of top speed {top:F2} s, braking to a stop {stop:F2} s");
        Assert.InRange(top, 2.5f, 4f);
        Assert.InRange(stop, 0.2f, 2.2f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Leaning_back_lifts_the_front_and_a_modulated_lean_holds_a_wheelie(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(0.5f);
        w.Input.forward = true;
        w.StepUntil(() => w.Speed >= 8f, 5f);
        w.Input.backlean = true;
        float lift = w.StepUntil(() => !w.Bike.Front_wheel!.grounded, 1f);
        // The rider holds the balance point: lean while the nose, looking a little ahead, is low; let go when high.
        int wheelieFrames = 0;
        float minPitch = 90f, maxPitch = -90f, last = w.Pitch;
        for (int i = 0; i < 300; i++)
        {
            float rate = (w.Pitch - last) / BikeWorld.Frame;
            last = w.Pitch;
            w.Input.backlean = w.Pitch + 0.3f * rate < 25f;
            w.Step(BikeWorld.Frame);
            if (!w.Bike.Front_wheel!.grounded && w.Bike.Rear_wheel!.grounded) wheelieFrames++;
            if (i > 50) { minPitch = MathF.Min(minPitch, w.Pitch); maxPitch = MathF.Max(maxPitch, w.Pitch); }
        }
        output.WriteLine($"{bike}: front up after {lift:F2} s; wheelie {wheelieFrames / 100f:F2} of 3 s, pitch {minPitch:F0}° to {maxPitch:F0}°");
        Assert.True(lift <= 0.5f, $"front lifted after {lift:F2} s");
        Assert.True(wheelieFrames >= 250, $"on the back wheel for {wheelieFrames / 100f:F2} s");
        Assert.InRange(maxPitch, 5f, 80f);
    }
}
