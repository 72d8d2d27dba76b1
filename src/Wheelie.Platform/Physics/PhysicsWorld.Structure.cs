using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

// The world's structure: registering bodies, colliders, joints and constant forces, bringing them in line with
// the scene graph, and the bodies' mass, motion and sleep settings.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Ordered by Depth, then Order, after each structure pass. AddBody appends at the end, so the
    /// parents-first order may not hold until the next pass.
    /// </summary>
    private readonly List<Rigidbody> bodies = new();

    /// <summary>The registered bodies (read by the drawing's pose smoothing).</summary>
    internal IReadOnlyList<Rigidbody> Bodies => bodies;
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    private readonly List<ConstantForce> constantForces = new();
    /// <summary>
    /// Set by whatever may leave bodies, shapes or joints out of step with the scene. SyncStructure
    /// returns at once while it is false, so a change that forgets to set it goes unnoticed.
    /// </summary>
    private bool structureDirty;

    // Bodies joined by a joint (without EnableCollision) do not collide with each other, so limbs can overlap at their sockets.
    private readonly Dictionary<long, int> jointedPairs = new(PairKeys.Comparer);

    private static long BodyKey(Rigidbody a, Rigidbody b) => PairKeys.Of(a.Order, b.Order);

    /// <summary>
    /// The count test spares the key and lookup when no pair is joined. A collider without an
    /// owning body is never part of a jointed pair.
    /// </summary>
    private bool Jointed(Collider a, Collider b) =>
        jointedPairs.Count > 0 && a.Owner != null && b.Owner != null && jointedPairs.ContainsKey(BodyKey(a.Owner, b.Owner));

    /// <summary>
    /// Keeps a count per pair because two joints may link the same bodies: dropping one takes 2 to
    /// 1 and the pair still counts as joined, dropping the other removes the key. Joints to the
    /// world have no second body and are not counted.
    /// </summary>
    private void CountJointedPair(Joint j, int delta)
    {
        if (j.Body1 == null || j.Body2 == null) return;
        long key = BodyKey(j.Body1, j.Body2);
        jointedPairs.TryGetValue(key, out int n);
        n += delta;
        if (n <= 0) jointedPairs.Remove(key);
        else jointedPairs[key] = n;
    }

    /// <summary>
    /// Expects both bodies to have their Jitter body already, and the joint not to be built;
    /// SyncStructure checks this before calling. A null b2 ties the joint to the world's NullBody.
    /// </summary>
    private void BuildJoint(Joint j, Rigidbody b1, Rigidbody? b2)
    {
        // A joint is made from the bodies' poses as they are now: a dynamic body that code has just placed goes
        // there first, or the joint would join it where it was and drag it back across the gap.
        SyncPlacedBody(b1);
        if (b2 != null) SyncPlacedBody(b2);
        j.Body1 = b1;
        j.Body2 = b2;
        j.ConfigureAnchor();
        j.Build(world, b1.Body!, b2?.Body ?? world.NullBody);
        j.Dirty = false;
        // Remembers whether this joint was counted, so DropJoint takes off exactly what was added
        // even if EnableCollision has changed in between.
        j.CollisionCounted = !j.EnableCollision;
        if (j.CollisionCounted) CountJointedPair(j, 1);
    }

    /// <summary>
    /// Version is the cheap first test; only when it has moved on are the poses compared. A
    /// transform set to the pose it already had is not teleported, but its version is noted so the
    /// comparison is not repeated.
    /// </summary>
    private void SyncPlacedBody(Rigidbody rb)
    {
        if (rb.IsKinematic || rb.Body == null) return;
        Transform t = rb.Transform;
        if (t.Version == rb.WrittenVersion) return;
        if (t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation) TeleportFromTransform(rb);
        rb.WrittenVersion = t.Version;
    }

    /// <summary>
    /// Must run while Body1 and Body2 still name the bodies the joint was built with, as the pair's
    /// key is made from them.
    /// </summary>
    private void DropJoint(Joint j)
    {
        if (!j.IsBuilt) return;
        j.Drop(world, constraintsAlreadyGone: false);
        if (j.CollisionCounted) CountJointedPair(j, -1);
        j.CollisionCounted = false;
    }

    // ---- registration ----

    internal void MarkStructureDirty() => structureDirty = true;

    /// <summary>
    /// Does nothing for a body already in this world. The colliders are not touched here: the
    /// structure pass finds and attaches them, which is why the structure is marked dirty at the
    /// end.
    /// </summary>
    internal void AddBody(Rigidbody rb)
    {
        if (rb.World == this && rb.Body != null) return;
        rb.World = this;
        var body = world.CreateRigidBody();
        rb.Body = body;
        body.Tag = rb;
        body.Damping = (0f, 0f);
        Vector3 pos = rb.Transform.Position;
        Quaternion rot = rb.Transform.Rotation;
        body.Orientation = Jx.J(rot);
        // The stored position is the centre of mass in world space. With AppliedCom (0, 1, 0) and
        // no rotation, an object at (5, 0, 0) has its body at (5, 1, 0).
        body.Position = Jx.J(pos + Vector3.Transform(rb.AppliedCom, rot));
        body.AffectedByGravity = false;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = rb.AllowedMotion;
        // A provisional inertia, equal to the mass on each axis, since no shapes are attached yet.
        // MassDirty below makes the structure pass replace it.
        body.SetMassInertia(JSymmetricMatrix.CreateScale(new JVector(rb.Mass)), rb.Mass);
        if (!rb.IsKinematic)
        {
            body.Velocity = Jx.J(rb.StoredVelocity);
            body.AngularVelocity = Jx.J(rb.StoredAngularVelocity);
        }
        ApplySleepSettings(rb);
        rb.MassDirty = true;
        // Recording the pose just used keeps SyncPlacedBody from taking it for a fresh placement
        // by other code.
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.WrittenVersion = rb.Transform.Version;
        bodies.Add(rb);
        bodyShapesStale = true;
        structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        // Runs backwards because Detach takes the collider out of this very list. The colliders
        // stay registered with the world, and the structure pass leaves them out for as long as
        // their owner has no body.
        for (int i = rb.Colliders.Count - 1; i >= 0; i--) Detach(rb.Colliders[i]);
        rb.Colliders.Clear();
        foreach (var j in joints)
            if (j.IsBuilt && (j.Body1 == rb || j.Body2 == rb))
            {
                DropJoint(j);
                j.Dirty = true;
            }
        // Comes while rb.Body is still set. AddBody starts a dynamic body from StoredVelocity and
        // StoredAngularVelocity when it is added again.
        rb.SaveState();
        world.Remove(rb.Body);
        rb.Body = null;
        rb.PendingVelocity = rb.PendingAngularImpulse = rb.PendingAngularVelocity = Vector3.Zero;
        rb.HasPending = false;
        bodies.Remove(rb);
        bodyShapesStale = true;
        structureDirty = true;
    }

    /// <summary>
    /// Only registers the collider; its shapes are made in the next structure pass. Adding it twice
    /// changes nothing but World.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        c.World = this;
        if (c.Registered) return;
        c.Registered = true;
        c.ShapeDirty = true;
        colliders.Add(c);
        structureDirty = true;
    }

    /// <summary>
    /// Detach marks the structure dirty itself when something is left for the next pass, such as
    /// the owner's mass or a retired mesh.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        colliders.Remove(c);
    }

    /// <summary>
    /// Adding a joint that is already listed does not duplicate it, but still marks it Dirty, so
    /// the next pass drops and rebuilds it.
    /// </summary>
    internal void AddJoint(Joint j)
    {
        j.World = this;
        if (!joints.Contains(j)) joints.Add(j);
        j.Dirty = true;
        structureDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        DropJoint(j);
        joints.Remove(j);
    }

    internal void AddConstantForce(ConstantForce f)
    {
        f.World = this;
        if (!constantForces.Contains(f)) constantForces.Add(f);
    }

    internal void RemoveConstantForce(ConstantForce f) => constantForces.Remove(f);

    /// <summary>A reparented object may change which body its colliders belong to, so the structure is rebuilt before the next step.</summary>
    public override void OnParentChanged(SceneObject obj) => structureDirty = true;

    // ---- structure ----

    /// <summary>Brings bodies, colliders and joints in line with the scene graph.</summary>
    internal void SyncStructure()
    {
        if (!structureDirty) return;
        // Cleared before the work, not after it, so that a mark set by Detach during this pass
        // survives and brings another pass at the next call.
        structureDirty = false;
        bodyShapesStale = true;   // bodies may come, go or change order below

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Rigidbody? owner = c.FindOwner();
            // A collider with no owner becomes static and is ready. One whose owner has no Jitter
            // body must wait, or it would wrongly be filed as static geometry.
            bool ownerReady = owner == null || owner.Body != null;
            if (c.InWorld && c.Owner == owner && !c.ShapeDirty && ownerReady) continue;
            Detach(c);
            if (!ownerReady) continue;   // its body is out of the world: so is it
            Attach(c, owner);
        }
        // Only after the whole collider loop, so that any collider attached in this pass has had
        // its chance to take over a retired mesh.
        if (retiredMeshes.Count > 0) RemoveRetired();

        // Follows the collider loop, since attaching and detaching shapes is what sets MassDirty.
        // Depth counts the transform's ancestors: 0 for a root, 2 for a grandchild.
        foreach (var rb in bodies)
        {
            int depth = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
            rb.Depth = depth;
            if (rb.MassDirty) ApplyMassProperties(rb);
        }
        // Parents write their pose before their children; insertion sort keeps equal depths in creation order.
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            // Order breaks ties, so the result does not depend on the list's earlier arrangement.
            // Depths 1, 0, 1 with Orders 4, 9, 2 end as Orders 9, 2, 4. A list already in order
            // costs one comparison per body.
            while (j >= 0 && (bodies[j].Depth > x.Depth || (bodies[j].Depth == x.Depth && bodies[j].Order > x.Order)))
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = x;
        }

        foreach (var j in joints)
        {
            var b1 = j.Body;
            var b2 = j.ConnectedBody;
            if (b2 != null && b2.IsDestroyed) b2 = null;
            // Tests j.ConnectedBody, not b2, for null: a destroyed partner has just made b2 null,
            // and the joint must then stay unbuilt instead of being tied to the world. A body
            // joined to itself is not ready either.
            bool ready = b1?.Body != null && (j.ConnectedBody == null || b2?.Body != null) && b1 != b2;
            // Dropping comes first, so a joint whose bodies or settings changed is no longer built
            // when the next line decides whether to build it.
            if (j.IsBuilt && (!ready || j.Dirty || j.Body1 != b1 || j.Body2 != b2)) DropJoint(j);
            if (!j.IsBuilt && ready) BuildJoint(j, b1!, b2);
        }
    }

    /// <summary>
    /// Undoes Attach, and also accepts a collider that is not in the world, for which it only
    /// clears the fields. Owner must stay set until the shapes have left its body.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.InWorld)
        {
            StaticShapesChanged();
            TriggerShapesChanged();
            if (c.Owner?.Body != null)
            {
                // Preserve leaves the mass as it is for each shape; the structure pass works it
                // out once for the whole body through MassDirty.
                foreach (var s in c.Shapes) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                c.Owner.Colliders.Remove(c);
                c.Owner.MassDirty = true;
                structureDirty = true;
            }
            if (c is MeshCollider { Built: { } built } && c.StaticBodies.Count > 0)
            {
                // The lists are copied because the collider's own are cleared just below.
                retiredMeshes.Add((built, [.. c.StaticBodies], [.. c.Shapes]));
                structureDirty = true;
            }
            else foreach (var b in c.StaticBodies) world.Remove(b);
        }
        if (c is MeshCollider m) m.Built = null;
        c.StaticBodies.Clear();
        c.Shapes.Clear();
        c.Owner = null;
        c.InWorld = false;
    }

    // A static mesh taken out waits here, still filed in the broad phase, until the end of the next structure pass:
    // a scene loaded again (a restart) brings back the same track, which then takes its bodies over instead of the
    // broad phase filing thousands of triangles out and in again. Nothing collides with or hits it meanwhile: every
    // step and query runs the structure pass first, and casts skip colliders out of the world.
    private readonly List<(MeshBuild Build, List<RigidBody> Bodies, List<RigidBodyShape> Shapes)> retiredMeshes = new();

    /// <summary>
    /// bodies[0] exists because Detach retires only meshes with at least one static body. On a
    /// match the entry leaves the list, so RemoveRetired will not delete bodies that are in use
    /// again.
    /// </summary>
    private bool TakeOverRetired(MeshCollider mesh, MeshBuild build)
    {
        for (int i = 0; i < retiredMeshes.Count; i++)
        {
            var (was, bodies, shapes) = retiredMeshes[i];
            if (!SamePose(bodies[0], mesh.Transform) || !was.SameAs(build)) continue;
            retiredMeshes.RemoveAt(i);
            // Bodies and triangle shapes still point to the collider that was taken out, so both
            // must be redirected to the new one.
            foreach (var b in bodies) b.Tag = mesh;
            foreach (var s in shapes) ((MeshTriangleShape)s).Collider = mesh;
            mesh.StaticBodies.AddRange(bodies);
            mesh.Shapes.AddRange(shapes);
            mesh.Built = build;
            return true;
        }
        return false;
    }

    // Where a new static body of the collider would be put (see NewStaticBody).
    private static bool SamePose(RigidBody body, Transform t)
    {
        // Compares exactly, without a tolerance. A pose off by one rounding step, or a rotation
        // given as the negated quaternion, counts as different and merely costs a full build.
        JVector p = Jx.J(t.Position), bp = body.Position;
        JQuaternion q = Jx.J(t.Rotation), bq = body.Orientation;
        return p.X == bp.X && p.Y == bp.Y && p.Z == bp.Z && q.X == bq.X && q.Y == bq.Y && q.Z == bq.Z && q.W == bq.W;
    }

    private void RemoveRetired()
    {
        foreach (var (_, bodies, _) in retiredMeshes)
            foreach (var b in bodies) world.Remove(b);
        retiredMeshes.Clear();
    }

    /// <summary>
    /// Expects a detached collider and, if there is an owner, one with a Jitter body. An owned
    /// collider adds its shape to that body; one without an owner gets a static body.
    /// </summary>
    private void Attach(Collider c, Rigidbody? owner)
    {
        StaticShapesChanged();
        TriggerShapesChanged();
        c.ShapeDirty = false;
        c.Owner = owner;
        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        if (c is MeshCollider mesh)
        {
            BuildMesh(mesh, scale);
        }
        else
        {
            var shape = c.CreateShape(scale);
            // InWorld stays false here, so each later structure pass tries this collider again. A
            // mesh with no triangles, by contrast, counts as in the world with no shapes.
            if (shape == null) return;
            ComputeRelativePose(c, owner, out Vector3 relPos, out Quaternion relRot);
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            Vector3 com = owner?.AppliedCom ?? Vector3.Zero;
            // Shapes are placed from the centre of mass, not the object's origin: a relative
            // position of (0, 1, 0) with the centre at (0, 0.25, 0) gives (0, 0.75, 0).
            var placed = new ColliderShape(c, shape, Jx.J(relPos - com), Jx.M(relRot * c.ShapeRotation));
            c.Shapes.Add(placed);
            if (owner != null)
            {
                owner.Body!.AddShape(placed, MassInertiaUpdateMode.Preserve);
                owner.Colliders.Add(c);
                owner.MassDirty = true;
            }
            else
            {
                var body = NewStaticBody(c);
                body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            }
        }
        c.PoseVersion = t.Version;
        c.FiledAsTrigger = c.IsTrigger;
        c.InWorld = true;
        // Must follow InWorld = true, as ApplyMaterial ignores colliders outside the world.
        ApplyMaterial(c);
    }

    /// <summary>
    /// A Jitter body has one friction and one restitution, so an owned collider's body takes the
    /// highest of each among its colliders: frictions 0.3 and 0.8 give 0.8. Static bodies belong to
    /// a single collider and take its values directly.
    /// </summary>
    internal void ApplyMaterial(Collider c)
    {
        if (!c.InWorld) return;
        if (c.Owner?.Body is { } body)
        {
            float f = 0f, r = 0f;
            foreach (var o in c.Owner.Colliders) { f = MathF.Max(f, o.Friction); r = MathF.Max(r, o.Bounciness); }
            body.Friction = f;
            body.Restitution = r;
        }
        foreach (var b in c.StaticBodies)
        {
            b.Friction = c.Friction;
            b.Restitution = c.Bounciness;
        }
    }

    private RigidBody NewStaticBody(Collider c)
    {
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Orientation = Jx.J(c.Transform.Rotation);
        body.Position = Jx.J(c.Transform.Position);
        c.StaticBodies.Add(body);
        return body;
    }

    private readonly List<RigidBodyShape> shapeBuffer = new();

    /// <summary>
    /// Splits the mesh into chunks of at most TrianglesPerChunk triangles, each with its own static
    /// body and vertex list. Scale is baked into the vertices, so a changed scale needs a new
    /// build.
    /// </summary>
    private void BuildMesh(MeshCollider mesh, Vector3 scale)
    {
        int triangles = mesh.TriangleCount;
        if (triangles == 0) return;
        var build = new MeshBuild(mesh.Vertices, mesh.Indices, scale, mesh.IsTrigger);
        if (TakeOverRetired(mesh, build)) return;
        mesh.Built = build;
        var map = new Dictionary<int, int>();
        var verts = new List<JVector>();
        var idx = new List<int>();
        for (int start = 0; start < triangles; start += MeshCollider.TrianglesPerChunk)
        {
            int end = Math.Min(triangles, start + MeshCollider.TrianglesPerChunk);
            map.Clear();
            verts.Clear();
            idx.Clear();
            for (int tri = start; tri < end; tri++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int vi = mesh.Indices[tri * 3 + k];
                    // Renumbers vertices within the chunk, so that shared ones are stored once:
                    // indices 500, 501, 502, 502, 501, 503 become 0, 1, 2, 2, 1, 3 with four
                    // vertices.
                    if (!map.TryGetValue(vi, out int local))
                    {
                        local = verts.Count;
                        map[vi] = local;
                        verts.Add(Jx.J(Mathx.Scale(mesh.Vertices[vi], scale)));
                    }
                    idx.Add(local);
                }
            }
            var tm = new TriangleMesh(verts.ToArray(), idx.ToArray(), true);
            // Read from the finished mesh, not taken as end - start; a chunk left with no
            // triangles gets no body.
            int count = tm.Indices.Length;
            if (count == 0) continue;
            var body = NewStaticBody(mesh);
            shapeBuffer.Clear();
            for (int i = 0; i < count; i++)
            {
                var s = new MeshTriangleShape(mesh, tm, i);
                shapeBuffer.Add(s);
                mesh.Shapes.Add(s);
            }
            body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
            // Static triangles never move by themselves: left active, the broad phase would refresh every one of
            // their boxes every step (about 90 ms a step for a 100,000-point track). A pose change re-files them.
            foreach (var sh in shapeBuffer) world.DynamicTree.DeactivateProxy(sh);
            shapeBuffer.Clear();
        }
    }

    /// <summary>
    /// Gives the collider's centre and rotation in the owner's axes. For an owner at (10, 0, 0)
    /// turned 90 degrees about Y and a collider at (10, 0, -2) with the same turn and no centre
    /// offset, the position is (2, 0, 0) and the rotation identity.
    /// </summary>
    private static void ComputeRelativePose(Collider c, Rigidbody? owner, out Vector3 relPos, out Quaternion relRot)
    {
        Transform t = c.Transform;
        Vector3 centre = Mathx.Scale(c.Center, t.LossyScale);
        if (owner == null || owner.SceneObject == c.SceneObject)
        {
            relPos = centre;
            relRot = Quaternion.Identity;
            return;
        }
        Transform o = owner.Transform;
        Quaternion inv = Quaternion.Inverse(o.Rotation);
        relRot = Quaternion.Normalize(inv * t.Rotation);
        relPos = Vector3.Transform(t.Position + Vector3.Transform(centre, t.Rotation) - o.Position, inv);
    }

    // ---- mass, motion and sleep settings ----

    internal void ApplyMassProperties(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.MassDirty = false;
        // The centre of mass is settled before the inertia, because AutoInertia sums the shapes'
        // inertia about the centre they are currently placed from.
        Vector3 com = rb.ExplicitCenterOfMass ? rb.CenterOfMass : AutoCenterOfMass(rb);
        ShiftCenterOfMass(rb, com);
        JSymmetricMatrix inertia;
        if (rb.Inertia != Vector3.Zero)
        {
            // A wholly zero Inertia means automatic. Otherwise each axis is raised to at least
            // 1e-6, so (2, 0, 3) becomes (2, 0.000001, 3).
            Vector3 i = Vector3.Max(rb.Inertia, new Vector3(1e-6f));
            inertia = JSymmetricMatrix.CreateScale(Jx.J(i));
        }
        else
        {
            inertia = AutoInertia(rb);
        }
        // If the library rejects the inertia, the body falls back to its mass on each axis instead
        // of letting the structure pass fail.
        try { body.SetMassInertia(inertia, rb.Mass); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.CreateScale(new JVector(rb.Mass)), rb.Mass); }
        MeasureSolidExtent(rb);
    }

    /// <summary>Sets <see cref="Rigidbody.TunnelDepth"/> and <see cref="Rigidbody.Reach"/> from the solid shapes.</summary>
    private static void MeasureSolidExtent(Rigidbody rb)
    {
        // For one 2 x 1 x 4 box placed 3 from the centre of mass, TunnelDepth is 0.5 and Reach is
        // 3 plus half the diagonal, about 5.29. With no solid shape they are infinity and 0.
        float thinnest = float.PositiveInfinity, reach = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                // Measures the inner shape in its own axes, so a tilted placement does not make a
                // thin plate look thick.
                RigidBodyShape own = s is TransformedShape t ? t.OriginalShape : s;
                own.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
                JVector size = box.Max - box.Min;
                thinnest = MathF.Min(thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
                JVector offset = s is TransformedShape u ? u.Translation : JVector.Zero;
                reach = MathF.Max(reach, offset.Length() + 0.5f * size.Length());
            }
        }
        rb.TunnelDepth = 0.5f * thinnest;
        rb.Reach = reach;
    }

    private static Vector3 AutoCenterOfMass(Rigidbody rb)
    {
        float total = 0f;
        Vector3 sum = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out JVector com, out float m);
                // Written as a negated test so that NaN is skipped along with zero and negative
                // masses.
                if (!(m > 0f)) continue;
                // Shapes report their centre from the current centre of mass, so AppliedCom is
                // added back to get object space. Masses 1 and 3 at x = 0 and x = 4 average to x =
                // 3.
                sum += (Jx.N(com) + rb.AppliedCom) * m;
                total += m;
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>The solid colliders' inertia about the centre of mass at uniform density, scaled to the body's mass.</summary>
    private static JSymmetricMatrix AutoInertia(Rigidbody rb)
    {
        float total = 0f;
        JSymmetricMatrix sum = default;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out JSymmetricMatrix i, out _, out float m);
                if (!(m > 0f)) continue;
                sum = JSymmetricMatrix.Add(sum, i);
                total += m;
            }
        }
        // With no solid mass to measure, the inertia simply scales with the body's mass: 10 gives
        // 1 on each axis.
        if (!(total > 0f)) return JSymmetricMatrix.CreateScale(new JVector(rb.Mass * 0.4f * 0.25f));
        return JSymmetricMatrix.Multiply(sum, rb.Mass / total);
    }

    /// <summary>Moves the body's centre of mass without moving the object; the velocity stays that of the material point now at the centre.</summary>
    internal void ShiftCenterOfMass(Rigidbody rb, Vector3 com)
    {
        var body = rb.Body;
        Vector3 delta = com - rb.AppliedCom;
        // Without a Jitter body the offset is only recorded, and AddBody applies it later.
        if (body == null || delta == Vector3.Zero)
        {
            rb.AppliedCom = com;
            return;
        }
        rb.AppliedCom = com;
        Quaternion r = Jx.N(body.Orientation);
        Vector3 worldDelta = Vector3.Transform(delta, r);
        ref RigidBodyData data = ref body.Data;
        data.Position = Jx.J(Jx.N(data.Position) + worldDelta);
        // Adds the spin's share at the new centre: turning at (0, 0, 2) with a shift of (1, 0, 0)
        // adds (0, 2, 0).
        if (body.MotionType == MotionType.Dynamic)
            data.Velocity = Jx.J(Jx.N(data.Velocity) + Mathx.Cross(Jx.N(data.AngularVelocity), worldDelta));
        JVector shift = Jx.J(delta);
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
            {
                // Shapes move the opposite way in body space, which cancels the body's own move
                // and leaves them where they were in the world.
                if (s is ColliderShape cs) cs.Translation -= shift;
                s.UpdateWorldBoundingBox();
            }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // Read before the motion type changes, as they are written back below for a body turned
        // dynamic.
        Vector3 v = Jx.N(body.Velocity), w = Jx.N(body.AngularVelocity);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            // The library wants the mass restored after a kinematic spell; the velocities carry over.
            ApplyMassProperties(rb);
            body.Velocity = Jx.J(v);
            body.AngularVelocity = Jx.J(w);
            body.SetActivationState(true);
        }
        // Pushes queued under the old motion type are dropped, so they do not act after the
        // switch.
        rb.PendingVelocity = rb.PendingAngularImpulse = rb.PendingAngularVelocity = Vector3.Zero;
        rb.HasPending = false;
        ApplySleepSettings(rb);
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // The library clears the velocities when the locks change; the body keeps moving as it was.
        Vector3 v = Jx.N(body.Velocity), w = Jx.N(body.AngularVelocity);
        body.AllowedMotion = rb.AllowedMotion;
        body.Velocity = Jx.J(v);
        body.AngularVelocity = Jx.J(w);
    }

    internal void ApplySleepSettings(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // 3650 days is about ten years, in effect never. The activation below also wakes a body
        // that had already fallen asleep.
        body.DeactivationTime = rb.NeverSleep ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        if (rb.NeverSleep) body.SetActivationState(true);
    }

    /// <summary>Places the body where its transform now is, keeping its velocity.</summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        Vector3 pos = rb.Transform.Position;
        Quaternion rot = rb.Transform.Rotation;
        // One move for both: the orientation's setter files the body in the broad phase at its new position too
        // (the rider's hips, animated on a dynamic body, are placed so at every step).
        body.Data.Position = Jx.J(pos + Vector3.Transform(rb.AppliedCom, rot));
        body.Orientation = Jx.J(rot);
        // Without these records the next SyncPlacedBody would see the same placement as new and
        // teleport the body again.
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.WrittenVersion = rb.Transform.Version;
    }
}
