using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>
/// A rigid body: the object's colliders and those of descendants without a body of their own are its shapes.
/// Mass and inertia come from data (inertia from the colliders when left at zero); the centre of mass is in the
/// object's local axes and may be set at any time without moving the object. Dynamic bodies write their world
/// pose to their transform after each physics step; a transform moved by code (directly or through a parent)
/// teleports the body, keeping its velocity. Kinematic bodies follow their transform, moving through the step.
/// Velocities are world-space, angular velocity in radians per second; the velocity is that of the centre of mass.
/// Linear and angular drag are applied by the physics layer each step as v ← v / (1 + drag·dt).
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 inertia;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool ccd;
    private bool neverSleep;
    private RigidbodyConstraints constraints;
    private Vector3 centerOfMass;
    private bool explicitCenterOfMass;
    private Vector3 velocity, angularVelocity;

    internal PhysicsWorld? World;
    internal RigidBody? Body;

    /// <summary>The centre of mass the body currently uses, in the object's local axes.</summary>
    internal Vector3 AppliedCom;

    internal bool MassDirty = true;

    /// <summary>
    /// Half the thinnest extent of the body's solid shapes, and the farthest reach of any of them from the centre
    /// of mass (metres; infinite and zero with no solid shape): a step that carries no point of the body further
    /// than the first cannot pass it through a surface, so continuous collision can rest until one could.
    /// </summary>
    internal float TunnelDepth = float.PositiveInfinity, Reach;
    internal readonly List<Collider> Colliders = new();
    internal int Depth;
    internal readonly int Order = Interlocked.Increment(ref nextOrder);
    private static int nextOrder;

    // Continuous forces gathered during the step, applied just before the world steps.
    internal Vector3 PendingVelocity, PendingAngularImpulse, PendingAngularVelocity;
    internal bool HasPending;

    // The pose last written to (or taken from) the transform, to notice moves made by code.
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    internal long WrittenVersion = -1;

    /// <summary>The world has told once that it stopped this body for leaving its bounds.</summary>
    internal bool StopReported;

    /// <summary>The mass in kilograms.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number.");
            mass = value;
            MassDirty = true;
            World?.ApplyMassProperties(this);
        }
    }

    /// <summary>Principal moments of inertia in the object's local axes; zero means computed from the colliders and the mass.</summary>
    public Vector3 Inertia
    {
        get => inertia;
        set
        {
            if (!Jx.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Inertia must be three non-negative numbers.");
            inertia = value;
            MassDirty = true;
            World?.ApplyMassProperties(this);
        }
    }

    /// <summary>Linear drag: each step v ← v / (1 + drag·dt).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag: each step ω ← ω / (1 + angularDrag·dt).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Whether the world's gravity accelerates this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body follows its transform and is moved by nothing else.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>
    /// Continuous collision detection, for small fast bodies that must not pass through thin geometry. Taken at the
    /// next physics step, and only while the body has a collider that is not a trigger.
    /// </summary>
    public bool EnableCcd
    {
        get => ccd;
        set => ccd = value;
    }

    /// <summary>A body that must keep reporting contacts and forces never falls asleep.</summary>
    public bool NeverSleep
    {
        get => neverSleep;
        set { neverSleep = value; World?.ApplySleepSettings(this); }
    }

    /// <summary>Position and rotation locks in world axes. Changing them keeps the body's velocities (locked parts aside).</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            World?.ApplyConstraints(this);
        }
    }

    /// <summary>The centre of mass in the object's local axes. Setting it keeps the transform where it is.</summary>
    public Vector3 CenterOfMass
    {
        get => explicitCenterOfMass ? centerOfMass : AppliedCom;
        set
        {
            if (!Jx.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The centre of mass must be finite.");
            centerOfMass = value;
            explicitCenterOfMass = true;
            World?.ShiftCenterOfMass(this, value);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        MassDirty = true;
        World?.ApplyMassProperties(this);
    }

    internal bool ExplicitCenterOfMass => explicitCenterOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null && !PlacedByCode ? Jx.N(Body.Position) : Transform.Position + Vector3.Transform(AppliedCom, Transform.Rotation);

    /// <summary>
    /// True when code has moved the transform since the body last wrote or took its pose: the body catches up at
    /// the next step, and until then the transform is where the body is (a force at a point must turn it about
    /// its new centre, not about where it was before a teleport).
    /// </summary>
    private bool PlacedByCode => Transform.Version != WrittenVersion;

    /// <summary>The velocity of the centre of mass in world space, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Jx.N(Body.Velocity) : velocity;
        set
        {
            if (!Jx.IsFinite(value)) return;
            velocity = value;
            if (Body != null) Body.Velocity = Jx.J(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Jx.N(Body.AngularVelocity) : angularVelocity;
        set
        {
            if (!Jx.IsFinite(value)) return;
            angularVelocity = value;
            if (Body != null) Body.AngularVelocity = Jx.J(value);
        }
    }

    /// <summary>The velocity of the body at a world point: v + ω × (point − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Mathx.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The velocity at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>The world position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body != null && !PlacedByCode ? Jx.N(Body.Position) - Vector3.Transform(AppliedCom, Jx.N(Body.Orientation)) : Transform.Position;
        set
        {
            Transform.Position = value;
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>The world rotation of the object. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Body != null && !PlacedByCode ? Jx.N(Body.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>Moves a kinematic body to a position through the next step (a dynamic body is teleported).</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (!isKinematic) World?.TeleportFromTransform(this);
    }

    /// <summary>Turns a kinematic body to a rotation through the next step (a dynamic body is teleported).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (!isKinematic) World?.TeleportFromTransform(this);
    }

    /// <summary>True while the world has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Puts the body to rest at once; it stays still until touched, pushed or woken.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Wakes a resting body so that the world steps it again.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    // ---- forces ----

    private float StepLength => SceneObjectOrNull?.Host.Time.FixedDeltaTime ?? 0.01f;

    /// <summary>Adds a force at the centre of mass. Continuous modes act over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Jx.IsFinite(force) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: AddPendingVelocity(force * (StepLength / mass)); break;
            case ForceMode.Acceleration: AddPendingVelocity(force * StepLength); break;
            case ForceMode.Impulse: ChangeVelocityNow(force / mass); break;
            default: ChangeVelocityNow(force); break;
        }
    }

    /// <summary>A force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Jx.IsFinite(force) || !Jx.IsFinite(worldPoint) || isKinematic) return;
        AddForce(force, mode);
        AddTorque(Mathx.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Adds a world-space torque. Acceleration and velocity-change modes ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Jx.IsFinite(torque) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * StepLength; HasPending = true; break;
            case ForceMode.Acceleration: PendingAngularVelocity += torque * StepLength; HasPending = true; break;
            case ForceMode.Impulse: ChangeAngularVelocityNow(ApplyInverseInertia(torque)); break;
            default: ChangeAngularVelocityNow(torque); break;
        }
    }

    /// <summary>A torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    private void AddPendingVelocity(Vector3 dv)
    {
        PendingVelocity += dv;
        HasPending = true;
    }

    private void ChangeVelocityNow(Vector3 dv) => Velocity += dv;

    private void ChangeAngularVelocityNow(Vector3 dw) => AngularVelocity += dw;

    /// <summary>
    /// The mass that a push along <paramref name="direction"/> at <paramref name="worldPoint"/> meets: the body's
    /// mass less what its turning gives way (rotation locks included). An impulse of this mass times a speed
    /// changes the point's speed along the direction by just that speed.
    /// </summary>
    public float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !(mass > 0f)) return 0f;
        Vector3 d = direction / len;
        Vector3 r = worldPoint - WorldCenterOfMass;
        float inverse = 1f / mass + Vector3.Dot(d, Mathx.Cross(ApplyInverseInertia(Mathx.Cross(r, d)), r));
        return inverse > 0f ? 1f / inverse : 0f;
    }

    /// <summary>World inverse inertia applied to an angular impulse (rotation locks included).</summary>
    internal Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (Body == null)
        {
            Vector3 i = inertia == Vector3.Zero ? new Vector3(mass) : inertia;
            Quaternion r = Transform.Rotation;
            Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Inverse(r));
            local = new Vector3(i.X > 0 ? local.X / i.X : 0, i.Y > 0 ? local.Y / i.Y : 0, i.Z > 0 ? local.Z / i.Z : 0);
            return Vector3.Transform(local, r);
        }
        JVector l = Jx.J(angularImpulse);
        JVector w = JVector.Transform(l, Body.Data.InverseInertiaWorld);
        return Jx.N(w);
    }

    internal void SaveState()
    {
        if (Body == null) return;
        velocity = Jx.N(Body.Velocity);
        angularVelocity = Jx.N(Body.AngularVelocity);
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal MotionAxes AllowedMotion
    {
        get
        {
            MotionAxes m = MotionAxes.All;
            if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    /// <summary>Adds the body to the host's physics world, creating the world on first use.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Host).AddBody(this);

    /// <summary>Takes the body out of the physics world; its object stays where it is.</summary>
    protected override void OnDisable() => World?.RemoveBody(this);
}
