using System.Numerics;

namespace Wheelie.Platform;

/// <summary>
/// The component host: owns the scene graph, the clocks, the scheduler, the scenes and the systems (physics,
/// animation, input and others), and runs one frame at a time from a frame time given from outside, so a test
/// steps N frames with no window exactly as the desktop loop does.
/// <para>One frame, in order: systems begin the frame (input) → pending starts → fixed physics steps from the
/// accumulator (each: physics-step hooks, the systems' step — push kinematic poses, step the world, pull dynamic
/// poses, trigger enter/stay/exit) → frame hooks → routines resumed after a frame or a wait → delayed calls →
/// animation and IK pass → late-frame hooks → systems before drawing → draw and overlay → systems after drawing → end-of-frame routines →
/// systems end the frame → scene loads. Pending starts also run before each physics step and after the last one.
/// Objects destroyed during a phase go at the end of that phase. A component that became effective after the
/// frame's starts ran (say, created by a delayed call) gets no hook until its Start has run.</para>
/// </summary>
public sealed class Host : IDisposable
{
    private readonly HookList frameHooks = new(), physicsHooks = new(), lateHooks = new(), focusHooks = new(), overlayHooks = new();
    private readonly List<Component> pendingStart = new();
    private Component[] startBuffer = new Component[16];
    private List<SceneObject> destroyQueue = new(), destroyBatch = new();
    private readonly List<(SceneObject Obj, double Due)> delayedDestroys = new();
    private readonly List<HostSystem> systems = new();
    private HostSystem[] systemBuffer = [];
    private bool hasFocus = true;

    private long lastSerial;

    /// <summary>The next number in the order of creation of objects and components.</summary>
    internal long NextSerial() => ++lastSerial;

    /// <summary>The last number handed out by <see cref="NextSerial"/>.</summary>
    internal long LastSerial => lastSerial;

    /// <summary>A host with no scenes and its random source seeded with <paramref name="seed"/> (fixed by default so headless runs repeat).</summary>
    public Host(int seed = 12345)
    {
        Time = new GameTime();
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The host's clocks: frame count, scaled and unscaled time, the time scale and its factors.</summary>
    public GameTime Time { get; }
    /// <summary>The seeded random source every component draws from.</summary>
    public RandomSource Random { get; }
    /// <summary>Runs delayed calls and waiting routines each frame.</summary>
    public Scheduler Scheduler { get; }
    /// <summary>Loads, adds and resets scenes from the build list.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The persistent settings store the game reads and writes; the program opens it at start-up.</summary>
    public Settings.SettingsStore? Settings { get; set; }

    /// <summary>Draws the world and the overlay; none when headless.</summary>
    public IPresenter? Presenter { get; set; }

    /// <summary>Where the host's log lines go (notices and errors: the desktop shows them and keeps them in its log file).</summary>
    public Action<string> Logger { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Where debug lines go (the desktop's log file only); none sends them to <see cref="Logger"/>.</summary>
    public Action<string>? DebugLogger { get; set; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Whether the application has focus.</summary>
    public bool HasFocus => hasFocus;

    /// <summary>Raised when a component hook throws; the host logs it and carries on.</summary>
    public event Action<Component, Exception>? ComponentFailed;

    /// <summary>Writes a line through <see cref="Logger"/> (the terminal and the log file on desktop).</summary>
    public void Log(string line) => Logger(line);

    /// <summary>A debug line: kept for whoever reads the log file, not shown on the terminal.</summary>
    public void LogDebug(string line) => (DebugLogger ?? Logger)(line);

    /// <summary>Releases what the systems hold outside managed memory (the physics world's native memory).</summary>
    public void Dispose()
    {
        foreach (var s in systems)
            if (s is IDisposable d) d.Dispose();
    }

    // ---- systems ----

    /// <summary>The system of this kind, created and added on first use.</summary>
    public T GetSystem<T>(Func<Host, T> create) where T : HostSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var made = create(this);
        AddSystem(made);
        return made;
    }

    /// <summary>The system of this kind when one has been added, or null; unlike <see cref="GetSystem{T}"/> it creates none.</summary>
    public T? FindSystem<T>() where T : HostSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Adds a system; systems run in the order of their <see cref="HostSystem.Order"/>.</summary>
    public void AddSystem(HostSystem system)
    {
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        systemBuffer = systems.ToArray();
    }

    // ---- objects ----

    /// <summary>Creates a shown, empty object in the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        // Under a staged parent the new object is part of the template being built and comes to life with it.
        var obj = new SceneObject(this, name) { IsStaged = parent?.SceneObject.IsStaged ?? false };
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        else Scenes.AddRoot(obj);
        obj.PropagateActivation();
        return obj;
    }

    /// <summary>Creates an object that is staged: its components are told they exist only when <see cref="Spawn"/> runs.</summary>
    public SceneObject CreateStaged(string name) => new(this, name) { IsStaged = true };

    /// <summary>Brings a staged object tree to life: it joins the active scene (unless it has a parent or a scene)
    /// and its components are created and enabled, objects in tree order.</summary>
    public SceneObject Spawn(SceneObject root)
    {
        Unstage(root);
        if (root.Transform.Parent == null && root.Scene == null) Scenes.AddRoot(root);
        root.PropagateActivation();
        return root;
    }

    private static void Unstage(SceneObject o)
    {
        o.IsStaged = false;
        foreach (var c in o.Transform.Children) Unstage(c.SceneObject);
    }

    /// <summary>Instantiates a template (a fresh copy with fresh references inside it).</summary>
    public SceneObject Instantiate(ITemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var root = template.Build(this);
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        return Spawn(root);
    }

    /// <summary>Destroys an object (and its descendants) at the end of the current phase of the frame, or after a delay.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.TimeSinceStartPrecise + delay));
            return;
        }
        if (!InFrame) { DestroyImmediate(obj); return; }
        if (obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys a single component at once; its object stays.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.DestroyNow(component.SceneObject.ActiveInHierarchy);
        component.SceneObject.RemoveComponent(component);
    }

    internal void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyNow();
        if (obj.Transform.Parent == null) Scenes.RemoveRoot(obj);
        obj.Transform.DetachFromParentForDestroy();
    }

