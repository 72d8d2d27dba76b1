namespace Wheelie.Platform;

/// <summary>A loaded scene: its place in the build list and its root objects.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The scene's index in the build list (−1 for a scene outside it).</summary>
    public int BuildIndex { get; }
    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }
    internal readonly List<SceneObject> Roots = new();
    /// <summary>The scene's top-level objects.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// <summary>False once the scene has been unloaded by a replacing load.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The last creation number of the objects and components the scene was built with; anything numbered
    /// after it was added while the scene ran.</summary>
    internal long BuiltThrough = long.MaxValue;
    /// <summary>The build index and name, for logs.</summary>
    public override string ToString() => $"{BuildIndex}:{Name}";
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Destroys every loaded scene (but objects kept across loads) and makes the new one active.</summary>
    Replace,

    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Add,
}

/// <summary>A background scene load; it finishes on a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, LoadMode mode)
    {
        BuildIndex = buildIndex;
        Mode = mode;
    }

    /// <summary>The build index of the scene being loaded.</summary>
    public int BuildIndex { get; }
    /// <summary>Whether the load replaces the loaded scenes or adds to them.</summary>
    public LoadMode Mode { get; }
    /// <summary>True once the load has finished, built or failed.</summary>
    public bool IsDone { get; internal set; }
    internal long ReadyAtFrame;

    /// <summary>The error message when the scene could not be built; the loaded scenes are then left as they were.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// A component with state of its own that a scene reset (<see cref="SceneManager.ResetInPlace"/>) must put back:
/// told after the scene's added objects are gone and its own objects are shown as built, it sets its fields as a
/// fresh load would have them and does what its creation does; its Start runs again after.
/// </summary>
public interface ISceneReset
{
    /// <summary>Puts the component's state back as a fresh load would have it.</summary>
    void OnSceneReset();
}

/// <summary>Builds the objects of a scene into a host; the content loader is the usual one.</summary>
public interface ISceneSource
{
    /// <summary>Builds the scene's root objects staged (not yet told they exist). Throws <see cref="ContentException"/> on bad content.</summary>
    IReadOnlyList<SceneObject> Build(Host host, string sceneName);
}

/// <summary>
/// Scenes by build index and by name. Loads asked for "at once" happen at the next fixed point of the frame
/// (immediately when no frame is running); background loads finish a frame later. A replacing load destroys the
/// objects of every loaded scene except those kept across loads, which ends their delayed calls and routines.
/// </summary>
public sealed class SceneManager
{
    private readonly Host host;
    private readonly List<string> buildList = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(int Index, LoadMode Mode, SceneLoad? Op)> pending = new();
    private readonly List<Scene> pendingResets = new();

    internal SceneManager(Host host)
    {
        this.host = host;
        Persistent = new Scene(-1, "KeptAcrossLoads");
    }

    /// <summary>Where scene contents come from.</summary>
    public ISceneSource? Source { get; set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene names in build order; a build index is a place in this list.</summary>
    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>The scenes currently loaded, not counting the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene new objects go into: the last one loaded by replacing, or a fresh empty one.</summary>
    public Scene ActiveScene { get; private set; } = new(-1, "Untitled");

    /// <summary>The build index of the active scene (−1 for an unsaved scene).</summary>
    public int ActiveSceneIndex => ActiveScene.BuildIndex;

    /// <summary>Raised after a scene finished loading, with the scene and the mode.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Raised when a scene could not be built; the message names the file and the place.</summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>Replaces the build list with these scene names.</summary>
    public void SetBuildList(IEnumerable<string> sceneNames)
    {
        buildList.Clear();
        buildList.AddRange(sceneNames);
    }

    /// <summary>The build index of a scene name, or −1 when it is not in the build list.</summary>
    public int IndexOf(string sceneName) => buildList.IndexOf(sceneName);

    /// <summary>Loads a scene by build index; asked inside a frame, the load happens when the frame ends.</summary>
    public void Load(int buildIndex, LoadMode mode = LoadMode.Replace)
    {
        CheckIndex(buildIndex);
        if (host.InFrame) pending.Add((buildIndex, mode, null));
        else Perform(buildIndex, mode, null);
    }

    /// <summary>Loads a scene by name; see <see cref="Load(int, LoadMode)"/>.</summary>
    public void Load(string sceneName, LoadMode mode = LoadMode.Replace) => Load(ResolveName(sceneName), mode);

    /// <summary>Starts a background load; it completes on a later frame.</summary>
    public SceneLoad LoadInBackground(int buildIndex, LoadMode mode = LoadMode.Replace)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoad(buildIndex, mode) { ReadyAtFrame = host.Time.FrameCount + 2 };
        pending.Add((buildIndex, mode, op));
        return op;
    }

    /// <summary>Starts a background load of a scene by name; it completes on a later frame.</summary>
    public SceneLoad LoadInBackground(string sceneName, LoadMode mode = LoadMode.Replace) => LoadInBackground(ResolveName(sceneName), mode);

