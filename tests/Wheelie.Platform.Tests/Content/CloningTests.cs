/*
 * Checks that instantiating an object copies its whole subtree and redirects references. Those
 * that pointed into the original now point at the matching part of the copy, while those to
 * outside objects stay as they were. Fields, lists, nested data and handler targets are each
 * covered.
 */
using System.Numerics;

namespace Wheelie.Platform.Tests.Content;

public class CloningTests
{
    [Fact]
    public void A_clone_points_inside_itself_and_keeps_references_outside()
    {
        using var test = new TestHost();
        var host = test.Host;
        var outside = host.CreateObject("Outside");
        var outsideProbe = outside.AddComponent<Probe>();
        var root = host.CreateObject("Root");
        var child = host.CreateObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var inner = child.AddComponent<Probe>();
        var p = root.AddComponent<Probe>();
        p.target = child;
        p.anchor = outside.Transform;
        p.other = inner;
        p.others = [inner, outsideProbe];
        p.values = [1f, 2f];
        p.tuning = new ProbeTuning { spring = 3, steps = [4] };
        p.onClick.Handlers.Add(new Handler { Target = inner, Method = "Add", Argument = 1L });
        p.onClick.Handlers.Add(new Handler { Target = outsideProbe, Method = "Add", Argument = 10L });
        // Root and child now refer to each other, so copying has to cope with a cycle.
        inner.other = p;
        inner.Enabled = false;

        var copy = host.Instantiate(root, new Vector3(9, 0, 0));
        var cp = copy.GetComponent<Probe>()!;
        var cchild = copy.Transform.Find("Child")!.SceneObject;
        var cinner = cchild.GetComponent<Probe>()!;

        Assert.NotSame(p, cp);
        Assert.Same(cchild, cp.target);
        Assert.Same(outside.Transform, cp.anchor);
        Assert.Same(cinner, cp.other);
        Assert.Same(cp, cinner.other);
        Assert.Equal([cinner, outsideProbe], cp.others);
        Assert.NotSame(p.values, cp.values);
        Assert.NotSame(p.tuning, cp.tuning);
        Assert.NotSame(p.tuning.steps, cp.tuning.steps);
        Assert.Equal(3f, cp.tuning.spring);
        Assert.False(cinner.Enabled);
        // The given position replaces the root's, and the child's local offset of (0, 1, 0) adds
        // to it.
        Assert.Equal(new Vector3(9, 1, 0), cchild.Transform.Position);

        cp.onClick.Invoke();
        // The copied handlers hit the copy's child with 1 and the shared outside probe with 10.
        // The original child stays at 0, which proves the handler target was redirected.
        Assert.Equal((1, 10, 0), (cinner.clicks, outsideProbe.clicks, inner.clicks));
        Assert.Same(child, p.target);
        Assert.Same(inner, p.other);
    }
}
