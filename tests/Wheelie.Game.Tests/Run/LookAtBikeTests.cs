/*
 * Places a LookAPlayerCamera in a run without assigning its player, then checks that it found the
 * spawned bike and still faces it after a ride.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Run;

[Collection(SingletonCollection.Name)]
public sealed class LookAtBikeTests
{
    [Fact]
    public void A_look_at_player_object_placed_in_a_level_follows_the_spawned_bike()
    {
        using var w = new RunWorld();
        var eye = w.Host.CreateObject("eye");
        eye.Transform.Position = new Vector3(12f, 6f, -20f);
        var look = eye.AddComponent<LookAPlayerCamera>();
        w.Step(8f);
        w.Input.forward = true;
        w.Step(2f);
        Assert.Same(w.Setup._player, look.player);
        Vector3 toBike = Vector3.Normalize(w.Bike.Transform.Position - eye.Transform.Position);
        // A dot product of unit vectors above 0.999 allows an error of about 2.5°.
        Assert.True(Vector3.Dot(eye.Transform.Forward, toBike) > 0.999f);
    }
}
