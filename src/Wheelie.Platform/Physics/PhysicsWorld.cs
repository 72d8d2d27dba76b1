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
public sealed partial class PhysicsWorld : HostSystem, IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>A kinematic body that jumps further than this in one step is placed, not swept, so it hits nothing on the way.</summary>
    public const float TeleportDistance = 5f;

    private readonly Host host;
    private readonly World world;
    private bool disposed;

    /// <summary>A world for <paramref name="host"/>; components reach it through <see cref="Of"/> rather than making their own.</summary>
    public PhysicsWorld(Host host)
    {
        this.host = host;
        PhysicsLog.Attach(host);
        // Deterministic solving measured at the same cost as the regular solver on one thread here, and replays need it.
        world = new World { AllowDeactivation = true, SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        world.NarrowPhaseFilter = new PlaneContactFilter(new TriangleEdgeCollisionFilter());
        world.BroadPhaseFilter = new ContactFilter(this);
        world.DynamicTree.Filter = TreeFilter;
        Array.Fill(layerMasks, ~0);
        castPre = CastAccepts;
        rayPost = RayAccepts;
        sweepPre = SweepCandidate;
        sweepPost = SweepAccepts;
        world.PreSubStep += ApplyGravity;
        pairTable = PairTable.Of(world.DynamicTree);
    }

    private readonly PairTable? pairTable;

    /// <summary>Slots of the broad phase's table of potential pairs in use now (for tests).</summary>
    internal int PairSlots => world.DynamicTree.HashSetInfo.TotalSize;

    private Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>The physics world of a host, created on first use.</summary>
    public static PhysicsWorld Of(Host host) => host.GetSystem(static h => new PhysicsWorld(h));

    /// <summary>Runs before the other systems, whose order is 0 unless they say otherwise.</summary>
    public override int Order => -100;

    /// <summary>The library's world, for tests and tools.</summary>
    internal World JitterWorld => world;

    /// <summary>The acceleration of gravity in metres per second squared (0, −9.81, 0 at first).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component that is not a finite number.</exception>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = Jx.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be three finite numbers.");
    }

    /// <summary>Solve contacts and joints in a repeatable order (bit-identical runs for replays and tests); on by default.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Substeps per physics step, 1 to 16 (more is steadier and dearer).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 1 to 16.</exception>
    public int Substeps
    {
        get => world.SubstepCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 16);
            world.SubstepCount = value;
        }
    }

    /// <summary>Whether casts report trigger volumes; off by default.</summary>
    public bool CastsHitTriggers { get; set; }

    /// <summary>When set, each step adds the time of its stages to it (for benchmarks; off by default).</summary>
    public PhysicsProfile? Profile { get; set; }

    /// <summary>The number of rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    // ---- collision matrix ----

    private readonly int[] layerMasks = new int[32];
    private readonly HashSet<long> ignoredPairs = new(PairKeys.Comparer);

    /// <summary>The pairs <see cref="IgnoreCollision"/> has switched off and whose colliders both still exist.</summary>
    internal int IgnoredPairCount => ignoredPairs.Count;

    /// <summary>Whether colliders on layers a and b collide (and report trigger contacts).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (collide) { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        else { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
    }

    /// <summary>Whether colliders on layers a and b collide; false for an index outside 0–31.</summary>
    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerMasks[a] & (1 << b)) != 0;

    /// <summary>Switches collisions (and trigger reports) between two colliders off, or back on. The pair is
    /// forgotten when either collider is destroyed.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.IgnoredWith ??= new()).Add(b);
            (b.IgnoredWith ??= new()).Add(a);
        }
        else if (ignoredPairs.Remove(key))
        {
            a.IgnoredWith!.Remove(b);
            b.IgnoredWith!.Remove(a);
        }
    }

    // A destroyed collider never comes back (ids are not reused): its pairs would only lengthen every lookup.
    internal void ForgetIgnoredPairs(Collider gone)
    {
        foreach (var other in gone.IgnoredWith!)
        {
            ignoredPairs.Remove(PairKey(gone, other));
            other.IgnoredWith!.Remove(gone);
        }
        gone.IgnoredWith.Clear();
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> has switched this pair off.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    private static long PairKey(Collider a, Collider b) => PairKeys.Of(a.Id, b.Id);

    internal bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && (ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b)));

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
        TriggerShapesChanged();
        for (int i = 0; i < c.Shapes.Count; i++) world.DynamicTree.Update(c.Shapes[i]);
    }

    /// <summary>
    /// Keeps a contact of a body locked to a plane (one axis of translation and the two turns that would leave the
    /// plane locked) within that plane. The library builds a contact's friction directions from its normal; a
    /// normal that leans out of the plane by a rounding error gives a direction the body can barely answer along,
    /// whose near-infinite mass turns a contact at rest into a non-finite velocity. The normal loses its part along
    /// the locked axis, and a contact that would push along that axis alone is dropped.
    /// </summary>
    internal sealed class PlaneContactFilter(INarrowPhaseFilter inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) && KeepInPlane(shapeA.RigidBody, shapeB.RigidBody, ref normal);

        /// <summary>Takes the normal's part along a plane-locked body's locked axis away; false when nothing is left.</summary>
        internal static bool KeepInPlane(RigidBody a, RigidBody b, ref JVector normal)
        {
            MotionAxes planes = PlaneLocks(a) | PlaneLocks(b);
            if (planes == 0) return true;
            if ((planes & MotionAxes.LinearX) != 0) normal.X = 0f;
            if ((planes & MotionAxes.LinearY) != 0) normal.Y = 0f;
            if ((planes & MotionAxes.LinearZ) != 0) normal.Z = 0f;
            float length = normal.Length();
            if (!(length > 0.1f)) return false;
            normal *= 1f / length;
            return true;
        }

        /// <summary>The axes of translation a dynamic body is locked along together with both turns out of the plane.</summary>
        private static MotionAxes PlaneLocks(RigidBody body)
        {
            if (body.MotionType != MotionType.Dynamic) return 0;
            MotionAxes allowed = body.AllowedMotion;
            if (allowed == MotionAxes.All) return 0;
            MotionAxes locked = 0;
            if ((allowed & (MotionAxes.LinearX | MotionAxes.AngularY | MotionAxes.AngularZ)) == 0) locked |= MotionAxes.LinearX;
            if ((allowed & (MotionAxes.LinearY | MotionAxes.AngularX | MotionAxes.AngularZ)) == 0) locked |= MotionAxes.LinearY;
            if ((allowed & (MotionAxes.LinearZ | MotionAxes.AngularX | MotionAxes.AngularY)) == 0) locked |= MotionAxes.LinearZ;
            return locked;
        }
    }

    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            // Two shapes that nothing moves but code (static, kinematic) get no contact that could act on either:
            // the library would test them and then drop what it found.
            if (!Dynamic(proxyA) && !Dynamic(proxyB)) return false;
            return owner.PairAllowed(a, b) && !owner.Jointed(a, b) && !owner.ProvedApart(proxyA, proxyB);
        }
    }

    /// <summary>The length of the step being taken, for the gap proof's reach.</summary>
    private float stepDt = 0.01f;

    /// <summary>
    /// A body's sphere or box proved clear of a mesh triangle by more than the margin plus all the way the two could
    /// close within the step: the part of their relative motion that closes the gap along the axis that separates
    /// them, and all that their turning could add (as the library's continuous collision reckons both). A wheel's
    /// hub sliding along the track at speed closes no gap to it.
    /// The library asks the broad-phase filter both before its contact test and before each continuous-collision
    /// sweep; a pair so far apart gets no contact from the first and no hit from the second, so skipping both
    /// leaves the step as it was.
    /// </summary>
    private bool ProvedApart(IDynamicTreeProxy p, IDynamicTreeProxy q)
    {
        MeshTriangleShape? triangle;
        ColliderShape? shape;
        if (p is MeshTriangleShape tp) { triangle = tp; shape = q as ColliderShape; }
        else if (q is MeshTriangleShape tq) { triangle = tq; shape = p as ColliderShape; }
        else return false;
        if (shape?.RigidBody is not { } body || triangle.RigidBody is not { } ground) return false;
        ref RigidBodyData a = ref body.Data;
        ref RigidBodyData b = ref ground.Data;
        // The library reckons a sweep from both bodies' velocities; what turning adds is bounded by each shape's reach.
        Vector3 drift = Jx.N(a.Velocity - b.Velocity) * (1.1f * stepDt);
        float turning = Extent(shape, a) * a.AngularVelocity.Length() + Extent(triangle, b) * b.AngularVelocity.Length();
        if (!float.IsFinite(turning) || !Jx.IsFinite(drift)) return false;
        return ShapeGap.ClearOfTriangle(shape, triangle, ShapeGap.Margin + 1.1f * turning * stepDt, drift);
    }

    private static bool Dynamic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

    /// <summary>How far the shape reaches from its body's centre, by its bounds (as the library measures it for its sweeps).</summary>
    private static float Extent(RigidBodyShape shape, in RigidBodyData body)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        return JVector.Max(JVector.Abs(box.Min - body.Position), JVector.Abs(box.Max - body.Position)).Length();
    }

    /// <summary>Releases the library world's native memory; the world is unusable after.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}

/// <summary>
/// One key for an unordered pair of ids, and the hashing of such keys. The plain hash of a long folds its halves
/// together by exclusive or, and two ids handed out close together (a body's colliders, a rider's limbs) fold to a
/// handful of values: every pair of a set would share a few buckets and each lookup would walk them all.
/// </summary>
internal sealed class PairKeys : IEqualityComparer<long>
{
    public static readonly PairKeys Comparer = new();

    /// <summary>The key of the pair (<paramref name="a"/>, <paramref name="b"/>), the same either way round.</summary>
    public static long Of(int a, int b)
    {
        int x = Math.Min(a, b), y = Math.Max(a, b);
        return ((long)x << 32) | (uint)y;
    }

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}

/// <summary>Reaching the physics world from a component or a host.</summary>
public static class PhysicsAccess
{
    /// <summary>The host's physics world, created on first use.</summary>
    public static PhysicsWorld Physics(this Host host) => PhysicsWorld.Of(host);

    /// <summary>The physics world of the component's host, created on first use.</summary>
    public static PhysicsWorld Physics(this Component component) => PhysicsWorld.Of(component.Host);
}
