/*
 * Exercises the lift volume, the timed prop and the level switch in an otherwise empty host, with
 * no level loaded. Each test builds its objects by hand, then moves time on with Frame or Step, or
 * delivers a trigger event directly with SendTrigger instead of steering bodies into each other.
 * xUnit makes a new instance for each test, so the host is new each time and Dispose ends it.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Run;

/// <summary>The level volumes and the timed prop reset, each in a bare world.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunVolumeTests : IDisposable
{
    private readonly TestHost test = new(5);
    private Host host => test.Host;

    public void Dispose() => test.Dispose();

    [Fact]
    public void The_lift_volume_pushes_up_400_and_along_x_200_per_step_of_0_02_s()
    {
        host.Time.FixedDeltaTime = 0.02f;
        PhysicsWorld.Of(host);
        var bike = host.CreateObject("Bike");
        bike.Tag = "Player";
        var body = bike.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.UseGravity = false;
        var collider = bike.AddComponent<BoxCollider>();
        var volume = host.CreateObject("Lift");
        volume.AddComponent<InAirLogic>();
        // A frame without a trigger event shows that neither gravity nor the volume's mere
        // presence moves the body.
        host.Frame(0.02f);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // One Stay event followed by a frame as long as one fixed step gives a single push, so the
        // velocity can be worked out exactly.
        host.SendTrigger(volume, TriggerPhase.Stay, collider);
        host.Frame(0.02f);
        // Force × step ÷ mass: 400 × 0.02 ÷ 10 up, 200 × 0.02 ÷ 10 along +x.
        Assert.Equal(0.8f, body.Velocity.Y, 1e-3f);
        Assert.Equal(0.4f, body.Velocity.X, 1e-3f);
    }

    [Fact]
    public void A_timed_prop_falls_at_its_time_and_is_back_in_place_at_8_s()
    {
        PhysicsWorld.Of(host);
        // It lands before the reset: a reset keeps the body's velocity, so a prop still falling would fly on.
        var ground = host.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        // Staged first, so the reset's fields and the body are in place before Spawn brings the
        // prop into the host.
        var prop = host.CreateStaged("Rock");
        var body = prop.AddComponent<Rigidbody>();
        body.UseGravity = false;
        prop.AddComponent<SphereCollider>();
        var reset = prop.AddComponent<ResetAfterSomeTime>();
        reset.objectPositions = new Vector3(0f, 10f, 0f);
        reset.isRigidBodyOn = true;
        reset.rigidBodyOnTime = 3f;
        reset.rigid = body;
        host.Spawn(prop);
        // 290 steps of 0.01 s make 2.9 s, just short of the 3 s at which gravity is switched on;
        // the next 20 steps reach 3.1 s.
        host.Step(290, 0.01f);
        Assert.False(body.UseGravity);
        Assert.Equal(10f, prop.Transform.Position.Y, 1e-3f);
        host.Step(20, 0.01f);
        Assert.True(body.UseGravity);
        host.Step(200, 0.01f);
        Assert.True(prop.Transform.Position.Y < 1f, "it has fallen");
        // Brings the total to 8.2 s, just past the reset.
        host.Step(310, 0.01f);
        Assert.False(body.UseGravity);
        Assert.Equal(10f, prop.Transform.Position.Y, 0.1f);
    }

    [Fact]
    public void A_level_switch_acts_on_bike_parts_only_and_tolerates_unset_objects()
    {
        var a = host.CreateObject("A");
        var b = host.CreateObject("B");
        a.SetActive(false);
        var volume = host.CreateObject("Switch");
        var sw = volume.AddComponent<LevelTrigger>();
        var part = host.CreateObject("part");
        var col = part.AddComponent<BoxCollider>();
        host.SendTrigger(volume, TriggerPhase.Enter, col);
        Assert.False(a.ActiveSelf);
        part.Layer = Layers.NameToLayer("Motorcycle");
        // The layer now matches but both objects are still unset, so this event only has to pass
        // without throwing.
        host.SendTrigger(volume, TriggerPhase.Enter, col);
        sw.To_Enable = a;
        sw.To_Disable = b;
        host.SendTrigger(volume, TriggerPhase.Enter, col);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }
}
