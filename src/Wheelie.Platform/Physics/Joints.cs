using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>
/// Base of the joints between the rigid body on this object and <see cref="ConnectedBody"/> (or the world when none).
/// <see cref="Anchor"/> is in this object's local space, <see cref="ConnectedAnchor"/> in the connected body's
/// local space (world space without one); both are taken from the transforms before every physics step, so they
/// may be changed at any time. The joint is active while this component, its body and the connected body are in
/// the world.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 connectedAnchor;

    internal PhysicsWorld? World;
    internal Rigidbody? Body1, Body2;
    internal bool Dirty = true;
    internal bool AnchorConfigured;
    internal bool CollisionCounted;

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision;

    /// <summary>The other body; null joins the body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            Dirty = true;
            AnchorConfigured = false;
            World?.MarkStructureDirty();
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>Whether the connected anchor is computed from <see cref="Anchor"/> when the joint is made (the bodies' poses then).</summary>
    public bool AutoConfigureConnectedAnchor = true;

    /// <summary>The joint point in the connected body's local space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; AnchorConfigured = true; }
    }

    /// <summary>The body on this object.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    internal Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    internal Vector3 WorldConnectedAnchor => connectedBody != null && !connectedBody.IsDestroyed ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal void ConfigureAnchor()
    {
        if (!AutoConfigureConnectedAnchor || AnchorConfigured) return;
        Vector3 w = WorldAnchor;
        connectedAnchor = connectedBody != null && !connectedBody.IsDestroyed ? connectedBody.Transform.InverseTransformPoint(w) : w;
        AnchorConfigured = true;
    }

    private Vector3 lastAnchor1, lastAnchor2;

    /// <summary>Sets the socket's anchors from the transforms; a moved anchor wakes the bodies, since a sleeping pair is not solved.</summary>
    private protected void PlaceAnchors(BallSocket socket)
    {
        Vector3 a1 = WorldAnchor, a2 = WorldConnectedAnchor;
        socket.Anchor1 = Jx.J(a1);
        socket.Anchor2 = Jx.J(a2);
        if (!Mathx.Approximately(a1, lastAnchor1) || !Mathx.Approximately(a2, lastAnchor2))
        {
            if (Body1 is { IsKinematic: false, Body: { } b1 } && !b1.IsActive) b1.SetActivationState(true);
            if (Body2 is { IsKinematic: false, Body: { } b2 } && !b2.IsActive) b2.SetActivationState(true);
        }
        lastAnchor1 = a1;
        lastAnchor2 = a2;
    }

    internal abstract void Build(World world, RigidBody b1, RigidBody b2);

    internal abstract void Drop(World world, bool constraintsAlreadyGone);

    internal abstract bool IsBuilt { get; }

    /// <summary>Before each step: anchors from the transforms, springs.</summary>
    internal abstract void PreStep(float dt);

    /// <summary>Adds the joint to the host's physics world, creating the world on first use.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Host).AddJoint(this);

    /// <summary>Takes the joint out of the physics world; the bodies move apart freely.</summary>
    protected override void OnDisable() => World?.RemoveJoint(this);
}

