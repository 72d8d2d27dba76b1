/*
 * Drives a bike body in a straight line through box triggers and checks what the camera code does
 * as the body enters and leaves them. The constructor builds a fresh world with a CameraFollow rig
 * and a body tagged Player at z = 10; a test then adds its volumes with Volume and moves the body
 * with Ride. Timing is plain arithmetic: without gravity and at 10 units/s, the length of a ride
 * tells which volume the body is in. CameraFollow.instance is static, so it is cleared before and
 * after each test.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Cameras;

/// <summary>Camera zones and switch volumes with a bike body riding through them.</summary>
[Collection(SingletonCollection.Name)]
public class CameraZoneTests : IDisposable
{
    private readonly TestHost test = new(3);
    private Host host => test.Host;
    private readonly CameraFollow rig;
    private readonly Rigidbody bike;

    public CameraZoneTests()
    {
        CameraFollow.instance = null;
        var world = PhysicsWorld.Of(host);
        world.Gravity = Vector3.Zero;
        rig = host.CreateObject("rig").AddComponent<CameraFollow>();
        var b = host.CreateObject("bike");
        b.Tag = "Player";
        b.Transform.Position = new Vector3(0, 1, 10);
        b.AddComponent<SphereCollider>().Radius = 0.5f;
        bike = b.AddComponent<Rigidbody>();
        bike.Mass = 100f;
        rig.Enable(b.Transform);
    }

    public void Dispose()
    {
        CameraFollow.instance = null;
        test.Dispose();
    }

    private T Volume<T>(string name, float z, string tag = "Untagged") where T : Component, new()
    {
        var o = host.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 1, z);
        var box = o.AddComponent<BoxCollider>();
        // Two units deep, so a volume at z reaches from z − 1 to z + 1; the bike's radius of 0.5
        // makes it touch at z + 1.5.
        box.Size = new Vector3(4, 4, 2);
        box.IsTrigger = true;
        // Added last, so the trigger box is already on the object when the component arrives.
        return o.AddComponent<T>();
    }

    /// <summary>Rides the bike towards −z at 10 units/s for the given seconds.</summary>
    private void Ride(float seconds)
    {
        // Rounded, not truncated: a quotient that falls just short of 60 would otherwise lose a
        // step.
        int steps = (int)MathF.Round(seconds / 0.01f);
        for (int i = 0; i < steps; i++)
        {
            // Set again before each frame, so that nothing slows the bike and the distance stays
            // seconds × 10.
            bike.Velocity = new Vector3(0, 0, -10);
            host.Frame(0.01f);
        }
    }

    [Fact]
    public void Entering_a_zone_hands_over_its_set_and_leaving_keeps_it()
    {
        var zone = Volume<CameraTrigger>("zone", 0f);
        zone.variables.distance.value = 12f;
        zone.variables.fixed_pos = new Vector3(-5, 3, 0);
        // Ends at z = 5, short of the zone.
        Ride(0.5f);
        Assert.Same(rig.default_variables, rig.target_variables);
        Ride(0.6f);   // inside
        Assert.Same(zone.variables, rig.target_variables);
        Assert.Same(zone.Transform, zone.variables.gameobj_pos);
        Ride(1f);     // out the other side
        Assert.Same(zone.variables, rig.target_variables);
        // The fixed position is an offset from the zone, so it follows the zone when it moves.
        zone.Transform.Position += new Vector3(0, 0, -3);
        Assert.Equal(new Vector3(-5, 4, -3), zone.variables.Get_fixedpos());
    }

    [Fact]
    public void Only_the_player_switches_cameras_and_in_the_listed_order()
    {
        var main = host.CreateObject("main camera");
        var alt = host.CreateObject("alt camera");
        alt.SetActive(false);
        var change = Volume<ChangeCameraAngle>("to alt", 0f);
        change.mainCameraaa = main;
        change.changedCamera = alt;
        var back = Volume<OnMainCamera>("to main", -10f);
        back.mainCamera = main;
        back.changedera = alt;

        // A body that is not the player passes through without effect.
        var stranger = host.CreateObject("crate");
        stranger.Transform.Position = new Vector3(0, 1, 0);
        stranger.AddComponent<SphereCollider>().Radius = 0.5f;
        stranger.AddComponent<Rigidbody>();
        // The bike has no velocity yet, so it waits at z = 10 while the crate sits inside the
        // first volume.
        host.Step(3, 0.01f);
        Assert.True(main.ActiveSelf);
        // Removed so that it does not stand in the bike's way.
        host.Destroy(stranger);

        Ride(1f);
        Assert.False(main.ActiveSelf);
        Assert.True(alt.ActiveSelf);
        Assert.Same(change, ChangeCameraAngle.ins);
        // From z = 0 to z = −10, the centre of the second volume.
        Ride(1f);
        Assert.True(main.ActiveSelf);
        Assert.False(alt.ActiveSelf);
    }

    [Fact]
    public void Camera_animation_volume_stops_ten_seconds_after_the_first_entry()
    {
        var animObj = host.CreateObject("cam anim");
        var anim = animObj.AddComponent<Marker>();
        var vol = Volume<EnabeleCameraAnimation>("anim volume", 0f);
        vol.anim = anim;
        host.Step(1, 0.01f);
        Assert.False(anim.Enabled);
        Ride(1f);
        Assert.True(anim.Enabled);
        host.Step(950, 0.01f);   // entry was about 0.15 s before the ride ended: now about 9.65 s after it
        Assert.True(anim.Enabled);
        // Brings the time since entry to about 10.25 s, past the limit.
        host.Step(60, 0.01f);
        Assert.False(anim.Enabled);
    }

    private sealed class Marker : Component
    {
    }
}
