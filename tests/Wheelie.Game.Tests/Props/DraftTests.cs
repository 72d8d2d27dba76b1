using System.Numerics;
using Wheelie.Game.Tests.Bike;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Props;

/// <summary>The updraft and the downdraft with a real bike hanging in them, against the same bike in still air.</summary>
[Collection(SingletonCollection.Name)]
public sealed class DraftTests
{
    /// <summary>How far the bike falls in 0.3 s from rest, 4 m up, with the prop's volume around it (or none).</summary>
    private static float Fall(string? prop)
    {
        using var w = new BikeWorld("dirt");
        if (prop != null) w.Host.Instantiate(BikeWorld.Content.GetTemplate("props/" + prop), new Vector3(0f, 0f, -10f), Quaternion.Identity);
        w.Step(0.3f);
        w.Bike.Transform.Position = new Vector3(0f, 4f, -10f);
        w.Body.Velocity = Vector3.Zero;
        w.Body.AngularVelocity = Vector3.Zero;
        w.Step(0.02f);
        float from = w.Bike.Transform.Position.Y;
        w.Step(0.3f);
        return from - w.Bike.Transform.Position.Y;
    }

    [Fact]
    public void The_updraft_slows_a_fall_and_the_downdraft_speeds_it()
    {
        float still = Fall(null), up = Fall("updraft"), down = Fall("downdraft");
        // 200 N up and 100 N down on the dirt bike's 200 kg: 1 and 0.5 m/s², 4.5 and 2.3 cm over 0.3 s.
        Assert.InRange(still - up, 0.03f, 0.06f);
        Assert.InRange(down - still, 0.015f, 0.035f);
    }
}