/// <summary>
/// A hinge about <see cref="Axis"/> (local to this object) through the anchor, with an optional spring towards a
/// target angle and optional angle limits. <see cref="Angle"/> is the turn of the connected body relative to this
/// body about the axis since the joint was made, in degrees; the spring's torque is
/// Spring × (target − angle) − Damper × relative angular speed, in radians.
/// </summary>
public sealed class HingeJoint : Joint
{
    private BallSocket? socket;
    private HingeAngle? hinge;
    private Quaternion restRelative = Quaternion.Identity;
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits;
    private JointLimits limits;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; Dirty = true; World?.MarkStructureDirty(); }
    }

    /// <summary>Whether <see cref="Spring"/> pulls the hinge towards its target angle.</summary>
    public bool UseSpring;

    /// <summary>The spring's strength, damper and target angle; it acts only with <see cref="UseSpring"/>.</summary>
    public JointSpring Spring;

    /// <summary>Whether the hinge angle is held within <see cref="Limits"/>.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; ApplyLimit(); }
    }

    /// <summary>The angle range the hinge is held in when <see cref="UseLimits"/> is set.</summary>
    public JointLimits Limits
    {
        get => limits;
        set { limits = value; ApplyLimit(); }
    }

    /// <summary>The current hinge angle in degrees.</summary>
    public float Angle => AngleRadians() * Mathx.Rad2Deg;

    /// <summary>The relative angular speed about the axis in degrees per second.</summary>
    public float Velocity => RelativeSpeed() * Mathx.Rad2Deg;

    internal override bool IsBuilt => socket != null;

    internal override void Build(World world, RigidBody b1, RigidBody b2)
    {
        Vector3 worldAxis = WorldAxis();
        socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(Jx.J(WorldAnchor));
        hinge = world.CreateConstraint<HingeAngle>(b1, b2);
        hinge.Initialize(Jx.J(worldAxis), AngularLimit.Full);
        restRelative = Relative();
        ApplyLimit();
    }

    internal override void Drop(World world, bool constraintsAlreadyGone)
    {
        if (!constraintsAlreadyGone)
        {
            if (socket != null && socket.IsValid) world.Remove(socket);
            if (hinge != null && hinge.IsValid) world.Remove(hinge);
        }
        socket = null;
        hinge = null;
    }

    private Vector3 WorldAxis()
    {
        Vector3 a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        return Vector3.Normalize(Transform.TransformDirection(a));
    }

    private Quaternion Rotation1 => Body1?.Body != null ? Jx.N(Body1.Body.Orientation) : Transform.Rotation;

    private Quaternion Rotation2 => Body2?.Body != null ? Jx.N(Body2.Body.Orientation) : Quaternion.Identity;

    // This body's rotation in the connected body's frame.
    private Quaternion Relative() => Quaternion.Normalize(Quaternion.Inverse(Rotation2) * Rotation1);

    private float AngleRadians()
    {
        if (!IsBuilt) return 0f;
        // This body's turn since rest, seen from the connected body, projected on the hinge axis (in that frame).
        Quaternion d = Quaternion.Normalize(Relative() * Quaternion.Inverse(restRelative));
        Vector3 a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        a = Vector3.Transform(a, restRelative);
        float s = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), a);
        float angle = 2f * MathF.Atan2(s, d.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        if (angle < -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    private float RelativeSpeed()
    {
        if (!IsBuilt) return 0f;
        Vector3 w1 = Body1?.Body != null ? Jx.N(Body1.Body.AngularVelocity) : Vector3.Zero;
        Vector3 w2 = Body2?.Body != null ? Jx.N(Body2.Body.AngularVelocity) : Vector3.Zero;
        return Vector3.Dot(w1 - w2, WorldAxis());
    }

    private void ApplyLimit()
    {
        if (hinge == null) return;
        // The library's hinge angle turns the other way round from ours.
        hinge.Limit = useLimits ? AngularLimit.FromDegree(-limits.Max, -limits.Min) : AngularLimit.Full;
    }

    internal override void PreStep(float dt)
    {
        if (socket == null) return;
        PlaceAnchors(socket);
        if (!UseSpring) return;
        float torque = Spring.Spring * (Spring.TargetPosition * Mathx.Deg2Rad - AngleRadians()) - Spring.Damper * RelativeSpeed();
        if (torque == 0f || !float.IsFinite(torque)) return;
        Vector3 t = WorldAxis() * torque;
        var b2 = Body2;
        var b1 = Body1;
        if (b1 != null && !b1.IsKinematic) b1.AddTorque(t);
        if (b2 != null && !b2.IsKinematic) b2.AddTorque(-t);
    }
}

/// <summary>
/// A ball-and-socket joint (for ragdoll limbs): the anchors are held together; the connected body may swing at most
/// <see cref="SwingLimit"/> degrees away from <see cref="Axis"/> (local to this object; 0 leaves it free) and twist
/// about it within ±<see cref="TwistLimit"/> degrees (0 leaves it free).
/// </summary>
public sealed class SocketJoint : Joint
{
    private BallSocket? socket;
    private ConeLimit? cone;
    private TwistAngle? twist;

    /// <summary>The limb's axis in this object's local space, for the swing and twist limits.</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>The largest swing in degrees; 0 for none.</summary>
    public float SwingLimit;

    /// <summary>The largest twist either way in degrees; 0 for none.</summary>
    public float TwistLimit;

    internal override bool IsBuilt => socket != null;

    internal override void Build(World world, RigidBody b1, RigidBody b2)
    {
        socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(Jx.J(WorldAnchor));
        Vector3 a = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Vector3.Normalize(Axis))) : Vector3.UnitY;
        if (SwingLimit > 0f)
        {
            cone = world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(Jx.J(a), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0.1f, 179f)));
        }
        if (TwistLimit > 0f)
        {
            twist = world.CreateConstraint<TwistAngle>(b1, b2);
            float t = Math.Clamp(TwistLimit, 0.1f, 179f);
            twist.Initialize(Jx.J(a), Jx.J(a), AngularLimit.FromDegree(-t, t));
        }
    }

    internal override void Drop(World world, bool constraintsAlreadyGone)
    {
        if (!constraintsAlreadyGone)
        {
            if (socket != null && socket.IsValid) world.Remove(socket);
            if (cone != null && cone.IsValid) world.Remove(cone);
            if (twist != null && twist.IsValid) world.Remove(twist);
        }
        socket = null;
        cone = null;
        twist = null;
    }

    internal override void PreStep(float dt)
    {
        if (socket == null) return;
        PlaceAnchors(socket);
    }
}

/// <summary>
/// Adds its world-space <see cref="Force"/> (and the others) to the rigid body on this object as continuous forces
/// every physics step while enabled. On a part of a body without a body of its own (a bike's named parts) it acts on
/// the nearest ancestor's body, as the part's colliders do.
/// </summary>
public sealed class ConstantForce : Component
{
    internal PhysicsWorld? World;

    /// <summary>World-space force.</summary>
    public Vector3 Force;

    /// <summary>Force in the object's local axes.</summary>
    public Vector3 RelativeForce;

    /// <summary>World-space torque.</summary>
    public Vector3 Torque;

    /// <summary>Torque in the object's local axes.</summary>
    public Vector3 RelativeTorque;

    internal void Apply()
    {
        var rb = GetComponentInParent<Rigidbody>();
        if (rb == null || rb.Body == null) return;
        if (Force != Vector3.Zero) rb.AddForce(Force);
        if (RelativeForce != Vector3.Zero) rb.AddRelativeForce(RelativeForce);
        if (Torque != Vector3.Zero) rb.AddTorque(Torque);
        if (RelativeTorque != Vector3.Zero) rb.AddRelativeTorque(RelativeTorque);
    }

    /// <summary>Adds the force to the physics world, which applies it before every step.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Host).AddConstantForce(this);

    /// <summary>Takes the force out of the physics world; the body is no longer pushed.</summary>
    protected override void OnDisable() => World?.RemoveConstantForce(this);
}
