using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Bike;

/// <summary>The shipped bikes' engine: louder and higher with throttle and speed, and silent after a crash.</summary>
[Collection(SingletonCollection.Name)]
public class EngineSoundRideTests(ITestOutputHelper output)
{
    private static (float Volume, float Pitch) Engine(BikeWorld w)
    {
        var layers = w.Bike.GetComponent<Bikesound>()!.enginesounds;
        float v = 0f, p = 0f;
        foreach (var l in layers)
        {
            v += l.source!.Volume;
            p = MathF.Max(p, l.source.Pitch);
        }
        return (v, p);
    }

    [Theory]
    [MemberData(nameof(BikeFeelTests.Bikes), MemberType = typeof(BikeFeelTests))]
    public void The_engine_follows_throttle_and_speed_and_dies_down_at_a_crash(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(1f);
        var idle = Engine(w);
        w.Input.forward = true;
        w.Step(0.3f);
        var pulling = Engine(w);                    // on the throttle at low speed: the load comes in first
        w.Step(4f);
        var flatOut = Engine(w);
        w.Input.forward = false;
        w.Step(0.5f);
        var coasting = Engine(w);                   // off the throttle at speed: quieter, and the pitch falls back
        w.Bike.Death();
        w.Step(1f);
        var dead = Engine(w);
        output.WriteLine($"{bike}: idle {idle}, pulling {pulling}, flat out {flatOut}, coasting {coasting}, dead {dead}");
        Assert.True(pulling.Volume > idle.Volume + 0.15f && pulling.Pitch > idle.Pitch + 0.05f);
        Assert.True(flatOut.Pitch > idle.Pitch + 0.4f);
        Assert.True(coasting.Volume < flatOut.Volume - 0.2f && coasting.Pitch < flatOut.Pitch);
        Assert.Equal(0f, dead.Volume);
        Assert.True(dead.Pitch < idle.Pitch);
        // Riding on again brings it back.
        w.Bike.Enable(w.Bike.Transform.Position, BikeWorld.Facing, false);
        w.Step(1f);
        Assert.True(Engine(w).Volume > 0.3f);
    }
}
