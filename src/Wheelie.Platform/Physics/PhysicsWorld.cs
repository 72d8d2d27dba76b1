using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>
/// The host's rigid-body world. Each physics step, after the components' physics-step hooks: structural changes
/// are applied (bodies, colliders and joints that came or went), static colliders and kinematic bodies take their
/// pose from their transforms, dynamic bodies moved by code are teleported, joints take their anchors and apply
/// their springs, constant forces are added, the step's continuous forces and drag are applied to the velocities,
/// the world steps once (single-threaded), dynamic bodies write their pose to their transforms (parents first),
/// and trigger enter/stay/exit reports are delivered. Casts see the world as of the last step plus any structural
/// change since.
/// </summary>
public sealed class PhysicsWorld : HostSystem, IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>A kinematic body that jumps further than this in one step is placed, not swept, so it hits nothing on the way.</summary>
    public const float TeleportDistance = 5f;

    private readonly Host host;
    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    private readonly List<ConstantForce> constantForces = new();
    private readonly int[] layerMasks = new int[32];
    private readonly HashSet<long> ignoredPairs = new();
    private bool structureDirty;
    private bool disposed;

    // Trigger bookkeeping: pairs of this step and the last, keyed by the two collider ids.
    private Dictionary<long, (Collider A, Collider B)> pairs = new(), lastPairs = new();
    private readonly List<(Collider A, Collider B, TriggerPhase Phase)> reports = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<RigidBodyShape> shapeBuffer = new();
    private readonly List<RigidBodyShape> bodyShapes = new();

    // Casts: cached filters so that a cast allocates nothing.
    private int castMask;
    private readonly DynamicTree.RayCastFilterPre castPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly SphereShape querySphere = new(1f);

    public PhysicsWorld(Host host)
    {
        this.host = host;
        // Deterministic solving measured at the same cost as the regular solver on one thread here, and replays need it.
        world = new World { AllowDeactivation = true, SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        world.BroadPhaseFilter = new ContactFilter(this);
        world.DynamicTree.Filter = TreeFilter;
        Array.Fill(layerMasks, ~0);
        castPre = CastAccepts;
        rayPost = RayAccepts;
        sweepPre = SweepCandidate;
        sweepPost = SweepAccepts;
        world.PreSubStep += ApplyGravity;
        ShrinkPairTable(world.DynamicTree, PairTableSlots);
    }

    /// <summary>Slots of the broad phase's pair table at first (the library starts at 16384).</summary>
    internal const int PairTableSlots = 2048;

    // The library visits every slot of its table of potential pairs at each step, and the table starts at 16384
    // slots: about 16 µs a step on one core whatever the world holds, as much as all the rest of a bike's world
    // step. A smaller start keeps that to the few hundred pairs a level's moving bodies have; the table grows back
    // to the library's sizes by itself once the pairs fill half of it. The table is private to the library, so it
    // is reached by name: with another version of the library that lacks it, the world keeps the library's table.
    private static void ShrinkPairTable(DynamicTree tree, int slots)
    {
        if (tree.HashSetInfo.Count != 0) return;
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        object? set = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        var slotsField = set?.GetType().GetField("Slots");
        Type? pair = slotsField?.FieldType.GetElementType();
        if (set == null || slotsField == null || pair == null || !pair.IsValueType || slotsField.FieldType != pair.MakeArrayType()) return;
        slotsField.SetValue(set, Array.CreateInstance(pair, slots));
    }

    private Vector3 gravity = new(0f, -9.81f, 0f);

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

    /// <summary>The physics world of a host, created on first use.</summary>
    public static PhysicsWorld Of(Host host) => host.GetSystem(static h => new PhysicsWorld(h));

    public override int Order => -100;

    /// <summary>The library's world, for tests and tools.</summary>
    internal World JitterWorld => world;

    /// <summary>The acceleration of gravity in metres per second squared (0, −9.81, 0 at first); a non-finite value is ignored.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = Jx.IsFinite(value) ? value : gravity;
    }

    /// <summary>Solve contacts and joints in a repeatable order (bit-identical runs for replays and tests); on by default.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Substeps per physics step (more is steadier and dearer).</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether casts report trigger volumes; off by default.</summary>
    public bool CastsHitTriggers { get; set; }

    /// <summary>When set, each step adds the time of its stages to it (for benchmarks; off by default).</summary>
    public PhysicsProfile? Profile { get; set; }

    /// <summary>The number of rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    // ---- collision matrix ----

    /// <summary>Whether colliders on layers a and b collide (and report trigger contacts).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (collide) { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        else { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
    }

    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerMasks[a] & (1 << b)) != 0;

    /// <summary>Switches collisions (and trigger reports) between two colliders off, or back on.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a, b);
        if (ignore) ignoredPairs.Add(key);
        else ignoredPairs.Remove(key);
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    private static long PairKey(Collider a, Collider b)
    {
        int x = Math.Min(a.Id, b.Id), y = Math.Max(a.Id, b.Id);
        return ((long)x << 32) | (uint)y;
    }

    internal bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && (ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b)));

    // Bodies joined by a joint (without EnableCollision) do not collide with each other, so limbs can overlap at their sockets.
    private readonly Dictionary<long, int> jointedPairs = new();

    private static long BodyKey(Rigidbody a, Rigidbody b)
    {
        int x = Math.Min(a.Order, b.Order), y = Math.Max(a.Order, b.Order);
        return ((long)x << 32) | (uint)y;
    }

    private bool Jointed(Collider a, Collider b) =>
        jointedPairs.Count > 0 && a.Owner != null && b.Owner != null && jointedPairs.ContainsKey(BodyKey(a.Owner, b.Owner));

    private void CountJointedPair(Joint j, int delta)
    {
        if (j.Body1 == null || j.Body2 == null) return;
        long key = BodyKey(j.Body1, j.Body2);
        jointedPairs.TryGetValue(key, out int n);
        n += delta;
        if (n <= 0) jointedPairs.Remove(key);
        else jointedPairs[key] = n;
    }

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
        j.CollisionCounted = !j.EnableCollision;
        if (j.CollisionCounted) CountJointedPair(j, 1);
    }

    private void SyncPlacedBody(Rigidbody rb)
    {
        if (rb.IsKinematic || rb.Body == null) return;
        Transform t = rb.Transform;
        if (t.Version == rb.WrittenVersion) return;
        if (t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation) TeleportFromTransform(rb);
        rb.WrittenVersion = t.Version;
    }

    private void DropJoint(Joint j)
    {
        if (!j.IsBuilt) return;
        j.Drop(world, constraintsAlreadyGone: false);
        if (j.CollisionCounted) CountJointedPair(j, -1);
        j.CollisionCounted = false;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape c => c.Collider,
        MeshTriangleShape m => m.Collider,
        _ => null,
    };

    // Triggers never collide, and the trigger pass queries the tree itself: leaving their pairs out of the library's
    // broad phase spares it the rider's limbs against every track triangle near them (about 220 pairs a step, each
    // looked at and dropped). A collider whose flag changes is filed again before the next step.
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) && ColliderOf(a) is not { IsTrigger: true } && ColliderOf(b) is not { IsTrigger: true };

    private void RefileIfTriggerChanged(Collider c)
    {
        if (c.IsTrigger == c.FiledAsTrigger) return;
        c.FiledAsTrigger = c.IsTrigger;
        for (int i = 0; i < c.Shapes.Count; i++) world.DynamicTree.Update(c.Shapes[i]);
    }

    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return owner.PairAllowed(a, b) && !owner.Jointed(a, b);
        }
    }

    // ---- registration ----

    internal void MarkStructureDirty() => structureDirty = true;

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
        body.Position = Jx.J(pos + Vector3.Transform(rb.AppliedCom, rot));
        body.AffectedByGravity = false;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = rb.AllowedMotion;
        body.SetMassInertia(JSymmetricMatrix.CreateScale(new JVector(rb.Mass)), rb.Mass);
        if (!rb.IsKinematic)
        {
            body.Velocity = Jx.J(rb.StoredVelocity);
            body.AngularVelocity = Jx.J(rb.StoredAngularVelocity);
        }
        ApplySleepSettings(rb);
        rb.MassDirty = true;
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.WrittenVersion = rb.Transform.Version;
        bodies.Add(rb);
        structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--) Detach(rb.Colliders[i]);
        rb.Colliders.Clear();
        foreach (var j in joints)
            if (j.IsBuilt && (j.Body1 == rb || j.Body2 == rb))
            {
                DropJoint(j);
                j.Dirty = true;
            }
        rb.SaveState();
        world.Remove(rb.Body);
        rb.Body = null;
        rb.PendingVelocity = rb.PendingAngularImpulse = rb.PendingAngularVelocity = Vector3.Zero;
        rb.HasPending = false;
        bodies.Remove(rb);
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        c.World = this;
        if (c.Registered) return;
        c.Registered = true;
        c.ShapeDirty = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        colliders.Remove(c);
    }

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

    public override void OnParentChanged(SceneObject obj) => structureDirty = true;

    // ---- structure ----

    /// <summary>Brings bodies, colliders and joints in line with the scene graph.</summary>
    internal void SyncStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Rigidbody? owner = c.FindOwner();
            bool ownerReady = owner == null || owner.Body != null;
            if (c.InWorld && c.Owner == owner && !c.ShapeDirty && ownerReady) continue;
            Detach(c);
            if (!ownerReady) continue;   // its body is out of the world: so is it
            Attach(c, owner);
        }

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
            bool ready = b1?.Body != null && (j.ConnectedBody == null || b2?.Body != null) && b1 != b2;
            if (j.IsBuilt && (!ready || j.Dirty || j.Body1 != b1 || j.Body2 != b2)) DropJoint(j);
            if (!j.IsBuilt && ready) BuildJoint(j, b1!, b2);
        }
    }

    private void Detach(Collider c)
    {
        if (c.InWorld)
        {
            if (c.Owner?.Body != null)
            {
                foreach (var s in c.Shapes) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                c.Owner.Colliders.Remove(c);
                c.Owner.MassDirty = true;
                structureDirty = true;
            }
            foreach (var b in c.StaticBodies) world.Remove(b);
        }
        c.StaticBodies.Clear();
        c.Shapes.Clear();
        c.Owner = null;
        c.InWorld = false;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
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
            if (shape == null) return;
            ComputeRelativePose(c, owner, out Vector3 relPos, out Quaternion relRot);
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            Vector3 com = owner?.AppliedCom ?? Vector3.Zero;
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
        ApplyMaterial(c);
    }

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

    private void BuildMesh(MeshCollider mesh, Vector3 scale)
    {
        int triangles = mesh.TriangleCount;
        if (triangles == 0) return;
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
            shapeBuffer.Clear();
        }
    }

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
        Vector3 com = rb.ExplicitCenterOfMass ? rb.CenterOfMass : AutoCenterOfMass(rb);
        ShiftCenterOfMass(rb, com);
        JSymmetricMatrix inertia;
        if (rb.Inertia != Vector3.Zero)
        {
            Vector3 i = Vector3.Max(rb.Inertia, new Vector3(1e-6f));
            inertia = JSymmetricMatrix.CreateScale(Jx.J(i));
        }
        else
        {
            inertia = AutoInertia(rb);
        }
        try { body.SetMassInertia(inertia, rb.Mass); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.CreateScale(new JVector(rb.Mass)), rb.Mass); }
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
                if (!(m > 0f)) continue;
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
        if (!(total > 0f)) return JSymmetricMatrix.CreateScale(new JVector(rb.Mass * 0.4f * 0.25f));
        return JSymmetricMatrix.Multiply(sum, rb.Mass / total);
    }

    /// <summary>Moves the body's centre of mass without moving the object; the velocity stays that of the material point now at the centre.</summary>
    internal void ShiftCenterOfMass(Rigidbody rb, Vector3 com)
    {
        var body = rb.Body;
        Vector3 delta = com - rb.AppliedCom;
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
        if (body.MotionType == MotionType.Dynamic)
            data.Velocity = Jx.J(Jx.N(data.Velocity) + Mathx.Cross(Jx.N(data.AngularVelocity), worldDelta));
        JVector shift = Jx.J(delta);
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) cs.Translation -= shift;
                s.UpdateWorldBoundingBox();
            }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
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
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.WrittenVersion = rb.Transform.Version;
    }

    // ---- the step ----

    public override void PhysicsStep(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        var profile = Profile;
        profile?.Begin();
        SyncStructure();
        profile?.Mark(PhysicsProfile.Stage.Structure);
        PreStep(dt, profile);
        world.Step(dt, false);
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
                foreach (var b in c.StaticBodies)
                {
                    b.Orientation = q;
                    b.Position = p;
                    foreach (var s in b.Shapes) world.DynamicTree.Update(s);
                }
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

        profile?.Mark(PhysicsProfile.Stage.StaticPoses);

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            Transform t = rb.Transform;
            // Triggers never collide, so a body made only of them (the rider's limbs while he rides) gains nothing
            // from continuous collision, and with it on the library re-sorts the body's shapes in its broad phase
            // at every change of velocity (a kinematic body's changes at every step).
            bool ccd = rb.EnableCcd && HasSolidCollider(rb);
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

        profile?.Mark(PhysicsProfile.Stage.BodyPoses);
        for (int i = 0; i < joints.Count; i++) joints[i].PreStep(dt);
        profile?.Mark(PhysicsProfile.Stage.Joints);
        for (int i = 0; i < constantForces.Count; i++) constantForces[i].Apply();
        profile?.Mark(PhysicsProfile.Stage.ConstantForces);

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
            if (push || rb.Drag > 0f || rb.AngularDrag > 0f)
            {
                if (!push && !body.IsActive) continue;
                SetVelocities(body, v, w);
                if (push && !body.IsActive) body.SetActivationState(true);
            }
        }
        profile?.Mark(PhysicsProfile.Stage.Velocities);
    }

    /// <summary>
    /// Sets both velocities as the library's two setters would, but re-files a continuous-collision body in the
    /// broad phase once rather than once per setter (its swept bounds depend on both): the angular velocity goes in
    /// first, raw, so that the linear setter's update sees it.
    /// </summary>
    private static void SetVelocities(RigidBody body, Vector3 linear, Vector3 angular)
    {
        JVector v = Jx.J(linear), w = Jx.J(angular);
        if (!body.EnableCcd)
        {
            body.Velocity = v;
            body.AngularVelocity = w;
            return;
        }
        MotionAxes allowed = body.AllowedMotion;
        JVector lockedV = v, lockedW = w;
        if ((allowed & MotionAxes.LinearX) == 0) lockedV.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) lockedV.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) lockedV.Z = 0f;
        if ((allowed & MotionAxes.AngularX) == 0) lockedW.X = 0f;
        if ((allowed & MotionAxes.AngularY) == 0) lockedW.Y = 0f;
        if ((allowed & MotionAxes.AngularZ) == 0) lockedW.Z = 0f;
        ref RigidBodyData data = ref body.Data;
        if (lockedV == data.Velocity || lockedW == data.AngularVelocity)
        {
            // At most one of them re-files the body anyway.
            body.Velocity = v;
            body.AngularVelocity = w;
            return;
        }
        data.AngularVelocity = lockedW;
        // What the angular setter does besides: a turning body is kept awake.
        if (lockedW.LengthSquared() >= 1e-16f) body.SetActivationState(true);
        body.Velocity = v;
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

    // ---- triggers ----

    private void UpdateTriggers()
    {
        (pairs, lastPairs) = (lastPairs, pairs);
        pairs.Clear();
        var tree = world.DynamicTree;
        bool bodyShapesGathered = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld || !c.IsTrigger) continue;
            int layer = c.SceneObject.Layer;
            int mask = (uint)layer < 32 ? layerMasks[layer] : 0;
            for (int si = 0; si < c.Shapes.Count; si++)
            {
                var shape = c.Shapes[si];
                JBoundingBox box = shape.WorldBoundingBox;
                if (c.Owner == null)
                {
                    // A static volume only reports bodies, and a level's static geometry (thousands of track
                    // triangles under a camera zone) far outnumbers the bodies' shapes: test those alone.
                    if (!bodyShapesGathered) GatherBodyShapes();
                    bodyShapesGathered = true;
                    for (int k = 0; k < bodyShapes.Count; k++) TestTriggerPair(c, shape, box, mask, bodyShapes[k]);
                    continue;
                }
                candidates.Clear();
                tree.Query(candidates, box);
                for (int k = 0; k < candidates.Count; k++)
                    if (candidates[k] is RigidBodyShape other) TestTriggerPair(c, shape, box, mask, other);
            }
        }
        candidates.Clear();

        reports.Clear();
        foreach (var (key, pair) in pairs)
            reports.Add((pair.A, pair.B, lastPairs.ContainsKey(key) ? TriggerPhase.Stay : TriggerPhase.Enter));
        foreach (var (key, pair) in lastPairs)
        {
            if (pairs.ContainsKey(key)) continue;
            if (pair.A.InWorld && pair.B.InWorld) reports.Add((pair.A, pair.B, TriggerPhase.Exit));
        }
    }

    private void GatherBodyShapes()
    {
        bodyShapes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            for (int j = 0; j < list.Count; j++) bodyShapes.AddRange(list[j].Shapes);
        }
    }

    private void TestTriggerPair(Collider c, RigidBodyShape shape, in JBoundingBox box, int layerMask, RigidBodyShape otherShape)
    {
        var other = ColliderOf(otherShape);
        if (other == null || other == c || !other.InWorld) return;
        int layer = other.SceneObject.Layer;
        if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0) return;
        if (c.Owner == null && other.Owner == null) return;
        if (c.Owner != null && c.Owner == other.Owner) return;
        long key = PairKey(c, other);
        if (pairs.ContainsKey(key)) return;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key)) return;
        if (JBoundingBox.Disjoint(box, otherShape.WorldBoundingBox)) return;
        if (!Overlaps(shape, otherShape)) return;
        pairs.Add(key, (c, other));
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private void DeliverReports()
    {
        for (int i = 0; i < reports.Count; i++)
        {
            var (a, b, phase) = reports[i];
            // A collider that left the world while earlier reports ran gets no more.
            if (phase != TriggerPhase.Exit && (!a.InWorld || !b.InWorld)) continue;
            Send(a, phase, b);
            Send(b, phase, a);
        }
        reports.Clear();
    }

    private void Send(Collider target, TriggerPhase phase, Collider other)
    {
        if (target.IsDestroyed) return;
        var obj = target.SceneObject;
        host.SendTrigger(obj, phase, other);
        var rb = target.Owner;
        if (rb != null && !rb.IsDestroyed && rb.SceneObject != obj) host.SendTrigger(rb.SceneObject, phase, other);
    }

    // ---- casts ----

    private bool CastAccepts(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !c.InWorld) return false;
        if (c.IsTrigger && !CastsHitTriggers) return false;
        return (castMask & (1 << c.SceneObject.Layer)) != 0;
    }

    // A cast never reports a surface its origin already lies in: such a hit has no distance and no usable normal.
    private static bool RayAccepts(DynamicTree.RayCastResult r) => r.Lambda > 0f && r.Normal.LengthSquared() > 0.25f;

    private static bool SweepAccepts(DynamicTree.SweepCastResult r) => r.Lambda > 0f && r.Normal.LengthSquared() > 0.25f;

    /// <summary>The first surface along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>. The record is cleared first.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (Profile is not { } profile) return RaycastCore(origin, direction, out hit, maxDistance, layerMask);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = RaycastCore(origin, direction, out hit, maxDistance, layerMask);
        profile.AddCast(start);
        return found;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!TryDirection(direction, out Vector3 dir) || !Jx.IsFinite(origin) || !(maxDistance > 0f)) return false;
        SyncStructure();
        castMask = layerMask;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(Jx.J(origin), Jx.J(dir), max, castPre, rayPost, out var proxy, out JVector normal, out float lambda))
            return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(Jx.N(normal));
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Sweeps a sphere from <paramref name="origin"/> along a direction and reports the first surface it touches. The record is cleared first.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (Profile is not { } profile) return SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask);
        profile.AddCast(start);
        return found;
    }

    private bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!TryDirection(direction, out Vector3 dir) || !Jx.IsFinite(origin) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        SyncStructure();
        castMask = layerMask;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        sweepOrigin = origin;
        sweepDir = dir;
        sweepRadius = radius;
        sweepBest = max;
        sweepTriangle = null;
        bool found = world.DynamicTree.SweepCastSphere(radius, Jx.J(origin), Jx.J(dir), max, sweepPre, sweepPost, out var proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        var triangle = sweepTriangle;
        sweepTriangle = null;
        if (triangle != null && (!found || sweepBest <= lambda))
        {
            hit.Collider = triangle.Collider;
            hit.Distance = sweepBest;
            hit.Point = sweepPoint;
            hit.Normal = Vector3.Normalize(origin + dir * sweepBest - sweepPoint);
            return true;
        }
        if (!found) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = Jx.N(pointB);
        // The library's normal points from the sphere to the surface.
        hit.Normal = -Vector3.Normalize(Jx.N(normal));
        return true;
    }

    // A sphere cast's state while the library walks its tree: mesh triangles are swept here in closed form and
    // the nearest kept, so the library sweeps only the other shapes.
    private Vector3 sweepOrigin, sweepDir, sweepPoint;
    private float sweepRadius, sweepBest;
    private MeshTriangleShape? sweepTriangle;

    /// <summary>The library's sweep ends once shapes are closer than this, and counts them as touching at the start.</summary>
    internal const float SweepStartGap = 1e-4f;

    private bool SweepCandidate(IDynamicTreeProxy proxy)
    {
        if (!CastAccepts(proxy)) return false;
        if (proxy is not MeshTriangleShape triangle) return true;
        triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        // A tie goes to the later candidate, as in the library's own search.
        if (SphereSweep.Triangle(sweepOrigin, sweepDir, sweepRadius, sweepBest, Jx.N(a), Jx.N(b), Jx.N(c), SweepStartGap, out float t, out Vector3 p)
            && t <= sweepBest)
        {
            sweepBest = t;
            sweepPoint = p;
            sweepTriangle = triangle;
        }
        return false;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping a sphere; returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything)
    {
        results.Clear();
        if (!(radius > 0f) || !Jx.IsFinite(center)) return 0;
        SyncStructure();
        querySphere.Radius = radius;
        JVector c = Jx.J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var col = ColliderOf(candidates[i]);
            if (col == null || !col.InWorld || results.Contains(col)) continue;
            if (col.IsTrigger && !CastsHitTriggers) continue;
            if ((layerMask & (1 << col.SceneObject.Layer)) == 0) continue;
            var s = (RigidBodyShape)candidates[i];
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(querySphere, s, identity, b.Orientation, c, b.Position)) results.Add(col);
        }
        candidates.Clear();
        return results.Count;
    }

    internal Vector3 ClosestPoint(Collider col, Vector3 position)
    {
        SyncStructure();
        if (!col.InWorld || col.Shapes.Count == 0) return position;
        var point = new SupportPoint();
        Vector3 best = position;
        float bestDist = float.PositiveInfinity;
        foreach (var s in col.Shapes)
        {
            var b = s.RigidBody;
            if (!NarrowPhase.Distance(point, s, JQuaternion.Identity, b.Orientation, Jx.J(position), b.Position, out _, out JVector pb, out _, out float dist))
                return position;   // inside
            if (dist < bestDist) { bestDist = dist; best = Jx.N(pb); }
        }
        return best;
    }

    private readonly struct SupportPoint : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private static bool TryDirection(Vector3 direction, out Vector3 dir)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) { dir = default; return false; }
        dir = direction / len;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}

/// <summary>Reaching the physics world from a component or a host.</summary>
public static class PhysicsAccess
{
    public static PhysicsWorld Physics(this Host host) => PhysicsWorld.Of(host);

    public static PhysicsWorld Physics(this Component component) => PhysicsWorld.Of(component.Host);
}
