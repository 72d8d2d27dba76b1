using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

// Queries against the world: ray and sphere casts, sphere overlaps and closest points.
public sealed partial class PhysicsWorld
{
    // Scratch list of tree candidates, shared by the overlap queries and the trigger pass.
    private readonly List<IDynamicTreeProxy> candidates = new(256);

    // Casts: cached filters so that a cast allocates nothing.
    private int castMask;
    private readonly DynamicTree.RayCastFilterPre castPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly SphereShape querySphere = new(1f);

    private bool CastAccepts(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && ColliderAccepts(c);

    private bool ColliderAccepts(Collider c)
    {
        if (!c.InWorld) return false;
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
        SyncStructureProfiled(profile);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = RaycastCore(origin, direction, out hit, maxDistance, layerMask);
        profile.AddCast(start);
        return found;
    }

    // A cast after a structural change (a level just built) first brings the world in line: that counts as
    // structure, not as the cast.
    private void SyncStructureProfiled(PhysicsProfile profile)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncStructure();
        profile.AddStructure(start);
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

    /// <summary>Whether a ray hits a collider on the masked layers within <paramref name="maxDistance"/>; triggers count only with <see cref="CastsHitTriggers"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Sweeps a sphere from <paramref name="origin"/> along a direction and reports the first surface it touches. The record is cleared first.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (Profile is not { } profile) return SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask);
        SyncStructureProfiled(profile);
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
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        if (!UseCastRegions || max > CastRegionMaxReach
            || !SweepRegion(Jx.J(origin), Jx.J(dir), radius, max, out found, out proxy, out pointB, out normal, out lambda))
        {
            sweepBest = max;
            sweepTriangle = null;
            found = world.DynamicTree.SweepCastSphere(radius, Jx.J(origin), Jx.J(dir), max, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        }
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
        // Triangles at exactly the same distance (a sphere landing on the edge two of them share) tie: the one made
        // later wins, whatever order the tree's walk reaches them in. That order follows the tree's shape, which
        // every move of a body's shapes reshapes, so it may differ between two rides that meet the same track.
        if (SphereSweep.Triangle(sweepOrigin, sweepDir, sweepRadius, sweepBest, Jx.N(a), Jx.N(b), Jx.N(c), SweepStartGap, out float t, out Vector3 p)
            && (t < sweepBest || t == sweepBest && WinsTie(triangle, sweepTriangle)))
        {
            sweepBest = t;
            sweepPoint = p;
            sweepTriangle = triangle;
        }
        return false;
    }

    /// <summary>Whether <paramref name="triangle"/> takes a tie from <paramref name="held"/>: none held, or made later
    /// (a later collider, else a later triangle of the same one).</summary>
    private static bool WinsTie(MeshTriangleShape triangle, MeshTriangleShape? held) =>
        held == null || (triangle.Collider.Id != held.Collider.Id ? triangle.Collider.Id > held.Collider.Id : triangle.Index > held.Index);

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
}
