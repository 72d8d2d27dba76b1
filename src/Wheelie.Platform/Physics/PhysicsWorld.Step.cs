using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

// The physics step: poses in, joints and forces, velocities, the library's world step, poses out, triggers.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: poses in, joints and forces, velocities, the library's world step, poses out, then trigger reports.</summary>
    public override void PhysicsStep(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!float.IsFinite(dt) || dt <= 0f) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step needs a finite length above 0.");
        var profile = Profile;
        profile?.Begin();
        SyncStructure();
        profile?.Mark(PhysicsProfile.Stage.Structure);
        PreStep(dt, profile);
        stepDt = dt;
        world.Step(dt, false);
        pairTable?.Fit();
        profile?.Mark(PhysicsProfile.Stage.WorldStep);
        PostStep();
        profile?.Mark(PhysicsProfile.Stage.WritePoses);
        UpdateTriggers();
        profile?.Mark(PhysicsProfile.Stage.Triggers);
        DeliverReports();
        profile?.Mark(PhysicsProfile.Stage.Reports);
        profile?.EndStep(world);
    }

    private void PreStep(float dt, PhysicsProfile? profile)
    {
        PoseStaticColliders();
        profile?.Mark(PhysicsProfile.Stage.StaticPoses);
        PoseBodies(dt);
        profile?.Mark(PhysicsProfile.Stage.BodyPoses);
        for (int i = 0; i < joints.Count; i++) joints[i].PreStep(dt);
        profile?.Mark(PhysicsProfile.Stage.Joints);
        for (int i = 0; i < constantForces.Count; i++) constantForces[i].Apply();
        profile?.Mark(PhysicsProfile.Stage.ConstantForces);
        ApplyVelocities(dt);
        profile?.Mark(PhysicsProfile.Stage.Velocities);
    }

    /// <summary>Static colliders take their pose from their transforms; a collider on a child object follows it within its body.</summary>
    private void PoseStaticColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld) continue;
            RefileIfTriggerChanged(c);
            Transform t = c.Transform;
            if (c.Owner == null)
            {
                if (t.Version == c.PoseVersion) continue;
                c.PoseVersion = t.Version;
                JQuaternion q = Jx.J(t.Rotation);
                JVector p = Jx.J(t.Position);
                JBoundingBox moved = JBoundingBox.SmallBox;
                foreach (var b in c.StaticBodies)
                {
                    foreach (var s in b.Shapes) JBoundingBox.CreateMerged(moved, s.WorldBoundingBox, out moved);
                    b.Orientation = q;
                    b.Position = p;
                    foreach (var s in b.Shapes)
                    {
                        world.DynamicTree.Update(s);
                        JBoundingBox.CreateMerged(moved, s.WorldBoundingBox, out moved);
                    }
                }
                StaticShapesMoved(moved);
                if (c.IsTrigger) TriggerShapesChanged();
            }
            else if (c.Owner.SceneObject != c.SceneObject && c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape cs)
            {
                // A collider on a child object follows that object within its body.
                ComputeRelativePose(c, c.Owner, out Vector3 relPos, out Quaternion relRot);
                if (Mathx.Approximately(relPos, c.RelPosition) && Quaternion.Dot(relRot, c.RelRotation) > 0.9999999f) continue;
                c.RelPosition = relPos;
                c.RelRotation = relRot;
                cs.Translation = Jx.J(relPos - c.Owner.AppliedCom);
                cs.Transformation = Jx.M(relRot * c.ShapeRotation);
                cs.UpdateWorldBoundingBox();
            }
        }
    }

    /// <summary>Kinematic bodies get the velocities that carry them to their transforms; dynamic bodies moved by code are teleported.</summary>
    private void PoseBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            Transform t = rb.Transform;
            // Continuous collision costs a swept entry in the broad phase, re-sorted at every change of velocity, and
            // the extra pairs it finds; it only pays where this step could carry the body through a surface. Triggers
            // never collide, so a body made only of them (the rider's limbs while he rides) never needs it.
            bool ccd = rb.EnableCcd && HasSolidCollider(rb) && CouldTunnel(rb, body, dt);
            // It is not switched off while the body touches something: a contact that changes its kind in the middle
            // of a tumble shook a crashed rider's limbs apart (forearms at 65 m/s in the ride fuzzer).
            if (!ccd && body.EnableCcd && rb.EnableCcd && body.Contacts.Count > 0) ccd = true;
            if (body.EnableCcd != ccd) body.EnableCcd = ccd;
            if (rb.IsKinematic)
            {
                Vector3 pos = t.Position;
                Quaternion rot = t.Rotation;
                Vector3 target = pos + Vector3.Transform(rb.AppliedCom, rot);
                Vector3 current = Jx.N(body.Position);
                Quaternion currentRot = Jx.N(body.Orientation);
                Vector3 move = target - current;
                if (move.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    body.Orientation = Jx.J(rot);
                    body.Position = Jx.J(target);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
                body.Velocity = Jx.J(move / dt);
                Quaternion d = Quaternion.Normalize(rot * Quaternion.Inverse(currentRot));
                if (d.W < 0f) d = -d;
                Vector3 axis = new(d.X, d.Y, d.Z);
                float s = axis.Length();
                Vector3 w = s > 1e-9f ? axis / s * (2f * MathF.Atan2(s, d.W) / dt) : Vector3.Zero;
                body.AngularVelocity = Jx.J(w);
            }
            else if (t.Version != rb.WrittenVersion)
            {
                Vector3 pos = t.Position;
                Quaternion rot = t.Rotation;
                rb.WrittenVersion = t.Version;
                if (pos != rb.WrittenPosition || rot != rb.WrittenRotation) TeleportFromTransform(rb);
            }
        }
    }

    /// <summary>Pending pushes and drag reach the dynamic bodies' velocities.</summary>
    private void ApplyVelocities(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            Vector3 v = Jx.N(body.Velocity), w = Jx.N(body.AngularVelocity);
            bool push = rb.HasPending;
            if (push)
            {
                v += rb.PendingVelocity;
                w += rb.ApplyInverseInertia(rb.PendingAngularImpulse) + rb.PendingAngularVelocity;
                rb.PendingVelocity = rb.PendingAngularImpulse = rb.PendingAngularVelocity = Vector3.Zero;
                rb.HasPending = false;
            }
            if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
            if (rb.AngularDrag > 0f) w /= 1f + rb.AngularDrag * dt;
            if (push && IsRunaway(v, w))
            {
                Stop(rb, v.Length());
                continue;
            }
            if (push || rb.Drag > 0f || rb.AngularDrag > 0f)
            {
                if (!push && !body.IsActive) continue;
                SetVelocities(body, v, w);
                if (push && !body.IsActive) body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Sets both velocities as the library's two setters would, without filing a continuous-collision body in the
    /// broad phase again: its shapes' swept bounds, which the continuous-collision pass queries the tree with, are
    /// worked out again in place, and the tree itself is brought up to date at the end of the step as always (the
    /// setters' re-filing cost about 2 µs a step).
    /// </summary>
    private void SetVelocities(RigidBody body, Vector3 linear, Vector3 angular)
    {
        JVector v = Jx.J(linear), w = Jx.J(angular);
        if (!body.EnableCcd)
        {
            body.Velocity = v;
            body.AngularVelocity = w;
            return;
        }
        MotionAxes allowed = body.AllowedMotion;
        if ((allowed & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) v.Z = 0f;
        if ((allowed & MotionAxes.AngularX) == 0) w.X = 0f;
        if ((allowed & MotionAxes.AngularY) == 0) w.Y = 0f;
        if ((allowed & MotionAxes.AngularZ) == 0) w.Z = 0f;
        ref RigidBodyData data = ref body.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
        // What the setters do besides: a moving body is kept awake.
        if (v.LengthSquared() >= 1e-16f || w.LengthSquared() >= 1e-16f) body.SetActivationState(true);
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(stepDt);
    }

    /// <summary>
    /// True when this step's motion, with a margin of 1 m/s for what the step's forces add, could carry some point
    /// of the body further than half its thinnest solid extent: beyond that a contact can be missed or its normal
    /// flip. (The bikes: about 16 m/s, less while they spin.)
    /// </summary>
    private static bool CouldTunnel(Rigidbody rb, RigidBody body, float dt)
    {
        float speed = body.Velocity.Length() + body.AngularVelocity.Length() * rb.Reach + 1f;
        return speed * dt > rb.TunnelDepth;
    }

    private static bool HasSolidCollider(Rigidbody rb)
    {
        var list = rb.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsTrigger) return true;
        return false;
    }

    private void PostStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            Quaternion rot = Jx.N(body.Orientation);
            Vector3 pos = Jx.N(body.Position) - Vector3.Transform(rb.AppliedCom, rot);
            if (!(pos.LengthSquared() <= MaxDistance * MaxDistance) || IsRunaway(Jx.N(body.Velocity), Jx.N(body.AngularVelocity)) || !float.IsFinite(rot.W))
            {
                Stop(rb, float.NaN);
                continue;
            }
            Transform t = rb.Transform;
            if (t.Version == rb.WrittenVersion && pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
            t.SetPositionAndRotation(pos, rot);
            rb.WrittenPosition = pos;
            rb.WrittenRotation = rot;
            // What the transform hands back after the write counts as unmoved.
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.Rotation;
            rb.WrittenVersion = t.Version;
        }
    }

    /// <summary>Fastest a body may move (m/s): far beyond any ride, short of where a step's numbers stop being sound.</summary>
    public const float MaxSpeed = 2000f;

    /// <summary>Fastest a body may spin (rad/s).</summary>
    public const float MaxSpin = 20000f;

    /// <summary>Furthest a body may go from the origin (m).</summary>
    public const float MaxDistance = 1e6f;

    /// <summary>Bodies stopped because they would have left the bounds above, since the world was made.</summary>
    public int StoppedBodies { get; private set; }

    private static bool IsRunaway(Vector3 v, Vector3 w) => !(v.LengthSquared() <= MaxSpeed * MaxSpeed) || !(w.LengthSquared() <= MaxSpin * MaxSpin);

    /// <summary>
    /// A body that a push, a solver step or a force set by data (an override of a million newtons) would take past
    /// the bounds above, or to a number that is no number, is put back where it was last written, at rest, and told
    /// in the log (once a body): the run goes on with that body still, rather than the library failing the whole
    /// step later. <paramref name="pushedTo"/> is the speed a push asked for, or NaN when the step itself ran away.
    /// </summary>
    private void Stop(Rigidbody rb, float pushedTo)
    {
        var body = rb.Body!;
        Vector3 back = rb.WrittenVersion == -1 ? rb.Transform.Position : rb.WrittenPosition;
        Quaternion backRot = rb.WrittenVersion == -1 ? rb.Transform.Rotation : rb.WrittenRotation;
        if (!Jx.IsFinite(back) || !(back.LengthSquared() <= MaxDistance * MaxDistance)) back = Vector3.Zero;
        if (!float.IsFinite(backRot.W) || !float.IsFinite(backRot.X) || !float.IsFinite(backRot.Y) || !float.IsFinite(backRot.Z)) backRot = Quaternion.Identity;
        body.Orientation = Jx.J(backRot);
        body.Position = Jx.J(back + Vector3.Transform(rb.AppliedCom, backRot));
        SetVelocities(body, Vector3.Zero, Vector3.Zero);
        rb.PendingVelocity = rb.PendingAngularImpulse = rb.PendingAngularVelocity = Vector3.Zero;
        rb.HasPending = false;
        StoppedBodies++;
        if (rb.StopReported) return;
        rb.StopReported = true;
        string why = float.IsNaN(pushedTo) ? "left the world's bounds" : $"was pushed to {pushedTo:G3} m/s";
        host.Log($"physics: stopped '{JsonChecker.Shown(rb.SceneObject.Name)}', which {why} (bounds: {MaxSpeed} m/s, {MaxSpin} rad/s, {MaxDistance:G3} m from the origin); it stays at rest where it was");
    }

    // Gravity is applied here, at each substep, rather than by the library, whose gravity reaches a body only from
    // its second step on: a body let go falls from the first step, and the sum over substeps keeps the fall within
    // a fraction of a percent of g·t²/2.
    private void ApplyGravity(TimeStep step)
    {
        if (gravity == Vector3.Zero) return;
        JVector dv = Jx.J(gravity * step.SubstepDt);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic || !rb.UseGravity) continue;
            ref RigidBodyData data = ref rb.Body!.Data;
            if (!data.IsActive) continue;
            data.Velocity += dv;
        }
    }

}
