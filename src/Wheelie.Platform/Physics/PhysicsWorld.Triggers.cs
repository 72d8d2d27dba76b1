using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

// Trigger volumes: the pairs that overlap at each step, and their enter, stay and exit reports.
public sealed partial class PhysicsWorld
{
    // Trigger bookkeeping: pairs of this step and the last, keyed by the two collider ids.
    private Dictionary<long, (Collider A, Collider B)> pairs = new(64, PairKeys.Comparer), lastPairs = new(64, PairKeys.Comparer);
    private readonly List<(Collider A, Collider B, TriggerPhase Phase)> reports = new(64);
    private readonly List<RigidBodyShape> bodyShapes = new(32);
    private JBoundingBox[] bodyBoxes = new JBoundingBox[16];

    // The trigger volumes' shapes in the order of the collider list, a static one with its bounds: the pass reads
    // this short array instead of every collider, and a static volume far from every body costs one box test. It is
    // built again after a structural change, a trigger flag change or a static volume's move.
    private readonly List<TriggerShape> triggerShapes = new(64);
    private bool triggerShapesStale = true;

    private readonly record struct TriggerShape(Collider Collider, RigidBodyShape Shape, JBoundingBox Box, bool Static);

    private bool bodyShapesStale = true;

    private void TriggerShapesChanged() => triggerShapesStale = bodyShapesStale = true;

    private void GatherTriggerShapes()
    {
        triggerShapesStale = false;
        triggerShapes.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.InWorld || !c.IsTrigger) continue;
            for (int si = 0; si < c.Shapes.Count; si++)
            {
                var shape = c.Shapes[si];
                triggerShapes.Add(new TriggerShape(c, shape, shape.WorldBoundingBox, c.Owner == null));
            }
        }
    }

    private void UpdateTriggers()
    {
        (pairs, lastPairs) = (lastPairs, pairs);
        pairs.Clear();
        if (triggerShapesStale) GatherTriggerShapes();
        var tree = world.DynamicTree;
        bool bodyShapesGathered = false;
        JBoundingBox bodiesBox = JBoundingBox.SmallBox;
        for (int i = 0; i < triggerShapes.Count; i++)
        {
            var (c, shape, box, isStatic) = triggerShapes[i];
            if (isStatic)
            {
                // A static volume only reports bodies, and a level's static geometry (thousands of track
                // triangles under a camera zone) far outnumbers the bodies' shapes: test those alone.
                if (!bodyShapesGathered) bodiesBox = GatherBodyShapes();
                bodyShapesGathered = true;
                if (JBoundingBox.Disjoint(box, bodiesBox)) continue;
                int mask = LayerMaskOf(c);
                for (int k = 0; k < bodyShapes.Count; k++)
                    if (!JBoundingBox.Disjoint(box, bodyBoxes[k])) TestTriggerPair(c, shape, box, mask, bodyShapes[k]);
                continue;
            }
            box = shape.WorldBoundingBox;
            int ownMask = LayerMaskOf(c);
            candidates.Clear();
            tree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
                if (candidates[k] is RigidBodyShape other) TestTriggerPair(c, shape, box, ownMask, other);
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

    private int LayerMaskOf(Collider c)
    {
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32 ? layerMasks[layer] : 0;
    }

    /// <summary>The bodies' shapes (gathered again after a structural change) and their bounds now; returns the box around them all.</summary>
    private JBoundingBox GatherBodyShapes()
    {
        if (bodyShapesStale)
        {
            bodyShapesStale = false;
            bodyShapes.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                var list = bodies[i].Colliders;
                for (int j = 0; j < list.Count; j++) bodyShapes.AddRange(list[j].Shapes);
            }
        }
        if (bodyBoxes.Length < bodyShapes.Count) bodyBoxes = new JBoundingBox[Math.Max(bodyShapes.Count, 2 * bodyBoxes.Length)];
        JBoundingBox all = JBoundingBox.SmallBox;
        for (int k = 0; k < bodyShapes.Count; k++)
        {
            bodyBoxes[k] = bodyShapes[k].WorldBoundingBox;
            JBoundingBox.CreateMerged(all, bodyBoxes[k], out all);
        }
        return all;
    }

    private void TestTriggerPair(Collider c, RigidBodyShape shape, in JBoundingBox box, int layerMask, RigidBodyShape otherShape)
    {
        // The bounds first: most candidates are far, and this reads only what the caller has at hand.
        if (JBoundingBox.Disjoint(box, otherShape.WorldBoundingBox)) return;
        var other = ColliderOf(otherShape);
        if (other == null || other == c || !other.InWorld) return;
        int layer = other.SceneObject.Layer;
        if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0) return;
        if (c.Owner == null && other.Owner == null) return;
        if (c.Owner != null && c.Owner == other.Owner) return;
        long key = PairKey(c, other);
        if (pairs.ContainsKey(key)) return;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key)) return;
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

    /// <summary>Trigger enter reports delivered since the world began (for benchmarks: frames with an event apart from steady ones).</summary>
    public long TriggerEnters { get; private set; }

    private void Send(Collider target, TriggerPhase phase, Collider other)
    {
        if (phase == TriggerPhase.Enter) TriggerEnters++;
        if (target.IsDestroyed) return;
        var obj = target.SceneObject;
        host.SendTrigger(obj, phase, other);
        var rb = target.Owner;
        if (rb != null && !rb.IsDestroyed && rb.SceneObject != obj) host.SendTrigger(rb.SceneObject, phase, other);
    }

}
