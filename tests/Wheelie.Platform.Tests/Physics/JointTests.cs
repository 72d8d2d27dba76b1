/*
 * Checks hinge joints, socket joints and constant forces by running short simulations and
 * comparing the outcome with values worked out by hand. Each test builds its own PhysicsFixture,
 * so no state passes between tests; the first two get a single hinged body from Pendulum, the
 * others place their bodies themselves. The usual path is to place bodies, attach the joint or
 * force, advance with Steps, and then read angles, positions or velocities. Some tests change the
 * joint between steps to see that a live joint takes up the new settings.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>A body hung from the world on a hinge about x through a pivot <paramref name="arm"/> above its centre.</summary>
    private static (PhysicsFixture F, Rigidbody Body, HingeJoint Hinge) Pendulum(float mass, Vector3 inertia, float arm, bool gravity = false)
    {
        // Gravity is off by default so that the hinge spring gives the sole restoring torque; with
        // it on, an arm above zero would add a gravity term that the period formula lacks.
        var f = new PhysicsFixture(gravity);
        var rb = f.Body("bob", new Vector3(0, 1, 0), mass, inertia, sphereRadius: 0.1f);
        var hinge = rb.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, arm, 0);
        hinge.Axis = Vector3.UnitX;
        return (f, rb, hinge);
    }

    [Theory]
    [InlineData(2f, 0.5f, 0f, 20f)]
    [InlineData(2f, 0.1f, 0.5f, 40f)]
    [InlineData(10f, 2f, 0.3f, 500f)]
    public void ASpringPendulumOscillatesWithThePeriodItsStiffnessAndInertiaPredict(float mass, float inertia, float arm, float stiffness)
    {
        var (f, rb, hinge) = Pendulum(mass, new Vector3(inertia), arm);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = stiffness, Damper = 0f, TargetPosition = 0f };
        f.Steps(1);
        rb.AngularVelocity = new Vector3(1, 0, 0);
        // The centre must already move on its circle about the pivot (v = ω × r), or the joint
        // would have to correct the mismatch with an impulse and spoil the swing. With an arm of
        // 0.5 and 1 rad/s the centre needs a speed of 0.5.
        rb.Velocity = Mathx.Cross(rb.AngularVelocity, rb.WorldCenterOfMass - hinge.Transform.TransformPoint(hinge.Anchor));

        var crossings = new List<float>();
        float last = hinge.Angle;
        for (int i = 0; i < 1000 && crossings.Count < 5; i++)
        {
            f.Steps(1);
            float a = hinge.Angle;
            // A crossing is a change of sign between two samples. The first pass is skipped
            // because the swing starts at zero, and last != 0 keeps a sample that lands exactly on
            // zero from being counted twice. For last = 0.2 and a = -0.1 the zero lies 0.2 / 0.3 =
            // 0.67 of a step after sample i.
            if (i > 0 && MathF.Sign(a) != MathF.Sign(last) && last != 0f)
                crossings.Add((i + last / (last - a)) * f.Dt);   // linear interpolation of the zero
            last = a;
        }
        Assert.Equal(5, crossings.Count);
        // Five crossings enclose four half swings, which is two periods. Measuring between
        // crossings also leaves the start phase out of the result.
        float measured = (crossings[4] - crossings[0]) / 2f;
        // Parallel axis theorem: the inertia about the pivot is that about the centre plus m·arm².
        // For the second case that is 0.1 + 2 · 0.25 = 0.6, and with stiffness 40 a period of
        // about 0.77 s. The stiffness counts as torque per radian here, although the hinge angle
        // is in degrees.
        float pivotInertia = inertia + mass * arm * arm;
        float expected = 2f * MathF.PI * MathF.Sqrt(pivotInertia / stiffness);
        Assert.InRange(measured, expected * 0.95f, expected * 1.05f);
        // The pivot held.
        Vector3 pivot = new(0, 1 + arm, 0);
        Assert.True(Vector3.Distance(pivot, hinge.Transform.TransformPoint(hinge.Anchor)) < 0.01f);
    }

    [Fact]
    public void TheSpringPullsTowardsItsTargetAngleAndLimitsHold()
    {
        var (f, rb, hinge) = Pendulum(1f, new Vector3(0.2f), 0f);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 30f, Damper = 4f, TargetPosition = 25f };
        f.Steps(300);
        // Precision 0 rounds both sides to whole degrees, so 24.6 passes and 24.4 does not.
        Assert.Equal(25f, hinge.Angle, 0);
        // A positive hinge angle is a positive turn about the axis.
        Assert.True(Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation).Y < 0f);

        // The body stands at 25 degrees, outside the new range, and the spring still pulls towards
        // 25. The limit has to bring it back and then hold against the spring, hence the allowance
        // of 1.5 degrees past 10.
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -10f, Max = 10f };
        f.Steps(200);
        Assert.InRange(hinge.Angle, 8f, 11.5f);
        // A target beyond the lower limit drives the body across the whole range, which tests the
        // other stop in the same way.
        hinge.Spring = new JointSpring { Spring = 30f, Damper = 4f, TargetPosition = -40f };
        f.Steps(200);
        Assert.InRange(hinge.Angle, -11.5f, -8f);
    }

    [Fact]
    public void ABodyOnASpringHingeFollowsAKinematicFrameThatTilts()
    {
        var f = new PhysicsFixture(gravity: false);
        var frame = f.Body("hinge frame", new Vector3(0, 1, 0), 1f, new Vector3(1f), 0.05f);
        frame.IsKinematic = true;
        var rider = f.Body("rider", new Vector3(0, 1.5f, 0), 60f, new Vector3(4f), 0.3f);
        var hinge = frame.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = rider;
        hinge.Axis = Vector3.UnitX;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 500f, Damper = 60f };
        f.Steps(5);
        for (int i = 1; i <= 100; i++)
        {
            // The frame turns 0.2 degrees a step, reaching 20 degrees after 100 steps. The rider
            // is moved by nothing but the joint, so it lags behind and needs the steps after the
            // loop to catch up.
            frame.Transform.LocalRotation = Mathx.Euler(0.2f * i, 0, 0);
            f.Steps(1);
        }
        f.Steps(300);
        Assert.Equal(0f, hinge.Angle, 0);
        // The hinge angle is relative to the frame and would also be zero if neither body had
        // turned, so the tilt is measured against the world's up as well.
        float riderTilt = Mathx.SignedAngle(Vector3.UnitY, rider.Transform.Up, Vector3.UnitX);
        Assert.Equal(20f, riderTilt, 0);
        // The rider still hangs on the pivot.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), hinge.Transform.TransformPoint(hinge.Anchor)) < 0.01f);
    }

    [Fact]
    public void TheConnectedAnchorCanBeMovedEveryStep()
    {
        var f = new PhysicsFixture(gravity: false);
        var bike = f.Body("bike", new Vector3(0, 0, 0), 200f, new Vector3(45f));
        bike.IsKinematic = true;
        var rider = f.Body("rider", new Vector3(0, 1.27f, 0), 60f, new Vector3(5f), 0.3f);
        var hinge = rider.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = bike;
        // Automatic placement is turned off before the anchor is set, so that the value given by
        // the test is the one in force.
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.Axis = Vector3.UnitX;
        hinge.ConnectedAnchor = new Vector3(0, 1.27f, 0);
        f.Steps(10);
        Assert.Equal(1.27f, rider.Transform.Position.Y, 2);
        for (int i = 0; i < 100; i++)
        {
            // The anchor is in the bike's space, which equals world space here as the bike sits
            // unturned at the origin. The last pass has i = 99 and gives 1.27 - 0.1683 = 1.1017,
            // which rounds to the 1.10 expected below.
            hinge.ConnectedAnchor = new Vector3(0, 1.27f - 0.17f * i / 100f, 0);
            f.Steps(1);
        }
        f.Steps(20);
        Assert.Equal(1.10f, rider.Transform.Position.Y, 2);
    }

    [Fact]
    public void ASocketJointChainHangsAtItsLinkLengthsAndRespectsItsSwingLimit()
    {
        var f = new PhysicsFixture();
        var top = f.Body("top", new Vector3(0, 5, 0), 1f, new Vector3(0.05f), 0.1f);
        top.IsKinematic = true;
        var upper = f.Body("upper", new Vector3(0, 4.5f, 0), 1f, new Vector3(0.05f), 0.1f);
        var j1 = upper.SceneObject.AddComponent<SocketJoint>();
        j1.ConnectedBody = top;
        // The anchor lies half a unit above the body's centre, exactly at the centre of the body
        // it hangs from. A joint that holds therefore keeps the two centres 0.5 apart however the
        // chain swings.
        j1.Anchor = new Vector3(0, 0.5f, 0);
        var lower = f.Body("lower", new Vector3(0, 4f, 0), 1f, new Vector3(0.05f), 0.1f);
        var j2 = lower.SceneObject.AddComponent<SocketJoint>();
        j2.ConnectedBody = upper;
        j2.Anchor = new Vector3(0, 0.5f, 0);
        // The axis runs along the link, so the swing limit bounds the angle between the two links'
        // up directions, which is what the loop measures.
        j2.Axis = Vector3.UnitY;
        j2.SwingLimit = 20f;
        upper.AngularVelocity = new Vector3(0, 0, 3);
        lower.Velocity = new Vector3(4, 0, 0);
        float worstSwing = 0f;
        for (int i = 0; i < 400; i++)
        {
            f.Steps(1);
            Vector3 ua = Vector3.Transform(Vector3.UnitY, upper.Transform.Rotation);
            Vector3 la = Vector3.Transform(Vector3.UnitY, lower.Transform.Rotation);
            // The largest angle over the whole run is kept, so a brief overshoot counts even if
            // the chain settles later. The bound of 23 grants the 20 degree limit 3 degrees of
            // give.
            worstSwing = MathF.Max(worstSwing, Mathx.Angle(ua, la));
        }
        Assert.InRange(Vector3.Distance(top.Transform.Position, upper.Transform.Position), 0.49f, 0.51f);
        Assert.InRange(Vector3.Distance(upper.Transform.Position, lower.Transform.Position), 0.49f, 0.51f);
        Assert.InRange(worstSwing, 0f, 23f);
    }

    [Fact]
    public void AConstantForceActsAsAContinuousForceWhileEnabled()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("b", Vector3.Zero, mass: 2f);
        var cf = rb.SceneObject.AddComponent<ConstantForce>();
        cf.Force = new Vector3(4, 0, 0);
        f.Steps(100);
        // Acceleration is 4 / 2 = 2, and 100 steps of 0.01 s make one second, so the speed is 2.
        // Once the component is disabled the speed must stay there, neither growing nor fading.
        Assert.Equal(2f, rb.Velocity.X, 3);
        cf.Enabled = false;
        f.Steps(50);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void AConstantForceOnAPartWithoutItsOwnBodyPushesTheBodyItBelongsTo()
    {
        var f = new PhysicsFixture(gravity: false);
        var rb = f.Body("bike", Vector3.Zero, mass: 2f);
        // The part gets no Rigidbody of its own, so the force has to find the one on its parent.
        // With -4 / 2 over one second the parent reaches -2.
        var part = f.Host.CreateObject("front wheel", rb.Transform);
        var cf = part.AddComponent<ConstantForce>();
        cf.Force = new Vector3(0, 0, -4);
        f.Steps(100);
        Assert.Equal(-2f, rb.Velocity.Z, 3);
    }
}
