/*
 * Checks how a host finds, parents, stages, spawns and destroys scene objects. Each test makes its
 * own TestHost, builds a small tree by hand, drives time with Step where it matters, and then
 * reads the result through lookups or through a shared log list. Recorder components write their
 * hook calls into that list as "object.hook", so the order of entries is what several tests
 * compare. Tree is a template that two spawning paths share: a direct Build followed by Spawn, and
 * Instantiate.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class ObjectTests
{
    private sealed class Findable : Component { }

    private sealed class SecondKind : Component { }

    [Fact]
    public void Find_by_name_path_tag_and_component_kind_sees_only_shown_objects()
    {
        using var test = new TestHost();
        var host = test.Host;
        var a = host.CreateObject("a");
        var b = host.CreateObject("b", a.Transform);
        var c = host.CreateObject("c", b.Transform);
        var hidden = host.CreateObject("hidden");
        hidden.Tag = "Player";
        // Both b and hidden carry the tag, so the tag lookups below can return b alone only by
        // leaving out the object that is not shown.
        b.Tag = "Player";
        var m1 = c.AddComponent<Findable>();
        var m2 = hidden.AddComponent<Findable>();
        var disabled = a.AddComponent<SecondKind>();
        disabled.Enabled = false;
        hidden.SetActive(false);

        Assert.Same(c, host.Find("c"));
        Assert.Same(c, host.Find("a/b/c"));
        Assert.Null(host.Find("b/c"));          // a path starts at a root
        Assert.Null(host.Find("hidden"));
        Assert.Same(b, host.FindWithTag("Player"));
        Assert.Null(host.FindWithTag("player")); // tags are case-sensitive
        Assert.Equal([b], host.FindAllWithTag("Player"));
        Assert.Same(m1, host.FindObjectOfType<Findable>());
        Assert.Equal([m1], host.FindObjectsOfType<Findable>());
        // The two are m1 on c and m2 on the inactive object, which the default search above leaves
        // out.
        Assert.Equal(2, host.FindObjectsOfType<Findable>(includeHidden: true).Count);
        Assert.Same(disabled, host.FindObjectOfType<SecondKind>());   // a disabled component on a shown object counts
        Assert.Same(m1, a.GetComponentInChildren<Findable>());
        Assert.Same(m1, c.GetComponentInParent<Findable>());
        _ = m2;
    }

    [Fact]
    public void Detached_and_attached_objects_keep_the_scene_roots_right()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var a = host.CreateObject("a");
        var child = host.CreateObject("child", a.Transform);
        var loose = host.CreateObject("loose");

        // A detached child joins the end of the root list, which is why "child" comes after "a"
        // below, although it was created before "loose".
        child.Transform.SetParent(null);    // now a root of the scene it was in
        loose.Transform.SetParent(a.Transform);
        Assert.Equal(["s0-root", "a", "child"], host.Roots().Select(r => r.Name));
        // The listing goes depth first: "loose" now sits under "a", so it comes before the later
        // root "child".
        Assert.Equal(["s0-root", "a", "loose", "child"], host.AllObjects().Select(o => o.Name));   // each once
        Assert.Same(child, host.Find("child"));
        Assert.Same(loose, host.Find("a/loose"));

        // Replacing the scene must take both moved objects with it, which shows that neither
        // reparenting took them out of the scene's ownership.
        host.Scenes.Load(1);
        Assert.True(child.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.Equal(["s1-root"], host.Roots().Select(r => r.Name));
    }

    [Fact]
    public void Destroy_with_a_delay_counts_scaled_time()
    {
        using var test = new TestHost();
        var host = test.Host;
        var o = host.CreateObject("o");
        host.Destroy(o, 0.5f);
        // With steps of 1/60 s, 29 steps make about 0.483 s, just short of the delay, and the two
        // further steps reach about 0.517 s.
        host.Step(29);
        Assert.False(o.IsDestroyed);
        host.Step(2);
        Assert.True(o.IsDestroyed);
        Assert.Null(host.Find("o"));
        host.Destroy(o);   // destroying twice is harmless
        host.Destroy((SceneObject?)null);
    }

    [Fact]
    public void Instantiating_and_destroying_inside_hooks_is_safe()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        var spawner = host.CreateObject("spawner").AddComponent<Recorder>();
        spawner.Log = log;
        var victims = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var v = host.CreateObject("v" + i);
            v.AddComponent(new Recorder { Log = log });
            victims.Add(v);
        }
        int made = 0;
        // Each of the three phases makes one object and asks to destroy whatever victims are left.
        // The first phase to run condemns all five, so later phases find an empty list.
        spawner.OnHook = (r, hook) =>
        {
            if (hook is not ("OnFrame" or "OnPhysicsStep" or "OnLateFrame")) return;
            var o = r.Host.CreateObject("n" + made++);
            o.AddComponent(new Recorder { Log = log });
            // ToList fixes the set before the Destroy calls. A lazy query would be filtered again
            // inside Assert.All and would drop any victim destroyed too early, so the check would
            // pass without testing anything.
            var alive = victims.Where(v => !v.IsDestroyed).ToList();
            foreach (var v in alive) r.Host.Destroy(v);
            Assert.All(alive, v => Assert.False(v.IsDestroyed));   // deferred to the end of the phase
        };
        host.Step(5, 0.02f);
        Assert.All(victims, v => Assert.True(v.IsDestroyed));
        // The one subtracted is the spawner's own Recorder; the victims' recorders must be gone
        // and those of the new objects all present.
        Assert.Equal(made, host.FindObjectsOfType<Recorder>().Count - 1);
        // Five frames of 0.02 s with three spawning hooks each give at least 5 * 3 = 15 objects.
        Assert.True(made >= 15);
    }

    private sealed class Tree : ITemplate
    {
        public string Name => "tree";

        /// <summary>
        /// Returns a staged tree, so no hook runs until the caller spawns it. Each call builds new
        /// objects, and the leaf sits one unit up in the root's local space, which the pose check
        /// relies on.
        /// </summary>
        public SceneObject Build(Host host)
        {
            var root = host.CreateStaged("tree");
            var leaf = host.CreateStaged("leaf");
            leaf.Transform.SetParent(root.Transform, keepWorldPose: false);
            leaf.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            root.AddComponent<Recorder>();
            leaf.AddComponent<Recorder>();
            return root;
        }
    }

    [Fact]
    public void Instantiated_templates_come_to_life_together_at_the_given_pose()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        var parent = host.CreateObject("parent");
        var built = new Tree().Build(host);
        // The logs must be attached before Spawn, because OnCreate and OnEnable run during that
        // call.
        foreach (var r in built.GetComponentsInChildren<Recorder>(includeHidden: true)) r.Log = log;
        built.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.Empty(log);   // staged: nothing is told yet
        host.Spawn(built);
        // An object gets both OnCreate and OnEnable before its child gets either.
        Assert.Equal(["tree.OnCreate", "tree.OnEnable", "leaf.OnCreate", "leaf.OnEnable"], log);

        var copy = host.Instantiate(new Tree(), new Vector3(5f, 0f, 0f), Mathx.Euler(0f, 0f, 90f));
        Assert.Equal(new Vector3(5f, 0f, 0f), copy.Transform.Position);
        var leaf = copy.Transform.Find("leaf")!;
        // A quarter turn about Z takes the leaf's offset (0, 1, 0) to (-1, 0, 0), and adding the
        // root's (5, 0, 0) gives (4, 0, 0). The tolerance absorbs rounding in the rotation.
        Assert.True((leaf.Position - new Vector3(4f, 0f, 0f)).Length() < 1e-5f);
        Assert.Same(built, host.Find("parent/tree"));
        Assert.Contains(copy, host.Roots());
        Assert.NotSame(built.GetComponent<Recorder>(), copy.GetComponent<Recorder>());
    }
    [Fact]
    public void An_object_destroyed_in_its_Start_gets_no_other_hook()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        var r = new Recorder { Log = log };
        // Start comes before the first OnFrame, so destroying here must suppress OnFrame and
        // OnLateFrame while the closing OnDisable and OnDestroy still arrive.
        r.OnHook = (c, hook) => { if (hook == "Start") c.Host.Destroy(c.SceneObject); };
        host.CreateObject("a").AddComponent(r);
        host.Step(2);
        Assert.Equal(["a.OnCreate", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnDestroy"], log);
    }

    [Fact]
    public void Objects_made_under_a_staged_parent_wait_for_the_spawn()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        var root = host.CreateStaged("root");
        // CreateObject normally brings an object to life at once; under a staged parent the child
        // takes on the waiting state, so a whole step passes without a hook and Find cannot see
        // it.
        var child = host.CreateObject("child", root.Transform);
        child.AddComponent(new Recorder { Log = log });
        host.Step(1);
        Assert.Empty(log);
        Assert.Null(host.Find("child"));
        host.Spawn(root);
        Assert.Equal(["child.OnCreate", "child.OnEnable"], log);
        Assert.Same(child, host.Find("root/child"));
    }
}