    private void FlushDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStartPrecise;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                if (delayedDestroys[i].Due > now) continue;
                var o = delayedDestroys[i].Obj;
                delayedDestroys.RemoveAt(i--);
                if (!o.IsDestroyed && !o.IsDestroyRequested) { o.IsDestroyRequested = true; destroyQueue.Add(o); }
            }
        }
        while (destroyQueue.Count > 0)
        {
            // Destroy hooks may ask for more; those go in the next round.
            (destroyBatch, destroyQueue) = (destroyQueue, destroyBatch);
            foreach (var o in destroyBatch) DestroyImmediate(o);
            destroyBatch.Clear();
        }
    }

    /// <summary>Keeps an object across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    /// <summary>All root objects of every loaded scene, kept objects included.</summary>
    public IEnumerable<SceneObject> Roots()
    {
        foreach (var r in Scenes.Persistent.Roots) yield return r;
        bool activeListed = false;
        foreach (var s in Scenes.Loaded)
        {
            if (s == Scenes.ActiveScene) activeListed = true;
            foreach (var r in s.Roots) yield return r;
        }
        if (!activeListed) foreach (var r in Scenes.ActiveScene.Roots) yield return r;
    }

    /// <summary>Every live object, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        var roots = Roots().ToArray();
        for (int i = roots.Length - 1; i >= 0; i--) stack.Push(roots[i].Transform);   // first root comes out first
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.IsDestroyed) continue;
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first shown object with this name, or a path "a/b" from a root; null when none.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            string first = name[..slash];
            foreach (var r in Roots())
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(name[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first shown object with this tag, searching the active scene first, then the loaded ones and the kept objects; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        // In the order of AllObjects, on a kept stack: the camera shaker asks every frame while no camera is tagged.
        var stack = findStack;
        stack.Clear();
        try
        {
            var active = Scenes.ActiveScene;
            bool activeListed = false;
            foreach (var s in Scenes.Loaded) activeListed |= s == active;
            if (!activeListed) PushRoots(stack, active.Roots);
            for (int i = Scenes.Loaded.Count - 1; i >= 0; i--) PushRoots(stack, Scenes.Loaded[i].Roots);
            PushRoots(stack, Scenes.Persistent.Roots);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.SceneObject;
                if (o.IsDestroyed) continue;
                if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
            return null;
        }
        finally { stack.Clear(); }
    }

    private readonly Stack<Transform> findStack = new();

    // Last root pushed first comes out last: the first root is visited first.
    private static void PushRoots(Stack<Transform> stack, List<SceneObject> roots)
    {
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
    }

    /// <summary>Every shown object with this tag, in the order of all objects.</summary>
    public List<SceneObject> FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.ActiveInHierarchy && o.CompareTag(tag)).ToList();

    /// <summary>The first component of the kind on a shown object, enabled or not (hidden objects too, with <paramref name="includeHidden"/>).</summary>
    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Every live component of the kind on shown objects (hidden ones too, with <paramref name="includeHidden"/>), enabled or not.</summary>
    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    // ---- registration (called by components as they become effective) ----

    internal void Register(Component c)
    {
        var h = c.Hooks;
        if (h.Frame) frameHooks.Add(c);
        if (h.PhysicsStep) physicsHooks.Add(c);
        if (h.LateFrame) lateHooks.Add(c);
        if (h.Focus) focusHooks.Add(c);
        if (h.Overlay) overlayHooks.Add(c);
        if (!c.Started) pendingStart.Add(c);
    }

    /// <summary>Has a started component's Start run again at the next start phase (a scene reset's part in it).</summary>
    internal void StartAgain(Component c)
    {
        if (!c.Started) return;
        c.Started = false;
        pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        var h = c.Hooks;
        if (h.Frame) frameHooks.Remove(c);
        if (h.PhysicsStep) physicsHooks.Remove(c);
        if (h.LateFrame) lateHooks.Remove(c);
        if (h.Focus) focusHooks.Remove(c);
        if (h.Overlay) overlayHooks.Remove(c);
    }

    internal void NotifyActivation(SceneObject obj, bool active)
    {
        foreach (var s in systemBuffer) s.OnActivationChanged(obj, active);
    }

    internal void NotifyParentChanged(SceneObject obj)
    {
        foreach (var s in systemBuffer) s.OnParentChanged(obj);
    }

    internal void NotifyDestroyed(SceneObject obj)
    {
        foreach (var s in systemBuffer) s.OnDestroyed(obj);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds, then the unseen frames that
    /// <see cref="RunUnseen"/> asked for during it.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (InFrame) throw new InvalidOperationException("Frame is not re-entrant.");
        // The time the unseen frames took to compute was spent riding them: the frame after them, which a window's
        // clock hands that time, counts at most one physics step of it instead of catching up.
        if (afterUnseen) unscaledDeltaTime = Math.Min(unscaledDeltaTime, Time.FixedDeltaTime);
        afterUnseen = false;
        RunFrame(unscaledDeltaTime, seen: true);
        if (unseenUntil == null) return;
        afterUnseen = true;
        var until = unseenUntil;
        int left = unseenFramesLeft;
        unseenUntil = null;
        Time.Unseen = true;
        try
        {
            while (left-- > 0 && !until()) RunFrame(Time.FixedDeltaTime, seen: false);
        }
        finally { Time.Unseen = false; }
    }

    private Func<bool>? unseenUntil;
    private int unseenFramesLeft;
    private bool afterUnseen;

    /// <summary>
    /// After this frame, runs frames of one physics step each at once, unseen, until <paramref name="until"/> holds
    /// (asked before each) or <paramref name="maxFrames"/> have run: the world moves on as it would have over those
    /// frames, but no device is read (keys stay as they were, so nothing is pressed anew), nothing is drawn and the
    /// sound device is left alone. A restart uses it to reach the moment a freshly loaded run hands over the controls.
    /// </summary>
    public void RunUnseen(Func<bool> until, int maxFrames)
    {
        unseenUntil = until;
        unseenFramesLeft = Math.Max(0, maxFrames);
    }

    private void RunFrame(float unscaledDeltaTime, bool seen)
    {
        InFrame = true;
        try
        {
            var t = Time;
            float dt = Math.Clamp(unscaledDeltaTime, 0f, t.MaxFrameTime);
            t.FrameCount++;
            t.UnscaledDeltaTime = dt;
            t.UnscaledTime += dt;
            t.FrameDeltaTime = dt * t.TimeScale;
            t.TimeSinceStartPrecise += t.FrameDeltaTime;
            t.RealPaceDeltaTime = dt * t.RealPaceScale;
            t.RealPaceTime += t.RealPaceDeltaTime;

            foreach (var s in systemBuffer) s.BeginFrame();
            RunStarts();

            t.Accumulator += t.FrameDeltaTime;
            int steps = 0;
            while (t.Accumulator >= t.FixedDeltaTime && steps < t.MaxStepsPerFrame)
            {
                t.Accumulator -= t.FixedDeltaTime;
                steps++;
                PhysicsStep();
            }
            t.DroppedDeltaTime = 0f;
            if (t.Accumulator >= t.FixedDeltaTime)
            {
                double kept = t.Accumulator % t.FixedDeltaTime;
                t.DroppedDeltaTime = (float)(t.Accumulator - kept);
                t.Accumulator = kept;
            }

            RunStarts();
            RunHooks(frameHooks, HookKind.Frame);
            FlushDestroys();
            Scheduler.ResumeFrameRoutines();
            FlushDestroys();
            Scheduler.RunDueCalls();
            FlushDestroys();
            foreach (var s in systemBuffer) s.AnimationPass(t.FrameDeltaTime);
            RunHooks(lateHooks, HookKind.Late);
            FlushDestroys();
            if (seen)
            {
                foreach (var s in systemBuffer) s.BeforeDraw();
                try { Presenter?.Draw(this); }
                finally { foreach (var s in systemBuffer) s.AfterDraw(); }
            }
            Scheduler.ResumeEndOfFrameRoutines();
            FlushDestroys();
            foreach (var s in systemBuffer) s.EndFrame();
            Scenes.RunPending();
            FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed frame time (headless stepping).</summary>
    public void Step(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    private void PhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            t.PhysicsStepCount++;
            t.FixedTime += t.FixedDeltaTime;
            RunStarts();
            RunHooks(physicsHooks, HookKind.Physics);
            foreach (var s in systemBuffer) s.PhysicsStep(t.FixedDeltaTime);
        }
        finally
        {
            t.InPhysicsStep = false;
        }
        FlushDestroys();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        while (pendingStart.Count > 0)
        {
            int n = pendingStart.Count;
            if (startBuffer.Length < n) startBuffer = new Component[Math.Max(n, startBuffer.Length * 2)];
            pendingStart.CopyTo(startBuffer);
            pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = startBuffer[i];
                startBuffer[i] = null!;
                if (!c.Started && c.Effective) c.RunStart();
            }
        }
        // Starts are a phase of their own: what they destroy goes before any physics-step or frame hook.
        FlushDestroys();
    }

    private enum HookKind { Frame, Physics, Late }

    private void RunHooks(HookList list, HookKind kind)
    {
        var items = list.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            // Not yet started: joined after this frame's starts ran (e.g. created by a delayed call); it waits for its Start.
            if (!c.Effective || !c.Started) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Frame: c.CallFrame(); break;
                    case HookKind.Physics: c.CallPhysicsStep(); break;
                    default: c.CallLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                ReportError(c, e);
            }
        }
    }

    /// <summary>Delivers a trigger contact report to the effective components of <paramref name="target"/>.</summary>
    public void SendTrigger(SceneObject target, TriggerPhase phase, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Effective || !c.Hooks.Trigger) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.CallTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.CallTriggerStay(other); break;
                    default: c.CallTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                ReportError(c, e);
            }
        }
    }

    /// <summary>Calls the IK-pass hook of the effective components of one object.</summary>
    public void SendIkPass(SceneObject target, int layerIndex)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Effective || !c.Hooks.Ik) continue;
            try { c.CallIkPass(layerIndex); }
            catch (Exception e) { ReportError(c, e); }
        }
    }

    /// <summary>Tells the components that the application gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (hasFocus == focused) return;
        hasFocus = focused;
        var items = focusHooks.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (!c.Effective) continue;
            try { c.CallFocus(focused); }
            catch (Exception e) { ReportError(c, e); }
        }
    }

    /// <summary>Runs the overlay hooks; called by the presenter while it draws.</summary>
    public void DrawOverlays(IOverlay overlay)
    {
        var items = overlayHooks.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (!c.Effective) continue;
            try { c.CallDrawOverlay(overlay); }
            catch (Exception e) { ReportError(c, e); }
        }
    }

    internal void Guard(Component c, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(c, e); }
    }

    /// <summary>Runs a hook of <paramref name="c"/> through a cached delegate, so lifecycle calls allocate nothing.</summary>
    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportError(c, e); }
    }

    internal void ReportError(Component c, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // One entry per failure: the short report on its first line, then the trace (inner exceptions with theirs).
        string? trace = e.InnerException != null ? e.ToString() : e.StackTrace;
        Log(string.IsNullOrEmpty(trace) ? $"{c}: {e.GetType().Name}: {e.Message}" : $"{c}: {e.GetType().Name}: {e.Message}\n{trace}");
        ComponentFailed?.Invoke(c, e);
    }

    /// <summary>A list of components that can be iterated over a stable copy while it changes, without allocating.</summary>
    private sealed class HookList
    {
        private readonly List<Component> items = new();
        private Component[] snapshot = new Component[16];
        private bool dirty = true;
        private int count;

        public void Add(Component c) { items.Add(c); dirty = true; }

        public void Remove(Component c) { if (items.Remove(c)) dirty = true; }

        public Component[] Snapshot(out int n)
        {
            if (dirty)
            {
                if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
                Array.Clear(snapshot, 0, snapshot.Length);
                items.CopyTo(snapshot);
                count = items.Count;
                dirty = false;
            }
            n = count;
            return snapshot;
        }
    }
}
