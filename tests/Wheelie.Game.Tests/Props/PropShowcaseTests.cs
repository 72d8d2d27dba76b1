/*
 * Rides the props_showcase scene with a real bike and judges each prop by its effect on the bike
 * or on the scene. The constructor loads the scene, finds its PropShowcase driver, turns on
 * autoRide and takes the bike that appears over to the BikeWorld helper. A test then calls
 * PutBefore with the number of a stop and waits with StepUntil, which returns the time it took; a
 * result below the limit means that the awaited event came.
 */
using System.Numerics;
using Wheelie.Game.Tests.Bike;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Props;

/// <summary>The shipped prop showcase ridden headless by a real bike with the throttle held, one prop at a time.
/// It runs with the bike scenes, alone: the scene's driver waits for the single bike instance to be free.</summary>
[Collection(SingletonCollection.Name)]
public class PropShowcaseTests : IDisposable
{
    // Stops in riding order, as the scene lists them.
    private const int Booster = 2, LiftFan = 3, JumpPad = 4, Gate = 5, Barrel = 7, Ramp = 8, Bridge = 9;

    private readonly BikeWorld world;
    private readonly PropShowcase showcase;

    public PropShowcaseTests()
    {
        // The instance is static, so one left by another test would be seen by this scene too.
        GameManager.instance = null;
        world = new BikeWorld("", flatGround: false);
        BikeWorld.Content.Install(world.Host);
        world.Host.Scenes.SetBuildList([.. world.Host.Scenes.BuildList, "props_showcase"]);
        world.Host.Scenes.Load("props_showcase");
        // A frame has to pass after Load before the scene's objects can be looked up.
        world.Host.Frame(BikeWorld.Frame);
        showcase = world.Host.FindObjectOfType<PropShowcase>()!;
        showcase.autoRide = true;
        // The bike isn't there until the driver has run with autoRide on, so
        // BikeController.instance is read only after this step.
        world.Step(0.02f);
        world.Bike = BikeController.instance!;
    }

    public void Dispose()
    {
        GameManager.instance = null;
        world.Dispose();
    }

    private ConstantForce BikeForce => world.Bike.GetComponent<ConstantForce>()!;