    private int ResolveName(string sceneName)
    {
        int i = buildList.IndexOf(sceneName);
        if (i < 0) throw new ArgumentException($"No scene named '{sceneName}' in the build list.", nameof(sceneName));
        return i;
    }

    private void CheckIndex(int i)
    {
        if (i < 0 || i >= buildList.Count) throw new ArgumentOutOfRangeException(nameof(i), $"No scene with build index {i} (build list has {buildList.Count}).");
    }

    private static void NoteBuilt(SceneObject o)
    {
        o.BuiltActive = o.ActiveSelf;
        foreach (var c in o.Components) c.BuiltEnabled = c.Enabled;
        foreach (var c in o.Transform.Children) NoteBuilt(c.SceneObject);
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Scene?.Roots.Remove(root);
        root.Scene = Persistent;
        if (!Persistent.Roots.Contains(root)) Persistent.Roots.Add(root);
    }

    internal void AddRoot(SceneObject obj, Scene? scene = null)
    {
        scene ??= ActiveScene;
        obj.Scene = scene;
        scene.Roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => obj.Scene?.Roots.Remove(obj);

    /// <summary>
    /// Puts a loaded scene back as it was built, without building it again, at the point of the frame where loads
    /// happen (at once outside a frame): every object and component added to it since is destroyed (whatever made
    /// them: instantiated templates, effects, components added at run time), its own objects are shown or hidden as
    /// they were built and their components switched on or off as built, and every delayed call and routine of its components ends. Then each of its components that
    /// implements <see cref="ISceneReset"/> is told, in the order of the hierarchy (the order a load creates them
    /// in), and has its Start run again at the next start phase: it puts its own state back and begins again as a
    /// load would have it begin. Components without state of their own take no part.
    /// </summary>
    public void ResetInPlace(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene {scene} is not loaded.");
        if (host.InFrame) { if (!pendingResets.Contains(scene)) pendingResets.Add(scene); }
        else PerformReset(scene);
    }

    private void PerformReset(Scene scene)
    {
        if (!scene.IsLoaded) return;
        long built = scene.BuiltThrough;
        var kept = new List<SceneObject>();
        foreach (var r in scene.Roots.ToArray())
        {
            if (r.Serial > built) host.DestroyImmediate(r);
            else KeepBuilt(r, built, kept);
        }
        host.Scheduler.Sweep();
        foreach (var o in kept) o.SetActive(o.BuiltActive);
        var told = new List<Component>();
        foreach (var o in kept)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.Enabled = c.BuiltEnabled;
                host.Scheduler.CancelAll(c);
                if (c is ISceneReset) told.Add(c);
            }
        foreach (var c in told)
        {
            if (c.IsDestroyed) continue;
            host.Guard(c, static x => ((ISceneReset)x).OnSceneReset());
            host.StartAgain(c);
        }
    }

    // Destroys what was added under a built object and lists the built objects, parents first.
    private void KeepBuilt(SceneObject o, long built, List<SceneObject> kept)
    {
        kept.Add(o);
        foreach (var c in o.Components.ToArray())
            if (c.Serial > built) host.Destroy(c);
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            if (child.Serial > built) host.DestroyImmediate(child);
        }
        foreach (var child in o.Transform.Children.ToArray()) KeepBuilt(child.SceneObject, built, kept);
    }

    /// <summary>Performs the loads and resets that are due at this point of the frame.</summary>
    internal void RunPending()
    {
        while (pendingResets.Count > 0)
        {
            var scene = pendingResets[0];
            pendingResets.RemoveAt(0);
            PerformReset(scene);
        }
        if (pending.Count == 0) return;
        long frame = host.Time.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var (index, mode, op) = pending[i];
            if (op != null && op.ReadyAtFrame > frame) continue;
            pending.RemoveAt(i--);
            Perform(index, mode, op);
        }
    }

    private void Perform(int index, LoadMode mode, SceneLoad? op)
    {
        string name = buildList[index];
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = Source?.Build(host, name) ?? Array.Empty<SceneObject>();
        }
        catch (ContentException e)
        {
            if (op != null) { op.Error = e.Message; op.IsDone = true; }
            host.Log($"Scene '{name}' could not be loaded: {e.Message}");
            LoadFailed?.Invoke(name, e.Message);
            return;
        }

        var scene = new Scene(index, name) { BuiltThrough = host.LastSerial };
        foreach (var r in roots) NoteBuilt(r);
        if (mode == LoadMode.Replace)
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var r in s.Roots.ToArray()) host.DestroyImmediate(r);
                s.IsLoaded = false;
            }
            foreach (var r in ActiveScene.Roots.ToArray()) host.DestroyImmediate(r);
            loaded.Clear();
            host.Scheduler.Sweep();
            ActiveScene = scene;
        }
        loaded.Add(scene);
        foreach (var r in roots)
        {
            r.Scene = scene;
            scene.Roots.Add(r);
        }
        foreach (var r in roots) host.Spawn(r);
        if (op != null) op.IsDone = true;
        SceneLoaded?.Invoke(scene, mode);
    }
}
