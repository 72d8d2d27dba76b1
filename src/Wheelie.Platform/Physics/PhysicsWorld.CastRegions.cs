using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

// Sphere casts against the static shapes of a few cached regions instead of the broad phase's tree.
//
// A wheel's cast comes back to the same metres of track at every step. Walking the tree for it visits some forty
// nodes and, at each leaf, the shape, its collider, its object and the triangle's mesh, scattered over the heap;
// with the rest of a frame between two casts those reads, not the sums, were most of a cast's cost (4-10 µs in a
// ride against under 1 µs for the same cast repeated). A region holds the static shapes within a margin of the
// cast that built it in one array, with the triangles' world corners and every shape's bounds, until a cast
// reaches outside it or a static shape comes, goes or moves. Moving bodies' shapes are few and are read live.
// The region answers as the tree does: every shape that could be touched within the cast's reach is tested
// exactly as before and the nearest kept. Two shapes at exactly the same distance (a sphere landing on the edge two
// triangles share) go to the walk, which settles the tie by its order.
public sealed partial class PhysicsWorld
{
    /// <summary>How far a cached region reaches beyond the cast that built it, in metres.</summary>
    internal const float CastRegionMargin = 2f;

    /// <summary>A cast longer than this walks the tree: a region around it would hold most of a level.</summary>
    internal const float CastRegionMaxReach = 8f;

    // Rounding slack for the bounds tests that only decide which shapes get the exact test.
    private const float CastBoundsSlack = 1e-2f;

    private readonly CastRegion[] castRegions = [new(), new(), new()];
    private long castClock;
    private bool[] regionColliderAccepted = new bool[64];

    /// <summary>Bumped by anything that adds, removes or moves a static shape: cached regions built before are stale.</summary>
    private int staticVersion;

    /// <summary>Casts answered from cached regions (on by default); off, every cast walks the tree. For tests and benchmarks.</summary>
    internal bool UseCastRegions { get; set; } = true;

    private void StaticShapesChanged() => staticVersion++;

    /// <summary>A static shape moved within <paramref name="bounds"/> (its old and new place): the regions that reach there are stale.</summary>
    private void StaticShapesMoved(in JBoundingBox bounds)
    {
        foreach (var r in castRegions)
            if (!JBoundingBox.Disjoint(r.Box, bounds)) r.Version = -1;
    }

    private sealed class CastRegion
    {
        public JBoundingBox Box;
        public int Version = -1;
        public long LastUse;
        public int Count;
        // Sized for a few metres of a dense track, so that a ride seldom grows them.
        public RegionShape[] Items = new RegionShape[256];
        public RigidBodyShape[] Shapes = new RigidBodyShape[256];
        public readonly List<Collider> Colliders = new();
    }

    private struct RegionShape
    {
        public JBoundingBox Box;
        public Vector3 A, B, C;
        public int Collider;
        public bool Triangle;
    }

    /// <summary>
    /// The sphere cast of <see cref="SphereCastCore"/> through a cached region: the triangles go to the closed-form
    /// sweep (its nearest kept in the sweep fields), the other shapes to the library's sweep, whose nearest accepted
    /// hit comes back as the tree's walk would return it. False when two shapes tie for the nearest: the walk
    /// gives such a tie to the one it reaches later, so the caller asks the tree.
    /// </summary>
    private bool SweepRegion(JVector position, JVector direction, float radius, float max, out bool found,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        proxy = null;
        pointB = normal = default;
        lambda = max;
        bool tie = false;
        Vector3 origin = Jx.N(position), end = origin + Jx.N(direction) * max;
        var reach = new Vector3(radius + CastBoundsSlack);
        var query = new JBoundingBox(Jx.J(Vector3.Min(origin, end) - reach), Jx.J(Vector3.Max(origin, end) + reach));
        var region = RegionFor(query);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;

        var colliders = region.Colliders;
        if (regionColliderAccepted.Length < colliders.Count) regionColliderAccepted = new bool[Math.Max(colliders.Count, 2 * regionColliderAccepted.Length)];
        var accepted = regionColliderAccepted;
        for (int i = 0; i < colliders.Count; i++) accepted[i] = ColliderAccepts(colliders[i]);

        var items = region.Items;
        for (int i = 0; i < region.Count; i++)
        {
            ref RegionShape item = ref items[i];
            if (!accepted[item.Collider] || JBoundingBox.Disjoint(item.Box, query)) continue;
            if (item.Triangle)
            {
                if (SphereSweep.Triangle(sweepOrigin, sweepDir, sweepRadius, sweepBest, item.A, item.B, item.C, SweepStartGap, out float t, out Vector3 p)
                    && t <= sweepBest)
                {
                    tie = t == sweepBest && sweepTriangle != null;
                    sweepBest = t;
                    sweepPoint = p;
                    sweepTriangle = (MeshTriangleShape)region.Shapes[i];
                }
                continue;
            }
            tie |= SweepLibraryShape(region.Shapes[i], sphere, identity, position, direction, ref proxy, ref pointB, ref normal, ref lambda);
        }

        // Moving bodies' shapes, culled by their boxes in the tree as the walk culls them.
        var nodes = world.DynamicTree.Nodes;
        JVector extents = new(radius), centre = position;
        for (int b = 0; b < bodies.Count; b++)
        {
            var list = bodies[b].Colliders;
            for (int ci = 0; ci < list.Count; ci++)
            {
                var c = list[ci];
                if (!ColliderAccepts(c)) continue;
                for (int si = 0; si < c.Shapes.Count; si++)
                {
                    var s = c.Shapes[si];
                    if (s.RigidBody is not { MotionType: not MotionType.Static }) continue;
                    int node = ((IDynamicTreeProxy)s).NodePtr;
                    if ((uint)node >= (uint)nodes.Length || s is MeshTriangleShape) continue;
                    ref readonly TreeBox leaf = ref nodes[node].ExpandedBox;
                    var grown = new JBoundingBox(leaf.Min - extents, leaf.Max + extents);
                    if (!grown.RayIntersect(centre, direction, out float enter) || enter > lambda) continue;
                    tie |= SweepLibraryShape(s, sphere, identity, position, direction, ref proxy, ref pointB, ref normal, ref lambda);
                }
            }
        }
        found = proxy != null;
        return !tie;
    }