    [Fact]
    public void The_rock_pile_beside_the_start_is_drawn_as_one_merged_mesh()
    {
        var pile = world.Host.Find("Rock Pile")!;
        var merged = pile.GetComponent<Wheelie.Platform.Rendering.MeshRenderer>()!.Mesh!;
        // The pieces must be hidden once merged, or the pile would be drawn twice.
        Assert.All(pile.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(merged.Vertices.Length >= 5 * 24, $"{merged.Vertices.Length} vertices");
        var (min, max) = merged.Bounds;
        Assert.InRange(min.X, 5.5f, 7f);     // in place beside the track, not at the origin
        Assert.InRange(max.Z, -8f, -6.5f);
    }

    [Fact]
    public void The_booster_runs_the_bikes_own_force_forwards_for_a_second()
    {
        showcase.PutBefore(Booster);
        // The exact vector marks the moment when the booster has written its own force onto the
        // bike.
        float on = world.StepUntil(() => BikeForce.Force == new Vector3(0, 0, -1200), 4f);
        Assert.True(on < 4f, "the booster never switched the force on");
        Assert.True(BikeForce.Enabled);
        float speed = world.Speed;
        world.Step(0.5f);
        Assert.True(world.Speed > speed + 2.5f, $"{speed} → {world.Speed}");
        // 1.1 s after the switch-on, just past the second that the force lasts.
        world.Step(0.6f);
        Assert.False(BikeForce.Enabled);
        Assert.False(world.Bike.isdead);
    }

    [Fact]
    public void The_lift_fan_lifts_the_bike_clear_and_lets_it_down()
    {
        showcase.PutBefore(LiftFan);
        float maxY = float.MinValue;
        // The condition never holds, so the full 3 s are run and the callback serves only to
        // record the greatest height.
        world.StepUntil(() => { maxY = MathF.Max(maxY, world.Bike.Transform.Position.Y); return false; }, 3f);
        Assert.InRange(maxY, 1f, 8f);
        Assert.False(BikeForce.Enabled);
    }

    [Fact]
    public void The_jump_pad_throws_the_bike_up_once()
    {
        showcase.PutBefore(JumpPad);
        world.Step(0.5f);
        float thrown = world.StepUntil(() => world.Body.Velocity.Y > 4f, 4f);
        Assert.True(thrown < 4f, "the pad never pushed");
        world.Step(0.5f);
        Assert.False(BikeForce.Enabled);      // the pad's equal on and off times leave the bike's force off
    }

    [Fact]
    public void The_gate_lifts_before_the_bike_reaches_it()
    {
        showcase.PutBefore(Gate);
        var door = world.Host.Find("door")!;
        float doorZ = door.Transform.Position.Z;
        // The bike rides towards −z, so 5 m below the door's z is well past it. A crash ends the
        // wait as well, which is why isdead is checked separately.
        float passed = world.StepUntil(() => world.Bike.Transform.Position.Z < doorZ - 5f || world.Bike.isdead, 6f);
        Assert.True(passed < 6f);
        Assert.False(world.Bike.isdead);
        Assert.True(door.Transform.LocalPosition.Y > 4.5f);
    }

    [Fact]
    public void The_platform_ferries_six_metres_each_way_every_six_seconds()
    {
        var deck = world.Host.Find("deck")!;
        // The deck moves relative to its parent, so the parent's z is its home.
        float home = deck.Transform.Parent!.Position.Z;
        var offsets = new List<float>();
        // Twelve seconds hold two full round trips, so both ends are seen whatever the phase at
        // the start.
        for (int i = 0; i < 1200; i++)
        {
            world.Host.Frame(BikeWorld.Frame);
            offsets.Add(deck.Transform.Position.Z - home);
        }
        int far = offsets.IndexOf(offsets.Min());
        Assert.Equal(-6f, offsets[far], 2);
        Assert.InRange(offsets.Max(), -0.01f, 0f);
        // Six seconds a round trip at 100 frames a second: home three seconds either side of the far end.
        int back = far + 300 < offsets.Count ? far + 300 : far - 300;
        Assert.Equal(0f, offsets[back], 1);
        Assert.Equal(-3f, offsets[(far + back) / 2], 1);   // smooth ends: half-way at half time
    }

    [Fact]
    public void The_riders_body_sets_off_the_barrel_and_the_ramp()
    {
        var barrel = world.Host.Find("Explosive Barrel")!;
        showcase.PutBefore(Barrel);
        // The barrel is only deactivated, so its position can still be compared with the blast's.
        float hit = world.StepUntil(() => !barrel.ActiveSelf, 5f);
        Assert.True(hit < 5f, "the barrel never went off");
        world.Step(0.05f);
        var blast = world.Host.FindObjectOfType<ExplosionEffect>();
        Assert.NotNull(blast);
        Assert.True(Vector3.Distance(barrel.Transform.Position, blast!.Transform.Position) < 0.01f);

        // The ramp stays kinematic, and so fixed, until the rider sets it off.
        var ramp = world.Host.Find("ramp")!.GetComponent<Rigidbody>()!;
        showcase.PutBefore(Ramp);
        Assert.True(world.StepUntil(() => !ramp.IsKinematic, 5f) < 5f, "the ramp never came loose");
    }

    [Fact]
    public void The_bridge_gives_way_under_the_bike_and_is_gone_four_seconds_later()
    {
        // Looked up beforehand and kept, so that its destruction can be read from this reference
        // at the end.
        var plank = world.Host.Find("plank 0")!;
        showcase.PutBefore(Bridge);
        // A collider turned into a trigger no longer carries the bike, so this marks the moment
        // when the plank gives way.
        Assert.True(world.StepUntil(() => plank.GetComponent<BoxCollider>()!.IsTrigger, 5f) < 5f, "the plank never gave way");
        float top = plank.Transform.Position.Y;
        world.Step(1f);
        Assert.True(plank.Transform.Position.Y < top - 1f);
        // With the second before it this makes 4.1 s since the plank gave way, just past its four
        // seconds.
        world.Step(3.1f);
        Assert.True(plank.IsDestroyed);
    }
}
