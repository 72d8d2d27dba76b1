/*
 * Checks the transform hierarchy: composing and inverting poses, changing parents, looking up
 * children, and turning or moving in own and world space. Most expected values are worked by hand
 * from quarter and half turns, where +z turned 90° about y becomes +x. Near and Same do the
 * tolerant comparisons, and Rig supplies a moved, turned and scaled parent, so that a step left
 * out or done in the wrong order shows in the result.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance bounds the whole vector and not
    /// each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so the limit admits about half a
    /// degree.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>A parent at (10, 0, 0), turned 90° about y, scaled 2 on every axis, with a child under it.</summary>
    private static (Host Host, Transform Parent, Transform Child) Rig(TestHost test)
    {
        var host = test.Host;
        var p = host.CreateObject("p").Transform;
        p.Position = new Vector3(10f, 0f, 0f);
        p.Rotation = Mathx.Euler(0f, 90f, 0f);
        p.LocalScale = new Vector3(2f);
        var c = host.CreateObject("c", p).Transform;
        return (host, p, c);
    }

    [Fact]
    public void World_pose_composes_scale_then_rotation_then_translation()
    {
        using var test = new TestHost();
        var (_, p, c) = Rig(test);
        c.LocalPosition = new Vector3(0f, 0f, 1f);  // forward 1 local: scaled to 2, turned to +x
        Near(new Vector3(12f, 0f, 0f), c.Position);
        // The turns add up: the parent's 90° and the child's 90° make 180°, so forward points to
        // -z.
        c.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        Same(Mathx.Euler(0f, 180f, 0f), c.Rotation);
        Near(-Vector3.UnitZ, c.Forward);
        Near(new Vector3(2f), c.LossyScale);

        c.Position = new Vector3(10f, 4f, 0f);     // world setter goes through the parent's inverse
        // Worked backwards: less the parent's position it is (0, 4, 0), the turn about y leaves
        // that alone, and halving for the scale gives (0, 2, 0).
        Near(new Vector3(0f, 2f, 0f), c.LocalPosition);
        c.Rotation = Quaternion.Identity;
        Same(Mathx.Euler(0f, -90f, 0f), c.LocalRotation);

        p.Position = new Vector3(0f, 0f, 0f);      // moving the parent moves the cached child pose
        // The local position (0, 2, 0) is unchanged and doubled by the parent's scale, now from
        // the origin.
        Near(new Vector3(0f, 4f, 0f), c.Position);
    }

    [Fact]
    public void Point_and_direction_conversions_round_trip()
    {
        using var test = new TestHost();
        var (_, p, c) = Rig(test);
        c.LocalPosition = new Vector3(1f, 2f, 3f);
        c.LocalRotation = Mathx.Euler(30f, 10f, -20f);
        // An uneven scale makes the order of scale and rotation matter, so an inverse that undid
        // them in the wrong order would miss the starting point.
        c.LocalScale = new Vector3(1f, 0.5f, 3f);
        var pts = new[] { Vector3.Zero, new Vector3(1f, -2f, 0.5f), new Vector3(-7f, 3f, 9f) };
        foreach (var v in pts)
        {
            Near(v, c.InverseTransformPoint(c.TransformPoint(v)));
            Near(v, c.TransformPoint(c.InverseTransformPoint(v)));
            Near(v, c.InverseTransformDirection(c.TransformDirection(v)));
            Near(v, c.InverseTransformVector(c.TransformVector(v)));
        }
        Near(c.Position, c.TransformPoint(Vector3.Zero));
        // A local position is a point in the parent's space, so the parent's conversion must land
        // on the child's world position.
        Near(p.TransformPoint(c.LocalPosition), c.Position);
        Near(Vector3.Normalize(c.TransformDirection(Vector3.UnitZ)), c.Forward);
        // A matrix made from the world pose maps the same points.
        Near(c.TransformPoint(pts[1]), Vector3.Transform(pts[1], c.LocalToWorldMatrix));
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_pose()
    {
        using var test = new TestHost();
        var (host, p, _) = Rig(test);
        var o = host.CreateObject("o").Transform;
        o.Position = new Vector3(1f, 2f, 3f);
        o.Rotation = Mathx.Euler(10f, 20f, 30f);
        o.LocalScale = new Vector3(4f);

        o.SetParent(p);
        Near(new Vector3(1f, 2f, 3f), o.Position);
        Same(Mathx.Euler(10f, 20f, 30f), o.Rotation);
        Near(new Vector3(4f), o.LossyScale);
        // To stay 4 in the world under a parent scaled 2, the local scale has to become 2.
        Near(new Vector3(2f), o.LocalScale);

        o.SetParent(null);
        Near(new Vector3(1f, 2f, 3f), o.Position);
        Near(new Vector3(4f), o.LocalScale);

        // With no parent, local and world are the same, so this also sets the world position that
        // the next call gives up.
        o.LocalPosition = new Vector3(0f, 0f, 1f);
        o.SetParent(p, keepWorldPose: false);
        Near(new Vector3(0f, 0f, 1f), o.LocalPosition);
        Near(new Vector3(12f, 0f, 0f), o.Position);

        // The object is already under p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(o));
    }

    [Fact]
    public void Children_by_index_and_find_by_path()
    {
        using var test = new TestHost();
        var host = test.Host;
        var root = host.CreateObject("root").Transform;
        var a = host.CreateObject("a", root).Transform;
        var b = host.CreateObject("b", root).Transform;
        var deep = host.CreateObject("deep", b).Transform;
        Assert.Equal(2, root.ChildCount);
        Assert.Same(a, root.GetChild(0));
        Assert.Same(b, root.GetChild(1));
        Assert.Equal(1, b.GetSiblingIndex());
        // The path starts below the transform it is asked of, so the root's own name is not part
        // of it.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Same(a, root.Find("a"));
        // The first name matches but has no such child: a path that matches in part still gives
        // null.
        Assert.Null(root.Find("a/deep"));
        Assert.Null(root.Find("nothing"));
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));
        Assert.False(a.IsChildOf(b));

        a.SetParent(null);
        // Detaching a closes the gap, so b moves from index 1 to 0. An index held across a change
        // of parent can go stale.
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, root.ChildCount);
    }

    [Fact]
    public void LookAt_turns_forward_to_the_target_with_up_kept()
    {
        using var test = new TestHost();
        var host = test.Host;
        var t = host.CreateObject("eye").Transform;
        t.Position = new Vector3(0f, 1f, 5f);
        t.LookAt(new Vector3(0f, 1f, -5f));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Same(Mathx.Euler(0f, 180f, 0f), t.Rotation);

        // The offset is (3, 4, 0) with length 5, so forward becomes (0.6, 0.8, 0).
        t.LookAt(new Vector3(3f, 5f, 5f));
        Near(Vector3.Normalize(new Vector3(3f, 4f, 0f)), t.Forward);
        Assert.True(t.Up.Y > 0f);
        // A level right axis means that the view pitched up without rolling.
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 4);

        var before = t.Rotation;
        t.LookAt(t.Position);   // no direction: unchanged
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        using var test = new TestHost();
        var host = test.Host;
        var t = host.CreateObject("t").Transform;
        t.Rotation = Mathx.Euler(0f, 90f, 0f);
        t.Translate(Vector3.UnitZ);                 // own forward is world +x
        Near(Vector3.UnitX, t.Position);
        t.Translate(Vector3.UnitZ, Space.World);
        Near(new Vector3(1f, 0f, 1f), t.Position);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(90f, 0f, 0f));
        Near(-Vector3.UnitY, t.Forward);
        t.Rotate(Vector3.UnitY, 90f, Space.World);
        // Forward lies along the world y axis and so stays put. Up was +z after the pitch, and the
        // world turn takes it to +x.
        Near(-Vector3.UnitY, t.Forward);
        Near(Vector3.UnitX, t.Up);

        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(1f, 0f, 0f);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        // A quarter turn about y takes +z to +x and +x to -z, so the point (1, 0, 0) lands at (0,
        // 0, -1).
        Near(new Vector3(0f, 0f, -1f), t.Position);

        t.EulerAngles = new Vector3(0f, 180f, 0f);
        // Other triples, such as (180, 0, 180), can describe the same rotation. The getter has to
        // come back with this one.
        Near(new Vector3(0f, 180f, 0f), t.EulerAngles);
    }
}
