/*
 * Pins the order in which the host calls hooks, systems, routines and delayed calls within a
 * frame, and how creating, hiding, destroying and failing components fit into it. MakeHost and Add
 * give the system, the presenter and the components one shared log. Tests set up a scene, often
 * clear the log, then run Frame or Step and compare the entries. Changes made between frames show
 * up in the log at once, while a destroy called inside a hook pass waits for that pass to end.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class FrameOrderTests
{
    private static (Host Host, List<string> Log) MakeHost(TestHost test)
    {
        var log = new List<string>();
        var host = test.Host;
        var sys = new LogSystem(log);
        host.AddSystem(sys);
        // The same object serves as system and presenter, so "draw" falls into place among the
        // system entries.
        host.Presenter = sys;
        return (host, log);
    }

    private static T Add<T>(SceneObject o, List<string> log) where T : Recorder, new()
    {
        // The log is set before AddComponent, which calls OnCreate and OnEnable at once on a
        // visible object; set afterwards, those entries would miss the shared list.
        var c = new T { Log = log };
        o.AddComponent(c);
        return c;
    }

    private sealed class Scheduling : Recorder
    {
        protected override void OnCreate()
        {
            base.OnCreate();
            // A delay of zero still waits for the next frame, where the call follows the OnFrame
            // pass. StartRoutine, by contrast, runs up to the first yield inside OnCreate, which
            // puts "a.r0" before "a.OnEnable".
            Invoke("Delayed", 0f);
            StartRoutine(Waiter());
        }
    }

    [Fact]
    public void Two_frames_run_every_phase_in_the_documented_order()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var a = host.CreateObject("a");
        Add<Scheduling>(a, log);
        Assert.Equal(["a.OnCreate", "a.r0", "a.OnEnable"], log);   // a routine's first segment runs at once
        log.Clear();

        host.Frame(1f / 60f);   // 0.0167 s: one physics step, 0.0067 s carried
        Assert.Equal([
            "sys.BeginFrame", "a.Start",
            "a.OnPhysicsStep", "sys.PhysicsStep",
            "a.OnFrame", "a.r-next", "a.Delayed", "sys.AnimationPass", "a.OnLateFrame",
            "sys.BeforeDraw", "draw", "a.r-eof", "sys.EndFrame",
        ], log);
        log.Clear();

        host.Frame(1f / 60f);   // 0.0233 s carried: two steps
        // Start, the routine and the delayed call are absent because each was finished in the
        // first frame.
        Assert.Equal([
            "sys.BeginFrame",
            "a.OnPhysicsStep", "sys.PhysicsStep",
            "a.OnPhysicsStep", "sys.PhysicsStep",
            "a.OnFrame", "sys.AnimationPass", "a.OnLateFrame",
            "sys.BeforeDraw", "draw", "sys.EndFrame",
        ], log);
    }

    private sealed class Spawner : Recorder
    {
        public string? SpawnIn;

        private void Spawn(string phase)
        {
            if (SpawnIn != phase) return;
            // Cleared before creating, so later passes of the same phase spawn nothing and
            // "b.OnCreate" appears once.
            SpawnIn = null;
            var o = Host.CreateObject("b");
            o.AddComponent(new Recorder { Log = Log });
        }

        protected override void OnFrame() { base.OnFrame(); Spawn("frame"); }
        protected override void OnPhysicsStep() { base.OnPhysicsStep(); Spawn("physics"); }
        protected override void OnLateFrame() { base.OnLateFrame(); Spawn("late"); }
        public void Later() => Spawn("call");
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("physics")]
    [InlineData("late")]
    [InlineData("call")]
    public void A_component_created_mid_frame_starts_before_any_of_its_frame_hooks(string phase)
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var s = Add<Spawner>(host.CreateObject("a"), log);
        s.SpawnIn = phase;
        // Runs in every case but spawns only when the phase is "call", which covers creation from
        // inside a delayed call.
        s.InvokeRepeating("Later", 0f, 0.001f);
        host.Step(3, 0.02f);    // two physics steps a frame

        var b = log.Where(l => l.StartsWith("b.")).ToList();
        // The newcomer's first three entries must be these in this order, so no physics or frame
        // hook can come before its Start.
        Assert.Equal(["b.OnCreate", "b.OnEnable", "b.Start"], b.Take(3));
        Assert.DoesNotContain("b.OnCreate", b.Skip(1));
        Assert.Single(b, "b.Start");
        // A hook pass already under way does not pick the newcomer up.
        if (phase != "physics")
        {
            // Looks from the creation to the end of that same frame. The physics case is left out
            // because physics steps come before the OnFrame pass, so a newcomer made there can
            // rightly join it.
            int created = log.IndexOf("b.OnCreate");
            Assert.DoesNotContain(log.Skip(created).TakeWhile(l => l != "sys.EndFrame"), l => l is "b.OnFrame" or "b.OnLateFrame");
        }
    }

    [Fact]
    public void Destroying_an_object_disables_then_destroys_its_components_and_children_and_stops_hooks()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var a = host.CreateObject("a");
        var child = host.CreateObject("c", a.Transform);
        var ra = Add<Recorder>(a, log);
        Add<Recorder>(child, log);
        // Added after "a", so its OnFrame comes after the destroy call and shows that the running
        // pass still reaches the remaining components.
        var other = Add<Recorder>(host.CreateObject("o"), log);
        host.Step(1);
        log.Clear();

        ra.OnHook = (r, hook) => { if (hook == "OnFrame") host.Destroy(r.SceneObject); };
        host.Frame(1f / 60f);
        // Deferred to the end of the frame-hook pass: the others still get this pass, then the tree goes.
        int frameEnd = log.IndexOf("o.OnFrame");
        // IndexOf gives -1 for a missing entry, and the Skip below would then quietly start from
        // the beginning of the log.
        Assert.True(frameEnd >= 0);
        var after = log.Skip(frameEnd + 1).ToList();
        // The child goes before its parent, and each is disabled before it is destroyed. The
        // filter drops the entries of the system, the presenter and the bystander.
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "a.OnDisable", "a.OnDestroy"], after.Where(l => !l.StartsWith("sys.") && !l.StartsWith("o.") && l != "draw"));
        Assert.True(a.IsDestroyed && child.IsDestroyed);
        // The test still holds the reference, but the component no longer counts as alive once its
        // object is gone.
        Assert.False(Live.IsAlive(ra));
        Assert.True(log.IndexOf("a.OnDestroy") < log.IndexOf("sys.AnimationPass"));

        log.Clear();
        host.Step(2);
        Assert.DoesNotContain(log, l => l.StartsWith("a.") || l.StartsWith("c."));
        Assert.Contains("o.OnFrame", log);
        _ = other;
    }

    [Fact]
    public void Hidden_objects_get_no_hooks_and_activation_propagates_to_children()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var parent = host.CreateObject("p");
        var child = host.CreateObject("c", parent.Transform);
        Add<Recorder>(parent, log);
        Add<Recorder>(child, log);
        host.Step(1);
        log.Clear();

        // Takes effect without a frame: the parent's component is disabled first, then the
        // child's.
        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], log);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf keeps the child's own setting, while ActiveInHierarchy also depends on its
        // parents.
        Assert.True(child.ActiveSelf);
        log.Clear();
        host.Step(3);
        Assert.DoesNotContain(log, l => l.StartsWith("p.") || l.StartsWith("c."));

        // A child hidden by itself stays hidden when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        // The log still holds the system and draw entries of the three steps, hence the filter.
        // Hiding the already hidden child added nothing, and showing the parent does not enable
        // it.
        Assert.Equal(["p.OnEnable"], log.Where(l => !l.StartsWith("sys.") && l != "draw"));
        log.Clear();
        child.SetActive(true);
        Assert.Equal(["c.OnEnable"], log);
        log.Clear();
        host.Step(1);
        Assert.Contains("c.OnFrame", log);
        Assert.DoesNotContain("c.Start", log);   // Start runs once only
    }

    [Fact]
    public void Components_of_an_object_created_hidden_are_created_when_first_shown()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var parent = host.CreateObject("p");
        parent.SetActive(false);
        var child = host.CreateObject("c", parent.Transform);
        // The object's own flag is on, but its parent is hidden, so adding the component does not
        // call OnCreate yet.
        var rc = Add<Recorder>(child, log);
        host.Step(2);
        Assert.DoesNotContain(log, l => l.StartsWith("c."));
        // Disabled before it was ever created, which separates the two steps: showing the object
        // brings OnCreate, and OnEnable waits for Enabled.
        rc.Enabled = false;

        parent.SetActive(true);
        Assert.Equal(["c.OnCreate"], log.Where(l => l.StartsWith("c.")));   // created, but disabled: no enable
        host.Step(1);
        Assert.Equal(["c.OnCreate"], log.Where(l => l.StartsWith("c.")));
        rc.Enabled = true;
        host.Step(1);
        // Start was held back together with OnEnable, since the step taken while disabled ran
        // neither. Take(6) leaves open what follows the first round of hooks.
        Assert.Equal(["c.OnCreate", "c.OnEnable", "c.Start", "c.OnPhysicsStep", "c.OnFrame", "c.OnLateFrame"],
            log.Where(l => l.StartsWith("c.")).Take(6));
    }

    [Fact]
    public void Destroying_a_never_shown_object_calls_no_hooks()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var o = host.CreateObject("h");
        o.SetActive(false);
        Add<Recorder>(o, log);
        // OnCreate never ran here, so OnDisable and OnDestroy have nothing to answer and are left
        // out; the object still ends up destroyed.
        host.Destroy(o);
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(log, l => l.StartsWith("h."));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var test = new TestHost();
        var (host, log) = MakeHost(test);
        var o = host.CreateObject("a");
        var r = Add<Recorder>(o, log);
        host.Step(1);
        log.Clear();
        // Called between frames, so both hooks run before Destroy returns, with no step needed.
        // The object stays and merely loses the component.
        host.Destroy(r);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        Assert.False(Live.IsAlive(r));
    }
    [Fact]
    public void A_throwing_hook_is_reported_and_the_frame_goes_on()
    {
        using var test = new TestHost();
        test.ExpectHookFailures();
        var (host, log) = MakeHost(test);
        var lines = new List<string>();
        var failed = new List<(Component, Exception)>();
        host.Logger = lines.Add;
        host.ComponentFailed += (c, e) => failed.Add((c, e));
        var bad = new Recorder { Log = log };
        // Recorder logs a hook before it calls this, so the failing hooks still leave their
        // entries.
        bad.OnHook = (_, hook) => { if (hook is "OnFrame" or "Start") throw new InvalidOperationException(hook + " broke"); };
        host.CreateObject("bad").AddComponent(bad);
        Add<Recorder>(host.CreateObject("good"), log);
        host.Step(2);
        Assert.Equal(2, log.Count(l => l == "good.OnFrame"));
        // A failed OnFrame costs the component that call alone: its OnLateFrame still comes in
        // both frames, and the other object is untouched.
        Assert.Equal(2, log.Count(l => l == "bad.OnLateFrame"));
        Assert.Equal(3, failed.Count);   // Start once, OnFrame twice
        Assert.All(failed, f => Assert.Same(bad, f.Item1));
        // The short report first, then the trace down to the throwing hook.
        Assert.Contains(lines, l => l.StartsWith("bad/Recorder: InvalidOperationException: Start broke\n", StringComparison.Ordinal)
            && l.Contains(nameof(A_throwing_hook_is_reported_and_the_frame_goes_on)));
    }
}
