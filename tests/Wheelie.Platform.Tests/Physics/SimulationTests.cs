/*
 * Runs whole scenes through the physics world and checks what comes out: fast spheres stay above a
 * mesh, bodies come to rest, contacts respect plane locks, the pair table follows the number of
 * bodies, and equal scenes end in equal states. The tests step through a fixture, except the last,
 * which has BuildScene fill two separate hosts and steps each directly. Where a body could dip for
 * a moment and recover, the test steps one at a time and keeps the lowest height seen.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class SimulationTests
{
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    public void ASmallFastSphereDroppedOntoATrackMeshAtAHundredUnitsASecondStaysOnTop(float radius)
    {
        var f = new PhysicsFixture();
        f.FlatMesh("track", 0f, 10f, 20);
        var rb = f.Body("ball", new Vector3(0.13f, 3f, 0.41f), sphereRadius: radius);
        // At 100 units a second the sphere covers a whole unit in each step, ten times the
        // diameter of the smaller one, so without continuous detection it could pass the surface
        // between two steps.
        rb.EnableCcd = true;
        rb.Velocity = new Vector3(0, -100f, 0);
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
        }
        Assert.True(lowest > 0f, $"the sphere reached y = {lowest}");
        // At rest the centre is about one radius up; for radius 0.05 the accepted heights are
        // 0.025 to 0.125.
        Assert.True(rb.Transform.Position.Y > radius * 0.5f && rb.Transform.Position.Y < radius * 1.5f + 0.05f, $"it rests at y = {rb.Transform.Position.Y}");
    }

    [Fact]
    public void AContactOfABodyLockedToItsPlanePushesWithinThatPlane()
    {
        // The library builds a contact's friction directions from its normal: a normal leaning out of the plane by a
        // rounding error gives one the locked body can barely answer along, and its near-infinite mass turned a bike
        // resting on its tail into non-finite velocities.
        var f = new PhysicsFixture();
        var locked = f.Body("Locked", new Vector3(0f, 5f, 0f));
        locked.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        var free = f.Body("Free", new Vector3(3f, 5f, 0f));
        var onlyX = f.Body("Slides", new Vector3(6f, 5f, 0f));
        onlyX.Constraints = RigidbodyConstraints.FreezePositionX;
        f.Steps(1);
        var ground = f.World.JitterWorld.NullBody;

        var n = new Jitter2.LinearMath.JVector(3e-8f, 0.98f, 0.2f);
        // The tiny x part is removed and the rest scaled back to unit length, so y and z keep
        // almost their old values: z stays near 0.2.
        Assert.True(PhysicsWorld.PlaneContactFilter.KeepInPlane(ground, locked.Body!, ref n));
        Assert.Equal(0f, n.X);
        Assert.Equal(1f, n.Length(), 5);
        Assert.True(n.Z > 0.19f);

        var sideways = new Jitter2.LinearMath.JVector(1f, 0f, 0f);
        // This normal lies wholly outside the plane, so nothing is left to push along and the
        // contact is refused. The locked body is passed first here and second above, so both
        // orders are covered.
        Assert.False(PhysicsWorld.PlaneContactFilter.KeepInPlane(locked.Body!, ground, ref sideways));

        foreach (var other in new[] { free, onlyX })    // free to turn out of the plane: left as it is
        {
            var m = new Jitter2.LinearMath.JVector(0.6f, 0.8f, 0f);
            Assert.True(PhysicsWorld.PlaneContactFilter.KeepInPlane(ground, other.Body!, ref m));
            Assert.Equal(0.6f, m.X);
        }
    }

    [Fact]
    public void BodiesComeToRestOnBoxesAndMeshes()
    {
        var f = new PhysicsFixture();
        f.FlatMesh("track", 0f, 10f, 10);
        var box = f.Host.CreateObject("crate");
        box.Transform.Position = new Vector3(2, 1, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        f.Steps(300);
        // The crate is 0.5 high, so it rests with its centre a quarter of a unit above the mesh.
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void TheBroadPhasePairTableGrowsForACrowdAndShrinksBackWhenItIsGone()
    {
        var f = new PhysicsFixture();
        Assert.Equal(PairTable.MinimumSlots, f.World.PairSlots);
        f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crowd = new List<Rigidbody>();
        // 225 spheres stand one unit apart, each touching the ground and its neighbours, which
        // gives more pairs than the smallest table is kept for.
        for (int i = 0; i < 15; i++)
            for (int j = 0; j < 15; j++)
                crowd.Add(f.Body($"b{i}_{j}", new Vector3(i - 7f, 0.5f, j - 7f)));
        f.Steps(100);
        Assert.True(f.World.PairSlots > PairTable.MinimumSlots);
        // The pairs must survive the table's growth: a sphere that lost its pair with the ground
        // would sink out of this range.
        foreach (var rb in crowd) Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        // All but one leave: the table is made small again, and what is left still stands on the ground.
        foreach (var rb in crowd.Skip(1)) f.Host.Destroy(rb.SceneObject);
        f.Steps(5);
        Assert.Equal(PairTable.MinimumSlots, f.World.PairSlots);
        f.Steps(60);
        Assert.InRange(crowd[0].Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ABodyWhoseTriggerFlagIsClearedWhereItTouchesTheGroundStandsOnIt()
    {
        // The ragdoll's case: limbs that rode as triggers turn solid where they are, touching the ground. A slow
        // drift first has the broad phase give the body room to move before it looks at it again.
        var f = new PhysicsFixture();
        f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = f.Body("limb", new Vector3(0, 0.5f, 0));
        rb.NeverSleep = true;
        // A trigger is not held up by the ground, so gravity stays off until the collider turns
        // solid, or the limb would sink first.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 0.01f);
        var collider = rb.GetComponent<SphereCollider>()!;
        collider.IsTrigger = true;
        f.Steps(50);
        // The pair with the ground already exists from the trigger phase, so the contact has to
        // start without the body leaving and coming back. If it did not, a second of free fall
        // would take the limb almost 5 units down.
        collider.IsTrigger = false;
        rb.UseGravity = true;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
        }
        Assert.InRange(lowest, 0.45f, 0.55f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Fills a host with a wavy track, twelve props, a sprung hinge and a constant push, and
    /// returns the props' bodies in creation order so that two scenes can be compared by index.
    /// Positions, masses and speeds all come from loop counters, so each call gives the same input.
    /// </summary>
    private static List<Rigidbody> BuildScene(Host host)
    {
        var world = PhysicsWorld.Of(host);
        world.Deterministic = true;
        var list = new List<Rigidbody>();
        var track = host.CreateObject("track");
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= 40; i++)
        {
            float z = -20 + i;
            float y = MathF.Sin(i * 0.4f) * 0.8f;
            verts.Add(new Vector3(-3, y, z));
            verts.Add(new Vector3(3, y, z));
        }
        // Row i has its left vertex at 2i and its right one at 2i + 1. Each strip becomes two
        // triangles, for i = 0 these are 0, 2, 1 and 1, 2, 3, both wound so that their cross
        // product points up.
        for (int i = 0; i < 40; i++) idx.AddRange([2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3]);
        track.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        for (int i = 0; i < 12; i++)
        {
            var o = host.CreateObject($"prop{i}");
            o.Transform.Position = new Vector3((i % 3) - 1f, 2f + i * 0.7f, -10f + i * 1.3f);
            o.Transform.Rotation = Mathx.Euler(i * 17, i * 31, 0);
            if (i % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
            else o.AddComponent<SphereCollider>().Radius = 0.3f;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1f + i;
            rb.Velocity = new Vector3(0, 0, i % 4 - 1.5f);
            list.Add(rb);
        }
        // Joins a sphere to a box, so the comparison also covers joints and springs and not just
        // contacts.
        var hinge = list[3].SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = list[4];
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 40, Damper = 2 };
        var push = list[0].SceneObject.AddComponent<ConstantForce>();
        push.Force = new Vector3(0, 0, -3);
        return list;
    }

    [Fact]
    public void TheSameSceneBuiltTwiceAndSteppedTwoThousandTimesEndsInTheSameState()
    {
        using var test = new TestHost(7);
        var a = test.Host;
        using var test2 = new TestHost(7);
        var b = test2.Host;
        var ba = BuildScene(a);
        var bb = BuildScene(b);
        a.Step(2000, a.Time.FixedDeltaTime);
        b.Step(2000, b.Time.FixedDeltaTime);
        Assert.Equal(2000, a.Time.PhysicsStepCount);
        bool anyMoved = false;
        for (int i = 0; i < ba.Count; i++)
        {
            // Compared exactly, with no tolerance: over 20 simulated seconds of contacts even a
            // rounding difference may grow, and it must not be there at all.
            Assert.Equal(ba[i].Transform.Position, bb[i].Transform.Position);
            Assert.Equal(ba[i].Transform.Rotation, bb[i].Transform.Rotation);
            Assert.Equal(ba[i].Velocity, bb[i].Velocity);
            Assert.Equal(ba[i].AngularVelocity, bb[i].AngularVelocity);
            // Two scenes that never moved would be equal as well. The start value repeats the z
            // that BuildScene gives prop i, so the two formulas must change together.
            anyMoved |= ba[i].Transform.Position.Z != -10f + i * 1.3f;
        }
        Assert.True(anyMoved);
    }
}
