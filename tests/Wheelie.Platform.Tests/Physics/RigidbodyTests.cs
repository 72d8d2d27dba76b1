/*
 * Pins down how rigid bodies answer forces, drag, locks and transforms moved by code, and how
 * bodies and colliders enter and leave the physics world. Each test builds its own fixture, places
 * bodies, steps the world and compares the outcome with a value worked out by hand. A step lasts a
 * hundredth of a second, which the worked numbers rely on. A force lasts for one step only, so a
 * test that needs a lasting push adds a StepAction, whose action runs in each step before the
 * forces are applied.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void ABodyPlacedByCodeIsPushedAboutItsNewCentreBeforeTheNextStep()
    {
        // A bike put back at the start, then driven by its wheels in the same step: the wheel forces act at points
        // near the new place, and must not turn it about where it stood before.
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("bike", new Vector3(0, 1, -380), 200f, new Vector3(45f));
        f.Steps(2);
        rb.Transform.Position = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 1, 0), rb.WorldCenterOfMass);
        Assert.Equal(new Vector3(0, 1, 0), rb.Position);
        // About the new centre the arm is 0.7 in z, so the torque is 1400 and one step gives 1400
        // / 45 * 0.01, about 0.31 rad/s. About the old centre at z = -380 the arm would be 380.7
        // and the spin about 169 rad/s, far outside the range below.
        rb.AddForceAtPosition(new Vector3(0, 2000, 0), new Vector3(0, 0.5f, 0.7f));
        f.Steps(1);
        Assert.InRange(rb.AngularVelocity.Length(), 0f, 0.5f);
        Assert.InRange(rb.Transform.Position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void A_body_pushed_past_any_sane_speed_is_stopped_where_it_was_and_told_once()
    {
        // A force set by data (a jump pad's override of 1e20 N) once took a bike to 3e12 m and then failed the
        // library's step; the body is stopped instead, and the rest of the world goes on.
        var f = new PhysicsFixture();
        var lines = new List<string>();
        f.Host.Logger = lines.Add;
        var rb = f.Body("runaway", new Vector3(0, 2, 0));
        var other = f.Body("other", new Vector3(5, 100, 0));
        // The force is given again in each step, so the body has to be stopped again each time:
        // the counter reaches at least 50 while the log holds a single line for it.
        rb.SceneObject.AddComponent<StepAction>().Act = () => rb.AddForce(new Vector3(0, 1e20f, 0));
        f.Steps(50);
        Assert.InRange(rb.Transform.Position.Y, 1f, 3f);
        Assert.True(rb.Velocity.Length() < 1f);
        Assert.True(f.World.StoppedBodies >= 50);
        Assert.Single(lines, l => l.Contains("stopped 'runaway'", StringComparison.Ordinal));
        // Half a second of free fall gives about -4.9, so this shows that the rest of the world
        // kept stepping normally.
        Assert.True(other.Velocity.Y < -4f);
    }

    [Fact]
    public void FreeFallOverOneSecondMatchesHalfGTSquared()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("ball", new Vector3(0, 100, 0));
        // Rounded, because a plain cast would lose a whole step if the quotient came out just
        // below 100.
        int steps = (int)MathF.Round(1f / f.Dt);
        f.Steps(steps);
        Assert.Equal(steps, f.Host.Time.PhysicsStepCount);
        float fallen = 100f - rb.Transform.Position.Y;
        float expected = 9.81f * 0.5f;
        // The one percent band, about 4.86 to 4.95, leaves room for the error of stepping in
        // finite time steps; the speed below is held to three decimals.
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.Equal(-9.81f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void ContinuousForceAtAnOffsetPointPushesAndTurnsForOneStep()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", new Vector3(1, 2, 3), mass: 2f, inertia: new Vector3(1, 2, 4));
        int applied = 0;
        rb.SceneObject.AddComponent<StepAction>().Act = () =>
        {
            // The counter lets only the first step push, so the three later steps can show that no
            // force is left over.
            if (applied++ == 0) rb.AddForceAtPosition(new Vector3(0, 10, 0), rb.WorldCenterOfMass + new Vector3(1, 0, 0));
        };
        f.Steps(1);
        float dt = f.Dt;
        // Δv = F·dt/m; Δω = I⁻¹ (r × F)·dt with r × F = (0, 0, 10).
        Assert.Equal(10f * dt / 2f, rb.Velocity.Y, 5);
        // The inertia differs on each axis, so a mixed-up axis would show: 10 * 0.01 / 4 = 0.025
        // about z, where x would give 0.1 and y 0.05.
        Assert.Equal(10f * dt / 4f, rb.AngularVelocity.Z, 5);
        Assert.Equal(0f, rb.AngularVelocity.X, 6);
        f.Steps(3);
        Assert.Equal(10f * dt / 2f, rb.Velocity.Y, 5);   // it acted for one step only
    }

    /// <summary>
    /// Velocity changes and impulses show in the velocity at once, while a plain force waits for
    /// the step. With mass 50 the force gives 100 * 0.01 / 50 = 0.02 and the impulse 2 / 50 = 0.04;
    /// with mass 1 they give 1 and 2, and the velocity change gives 3 for both.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(50f)]
    public void VelocityChangeIgnoresMassAndForceDoesNot(float mass)
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", Vector3.Zero, mass);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);   // at once
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.Force);
        f.Steps(1);
        Assert.Equal(3f, rb.Velocity.X, 5);
        Assert.Equal(100f * f.Dt / mass, rb.Velocity.Z, 5);
        rb.AddForce(new Vector3(0, 2, 0), ForceMode.Impulse);
        Assert.Equal(2f / mass, rb.Velocity.Y, 5);
    }

    [Fact]
    public void DragFollowsItsFormulaOverFiftySteps()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", Vector3.Zero, inertia: Vector3.One);
        rb.Drag = 2f;
        rb.AngularDrag = 5f;
        rb.Velocity = new Vector3(0, 0, -10);
        rb.AngularVelocity = new Vector3(4, 0, 0);
        f.Steps(50);
        // Each step divides the speed by 1 + drag * dt. Over 50 steps that is 1 / 1.02^50, about
        // 0.3715, so -10 becomes about -3.715. Exponential decay would give about -3.679, which
        // four decimals tell apart, so a change of formula fails here.
        float k = 1f;
        for (int i = 0; i < 50; i++) k /= 1f + 2f * f.Dt;
        float ka = 1f;
        for (int i = 0; i < 50; i++) ka /= 1f + 5f * f.Dt;
        Assert.Equal(-10f * k, rb.Velocity.Z, 4);
        Assert.Equal(4f * ka, rb.AngularVelocity.X, 4);
    }

    [Fact]
    public void AngularVelocityTurnsTheBodyTheWayTheRotationConventionDoes()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", Vector3.Zero, inertia: Vector3.One);
        rb.AngularVelocity = new Vector3(1, 0, 0);
        f.Steps(50);
        // 50 steps of 0.01 s at 1 rad/s make half a radian. The dot product is that of the half
        // angle, so the limit allows an error of about 0.009 rad.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Assert.True(Quaternion.Dot(expected, rb.Transform.Rotation) > 0.99999f, $"{rb.Transform.Rotation} vs {expected}");
        // A positive turn about x takes forward (0, 0, 1) towards (0, −1, 0).
        Assert.True(rb.Transform.Forward.Y < -0.4f);
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsTheTransformAndChangesHowAPointForceTurns()
    {
        var f = new PhysicsFixture(gravity: false);
        // The inertia is the same about each axis, so the half turn given next does not alter the
        // expected spin.
        var rb = f.Body("b", new Vector3(0, 1, 0), mass: 1f, inertia: new Vector3(2, 2, 2));
        rb.Transform.Rotation = Mathx.Euler(0, 180, 0);
        f.Steps(1);
        Vector3 before = rb.Transform.Position;
        rb.CenterOfMass = new Vector3(0, 0, 1);
        f.Steps(5);
        Assert.True(Mathx.Approximately(before, rb.Transform.Position), $"{rb.Transform.Position}");
        // Local +z of a body turned 180° about y is world −z.
        Assert.True(Mathx.Approximately(new Vector3(0, 1, -1), rb.WorldCenterOfMass), $"{rb.WorldCenterOfMass}");

        // A push straight up at the object's origin now turns it: r = (0, 0, 1), r × (0, 1, 0) = (−1, 0, 0).
        bool push = true;
        rb.SceneObject.AddComponent<StepAction>().Act = () =>
        {
            if (push) rb.AddForceAtPosition(new Vector3(0, 1, 0), rb.Transform.Position);
            push = false;
        };
        f.Steps(1);
        // A torque of -1 against an inertia of 2 for one step gives -0.005. With the centre still
        // at the origin the push would have no arm and the spin would stay zero.
        Assert.Equal(-1f * f.Dt / 2f, rb.AngularVelocity.X, 5);
        rb.CenterOfMass = Vector3.Zero;
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
    }

    [Fact]
    public void PlaneLockKeepsTheBodyInTheYZPlaneAndChangingLocksKeepsVelocity()
    {
        var f = new PhysicsFixture();
        var ground = f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var rb = f.Body("b", new Vector3(0.25f, 0.5f, 0), inertia: Vector3.One);
        // Only movement in y and z and rotation about x stay free, which is what a body confined
        // to the YZ plane can do.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        rb.SceneObject.AddComponent<StepAction>().Act = () =>
        {
            rb.AddForce(new Vector3(40, 0, -5));
            // The arm (0, 0.3, 0.2) with a force along x gives the torque (0, 6, -9), which lies
            // on the two locked axes alone. Together with the sideways force it tries each lock,
            // while the -5 along z shows that free movement still works.
            rb.AddForceAtPosition(new Vector3(30, 0, 0), rb.WorldCenterOfMass + new Vector3(0, 0.3f, 0.2f));
            rb.AddTorque(new Vector3(0, 3, 3));
        };
        f.Steps(200);
        Assert.Equal(0.25f, rb.Transform.Position.X, 5);
        Assert.True(rb.Transform.Position.Z < -1f);
        Assert.Equal(0f, rb.AngularVelocity.Y, 5);
        Assert.Equal(0f, rb.AngularVelocity.Z, 5);
        _ = ground;

        rb.SceneObject.GetComponent<StepAction>()!.Act = null;
        // Both velocities already fit the old locks, and no step runs before they are read, so
        // only the change of constraints could alter them.
        rb.Velocity = new Vector3(0, 3, -4);
        rb.AngularVelocity = new Vector3(2, 0, 0);
        rb.Constraints = RigidbodyConstraints.None;
        Assert.Equal(new Vector3(0, 3, -4), rb.Velocity);
        Assert.Equal(new Vector3(2, 0, 0), rb.AngularVelocity);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndIgnoresForces()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("k", new Vector3(0, 2, 0));
        rb.IsKinematic = true;
        // This would set a dynamic body moving at 100 at once; here the height must still be 2
        // after ten steps.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        for (int i = 0; i < 10; i++)
        {
            rb.Transform.Position += new Vector3(0, 0, 0.1f);
            f.Steps(1);
        }
        Assert.True(Mathx.Approximately(new Vector3(0, 2, 1), rb.Transform.Position), $"{rb.Transform.Position}");
        // 0.1 units in each step of 0.01 s is a speed of 10, taken from the transform's movement
        // since nothing sets the velocity.
        Assert.Equal(10f, rb.Velocity.Z, 2);   // it moves through the step at the speed it was moved

        // The speed gained from being moved is cleared first, or it would add to that of the
        // impulse checked below.
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = false;
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        Assert.Equal(1f / rb.Mass, rb.Velocity.Z, 5);
    }

    [Fact]
    public void ReparentingADynamicBodyKeepsItsWorldPoseAndMovingItsParentCarriesIt()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", new Vector3(1, 2, 3));
        rb.Velocity = new Vector3(0, 0, 1);
        var parent = f.Host.CreateObject("platform");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        f.Steps(10);
        Vector3 before = rb.Transform.Position;
        // The parent is offset and turned by 90 degrees, so the body's local pose must be worked
        // out anew. Its velocity stays in world space: it goes on along world z by one step's
        // worth, 0.01, rather than along the parent's turned axis.
        rb.Transform.SetParent(parent.Transform, keepWorldPose: true);
        f.Steps(1);
        Assert.True(Vector3.Distance(before + new Vector3(0, 0, f.Dt), rb.Transform.Position) < 1e-4f, $"{rb.Transform.Position}");
        Assert.Equal(1f, rb.Velocity.Z, 4);

        // A platform moved by code takes its dynamic child along, velocity kept.
        Vector3 p0 = rb.Transform.Position;
        parent.Transform.Position += new Vector3(0, 1, 0);
        f.Steps(1);
        // The child gets the platform's move of 1 in y on top of its own 0.01 in z, so the carry
        // must neither replace its movement nor be turned into speed.
        Assert.True(Vector3.Distance(p0 + new Vector3(0, 1, f.Dt), rb.Transform.Position) < 1e-4f, $"{rb.Transform.Position}");
        Assert.Equal(1f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void AHiddenOrDestroyedBodyLeavesTheWorldAndComesBackWithItsVelocity()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", Vector3.Zero);
        rb.Velocity = new Vector3(2, 0, 0);
        Assert.Equal(1, f.World.BodyCount);
        rb.SceneObject.SetActive(false);
        // The body is gone from the count and from casts as soon as it is hidden, without a step
        // in between; showing it again below brings it back just as directly.
        Assert.Equal(0, f.World.BodyCount);
        Assert.False(f.World.SphereCast(new Vector3(0, 5, 0), 0.1f, -Vector3.UnitY, out _, 10f));
        f.Steps(5);
        // Had it still been simulated, five steps at speed 2 would have moved it to x = 0.1.
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        rb.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
        Assert.True(f.World.SphereCast(new Vector3(0, 5, 0), 0.1f, -Vector3.UnitY, out _, 10f));
        f.Host.Destroy(rb.SceneObject);
        Assert.Equal(0, f.World.BodyCount);
        // Stepping on after the removal must not fail on anything that still refers to the
        // destroyed body.
        f.Steps(2);
    }

    [Fact]
    public void BadMassIsRefusedWithAClearError()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("b", Vector3.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Contains("mass", e.Message);
        // The refused value must not be stored: the body keeps the mass of 1 it was made with.
        Assert.Equal(1f, rb.Mass);
    }
}

/// <summary>
/// Covers which body a collider belongs to: one on the same object or on a parent, whichever order
/// they are added in, and none once that body is destroyed.
/// </summary>
public class BodyAssemblyTests
{
    [Fact]
    public void CollidersJoinABodyAddedAfterThemAndTurnStaticWhenItGoes()
    {
        var f = new PhysicsFixture();
        var o = f.Host.CreateObject("crate");
        o.Transform.Position = new Vector3(0, 10, 0);
        var child = f.Host.CreateObject("lid", o.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>();
        var own = o.AddComponent<SphereCollider>();
        Assert.Null(own.AttachedRigidbody);
        var rb = o.AddComponent<Rigidbody>();
        f.Steps(50);
        Assert.Same(rb, own.AttachedRigidbody);
        // Half a second of fall covers about 1.2 units from y = 10, which shows that the body took
        // over the object's movement.
        Assert.True(o.Transform.Position.Y < 9f);
        // The child's collider moved with the body.
        Assert.True(f.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 30f));
        // The lid's centre is 1 above the object and its box reaches 0.5 higher, so a ray from
        // above meets it at 1.5, before the sphere.
        Assert.Equal(o.Transform.Position.Y + 1.5f, hit.Point.Y, 2);
        Assert.Same(rb, hit.Rigidbody);

        // Only the body component is destroyed. The colliders stay where they are as static ones,
        // so the ray still hits but reports no body.
        f.Host.Destroy(rb);
        Vector3 left = o.Transform.Position;
        f.Steps(20);
        Assert.Equal(left, o.Transform.Position);
        Assert.Null(own.AttachedRigidbody);
        Assert.True(f.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit, 30f));
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void AChildColliderThatMovesWithinItsBodyIsFollowed()
    {
        var f = new PhysicsFixture(gravity: false);
        var o = f.Host.CreateObject("bike");
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var arm = f.Host.CreateObject("arm", o.Transform);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        // This step puts the arm's shape into the world at the body's origin, so the move that
        // follows has to be picked up from an existing shape.
        f.Steps(1);
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out var hit, 10f));
        // The arm's box is 0.1 high on either side of its centre, so the ray from y = 5 travels
        // 4.9. A shape left at the origin would be missed altogether.
        Assert.Equal(4.9f, hit.Distance, 3);
    }
}