    /// <summary>The library's sweep of one shape; a hit nearer than the best so far becomes the best. True when it ties with it.</summary>
    private bool SweepLibraryShape(RigidBodyShape shape, in SupportPrimitives.Sphere sphere, in JQuaternion identity, in JVector position, in JVector direction,
        ref IDynamicTreeProxy? proxy, ref JVector pointB, ref JVector normal, ref float lambda)
    {
        if (!shape.Sweep(sphere, identity, position, direction, out JVector pa, out JVector pb, out JVector n, out float l)) return false;
        if (l > lambda) return false;
        if (!SweepAccepts(new DynamicTree.SweepCastResult { Entity = shape, PointA = pa, PointB = pb, Normal = n, Lambda = l })) return false;
        bool tie = l == lambda && proxy != null;
        proxy = shape;
        pointB = pb;
        normal = n;
        lambda = l;
        return tie;
    }

    private CastRegion RegionFor(in JBoundingBox query)
    {
        castClock++;
        CastRegion? replace = null;
        foreach (var r in castRegions)
        {
            bool current = r.Version == staticVersion;
            if (current && JBoundingBox.Contains(r.Box, query))
            {
                r.LastUse = castClock;
                return r;
            }
            // A stale region goes first, else the one least recently used.
            if (replace == null || !current && replace.Version == staticVersion || current == (replace.Version == staticVersion) && r.LastUse < replace.LastUse)
                replace = r;
        }
        Fill(replace!, query);
        replace!.LastUse = castClock;
        return replace;
    }

    private void Fill(CastRegion region, in JBoundingBox query)
    {
        var margin = new JVector(CastRegionMargin);
        var box = new JBoundingBox(query.Min - margin, query.Max + margin);
        region.Box = box;
        region.Version = staticVersion;
        region.Count = 0;
        region.Colliders.Clear();
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { MotionType: MotionType.Static }) continue;
            var c = ColliderOf(shape);
            if (c == null) continue;
            if (c.RegionStamp != castClock)
            {
                c.RegionStamp = castClock;
                c.RegionSlot = region.Colliders.Count;
                region.Colliders.Add(c);
            }
            int slot = c.RegionSlot;
            int n = region.Count;
            if (n == region.Items.Length)
            {
                Array.Resize(ref region.Items, n * 2);
                Array.Resize(ref region.Shapes, n * 2);
            }
            ref RegionShape item = ref region.Items[n];
            JBoundingBox bounds = shape.WorldBoundingBox;
            var slack = new JVector(CastBoundsSlack);
            item.Box = new JBoundingBox(bounds.Min - slack, bounds.Max + slack);
            item.Collider = slot;
            item.Triangle = shape is MeshTriangleShape;
            if (shape is MeshTriangleShape triangle)
            {
                triangle.GetWorldVertices(out JVector a, out JVector b, out JVector cc);
                item.A = Jx.N(a);
                item.B = Jx.N(b);
                item.C = Jx.N(cc);
            }
            else
            {
                item.A = item.B = item.C = default;
            }
            region.Shapes[n] = shape;
            region.Count = n + 1;
        }
        candidates.Clear();
    }
}
