/*
 * Checks how scenes are loaded, added, replaced, kept, reset in place and run without drawing.
 * TinyScenes supplies numbered scenes whose single root is named after the index, such as
 * "s1-root", so root names show which scenes are present. Tests swap an entry in its Scenes table
 * when they need special or failing content. Loads outside a frame take effect at once, while
 * those asked for inside a frame or in the background need frames to run before their result can
 * be checked.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Names come back in the host's root order, so comparisons with this list check order as well
    /// as presence.
    /// </summary>
    private static List<string> RootNames(Host host) => host.Roots().Select(r => r.Name).ToList();

    [Fact]
    public void Loads_by_index_and_by_name_replace_or_add()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(1);
        Assert.Equal(1, host.Scenes.ActiveSceneIndex);
        Assert.Equal(["s1-root"], RootNames(host));

        host.Scenes.Load("s2", LoadMode.Add);
        Assert.Equal(1, host.Scenes.ActiveSceneIndex);   // adding keeps the active scene
        Assert.Equal(["s1-root", "s2-root"], RootNames(host));
        Assert.Equal(2, host.Find("s2-root")!.Scene!.BuildIndex);

        // A load without a mode replaces everything, so both s1 and the added s2 go, not just the
        // active scene.
        host.Scenes.Load("s4");
        Assert.Equal(4, host.Scenes.ActiveSceneIndex);
        Assert.Equal(["s4-root"], RootNames(host));
        Assert.Single(host.Scenes.Loaded);

        // Assert.Throws accepts only the exact type, so an unknown name and an index out of range
        // are told apart even though the second exception derives from the first.
        Assert.Throws<ArgumentException>(() => host.Scenes.Load("nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.Load(9));
    }

    [Fact]
    public void A_load_asked_inside_a_frame_happens_at_the_end_of_that_frame()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var log = new List<string>();
        var sys = new LogSystem(log);
        host.AddSystem(sys);
        var asker = host.CreateObject("asker").AddComponent<Recorder>();
        asker.Log = log;
        bool asked = false;
        asker.OnHook = (r, hook) =>
        {
            if (hook != "OnFrame" || asked) return;
            asked = true;
            r.Host.Scenes.Load(3);
            // Reads the index right after the request. The entry "index 0" proves that the old
            // scene is still active, and it marks the point from which the rest of the log is
            // compared.
            log.Add("index " + r.Host.Scenes.ActiveSceneIndex);
        };
        // Subscribed after the first load, so only the load of scene 3 can add a "loaded" entry.
        host.Scenes.SceneLoaded += (s, _) => log.Add("loaded " + s.BuildIndex);
        host.Frame(1f / 60f);
        Assert.Equal(3, host.Scenes.ActiveSceneIndex);
        int at = log.IndexOf("index 0");
        Assert.True(at >= 0);
        // The frame runs to its end before the old scene is torn down, and SceneLoaded comes last.
        // The two filtered system passes are left out because their place in the frame is not what
        // is checked here.
        Assert.Equal(["asker.OnLateFrame", "sys.EndFrame", "asker.OnDisable", "asker.OnDestroy", "loaded 3"],
            log.Skip(at + 1).Where(l => l != "sys.AnimationPass" && l != "sys.BeforeDraw"));
    }

    [Fact]
    public void A_background_load_finishes_on_a_later_frame()
    {
        using var test = new TestHost();
        var (host, src) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var op = host.Scenes.LoadInBackground("s1");
        Assert.False(op.IsDone);
        host.Frame(1f / 60f);
        Assert.Equal(0, host.Scenes.ActiveSceneIndex);

        // Asked inside a frame: not done at the end of that same frame either.
        SceneLoad? inner = null;
        // The cap of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        int frames = 0;
        while (!op.IsDone && frames++ < 10) host.Frame(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1, host.Scenes.ActiveSceneIndex);

        var r = host.CreateObject("asker").AddComponent<Recorder>();
        // The null check limits the request to one, since OnFrame runs again in the following
        // steps.
        r.OnHook = (c, hook) => { if (hook == "OnFrame" && inner == null) inner = c.Host.Scenes.LoadInBackground(2, LoadMode.Add); };
        host.Frame(1f / 60f);
        Assert.NotNull(inner);
        Assert.False(inner!.IsDone);
        host.Step(3);
        Assert.True(inner.IsDone);
        Assert.Equal(1, host.Scenes.ActiveSceneIndex);
        Assert.Equal(2, host.Scenes.Loaded.Count);
        // One build each for scenes 0, 1 and 2; a repeated build during a background load would
        // raise the count.
        Assert.Equal(3, src.Builds);
    }

    [Fact]
    public void A_kept_object_survives_replacing_loads_and_the_rest_goes()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var kept = host.CreateObject("kept");
        var keptChild = host.CreateObject("keptChild", kept.Transform);
        var gone = host.CreateObject("gone");
        // Called on the child on purpose: the parent must survive too, since the child hangs under
        // it.
        host.KeepAcrossLoads(keptChild);   // keeps its whole tree
        host.Scenes.Load(1);
        // A second replacing load shows that being kept lasts beyond the first one.
        host.Scenes.Load(2);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Same(kept, host.Find("kept"));
        Assert.Equal(["kept", "s2-root"], RootNames(host));
    }

    [Fact]
    public void Bad_scene_content_is_reported_and_the_loaded_scenes_stay()
    {
        using var test = new TestHost();
        var (host, src) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        // Replaces the builder of s3 with one that throws, as a scene with an unknown component
        // would.
        src.Scenes["s3"] = (_, _) => throw new ContentException("scenes/s3.json", "objects[2].components[0]", "unknown component 'Nope'");
        var lines = new List<string>();
        host.Logger = lines.Add;
        string? failed = null;
        host.Scenes.LoadFailed += (name, message) => failed = name + ": " + message;
        var op = host.Scenes.LoadInBackground(3);
        host.Step(4);
        // A failed load still counts as done, so a caller waiting on IsDone is released and has to
        // look at Error to tell failure from success.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Contains("s3.json", op.Error);
        Assert.StartsWith("s3: ", failed);
        // The failure reaches the log exactly once, although it is also given to LoadFailed and to
        // the operation.
        Assert.Single(lines);
        Assert.Equal(0, host.Scenes.ActiveSceneIndex);
        Assert.NotNull(host.Find("s0-root"));
    }

    /// <summary>A component with state of its own that takes part in a scene reset.</summary>
    private sealed class Counter : Component, ISceneReset
    {
        /// <summary>
        /// Only Count is cleared by a reset. The others keep running totals, so a second Start or
        /// an unwanted Fire stays visible afterwards.
        /// </summary>
        public int Count, Starts, Resets, Fired;
        protected override void Start() => Starts++;
        protected override void OnFrame() => Count++;
        public void OnSceneReset()
        {
            Resets++;
            Count = 0;
        }
        public void Fire() => Fired++;
    }

    private sealed class Plain : Component;

    [Fact]
    public void A_scene_reset_in_place_removes_what_the_run_added_and_starts_its_own_components_again()
    {
        using var test = new TestHost();
        var (host, src) = TinyScenes.Make(test);
        // The scene is built with its panel hidden and its counter enabled; the reset has to
        // return to exactly these two states.
        src.Scenes["s1"] = (h, roots) =>
        {
            var root = h.CreateStaged("root");
            root.AddComponent<Counter>();
            var panel = h.CreateObject("panel", root.Transform);
            panel.SetActive(false);
            roots.Add(root);
        };
        host.Scenes.Load(1);
        var scene = host.Scenes.ActiveScene;
        var root = host.Find("root")!;
        var counter = root.GetComponent<Counter>()!;
        // Reached through its parent because Find does not see hidden objects.
        var panel = root.Transform.GetChild(0).SceneObject;
        host.Step(3);
        // What a run does to the scene: objects and components added, a panel shown, a call pending.
        var effect = host.CreateObject("effect");
        var popup = host.CreateObject("popup", root.Transform);
        var added = root.AddComponent<Plain>();
        panel.SetActive(true);
        // Due 0.5 s from now, well within the 60 steps run after the reset, so it would show up in
        // Fired if it were still pending.
        counter.Schedule(counter.Fire, 0.5f);
        counter.Enabled = false;

        host.Scenes.ResetInPlace(scene);
        Assert.True(effect.IsDestroyed);
        Assert.True(popup.IsDestroyed);
        Assert.True(added.IsDestroyed);
        Assert.False(panel.ActiveSelf);                      // shown as built
        Assert.True(counter.Enabled);                        // switched on as built
        // The three frames before the reset had raised Count, so zero here comes from OnSceneReset
        // having run.
        Assert.Equal((1, 0), (counter.Resets, counter.Count));
        Assert.Same(scene, host.Scenes.ActiveScene);         // nothing was loaded
        host.Step(60);
        Assert.Equal(0, counter.Fired);                      // its pending call ended
        Assert.Equal(2, counter.Starts);                     // its Start ran again
        Assert.Equal(60, counter.Count);
    }

    [Fact]
    public void Unseen_frames_run_after_the_frame_that_asks_for_them_until_the_condition_holds_and_draw_nothing()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var counter = host.CreateObject("c").AddComponent<Counter>();
        host.Frame(0.01f);
        int draws = 0;
        // Set after the first frame, so draws counts only from the frame that asks for the unseen
        // run.
        host.Presenter = new CountingPresenter(() => draws++);
        long steps = host.Time.PhysicsStepCount;
        host.RunUnseen(() => counter.Count >= 50, 1000);
        host.Frame(0.01f);
        Assert.Equal(50, counter.Count);                     // the first frame, the asking one and 48 unseen ones
        Assert.Equal(1, draws);
        // The asking frame and the 48 unseen ones each make one physics step: 1 + 48 = 49.
        Assert.Equal(steps + 49, host.Time.PhysicsStepCount);
        Assert.False(host.Time.Unseen);
        host.Frame(0.2f);                                    // the window's clock hands the next frame their time
        Assert.Equal(steps + 50, host.Time.PhysicsStepCount);
        host.RunUnseen(() => false, 5);                      // capped
        host.Frame(0.01f);
        // The long frame brings Count to 51, the asking frame to 52, and the five capped unseen
        // frames to 57.
        Assert.Equal(57, counter.Count);
    }

    private sealed class CountingPresenter(Action drawn) : IPresenter
    {
        public void Draw(Host host) => drawn();
    }
}
