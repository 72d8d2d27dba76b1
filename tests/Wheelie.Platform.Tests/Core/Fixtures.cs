/*
 * Supplies the core tests with components and a system that log the host's calls, and with scenes
 * made from functions. Recorder and LogSystem can write into one shared list, so the order of its
 * entries is the order in which the host called them. TinyScenes answers the host's requests for
 * scenes from a dictionary, and Make connects it to a test's host.
 */
using System.Collections;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

/// <summary>Logs every hook as "object.Hook" into a shared list.</summary>
public class Recorder : Component
{
    /// <summary>
    /// To share a list, set this before adding the component: OnCreate can run inside AddComponent
    /// and would otherwise log into this private list.
    /// </summary>
    public List<string> Log = new();
    public Action<Recorder, string>? OnHook;

    protected void Note(string hook)
    {
        Log.Add($"{SceneObject.Name}.{hook}");
        // The entry is added before the callback runs, so a callback that throws or destroys the
        // object still leaves its hook in the log.
        OnHook?.Invoke(this, hook);
    }

    protected override void OnCreate() => Note("OnCreate");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void OnPhysicsStep() => Note("OnPhysicsStep");
    protected override void OnFrame() => Note("OnFrame");
    protected override void OnLateFrame() => Note("OnLateFrame");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public void Delayed() => Note("Delayed");

    /// <summary>
    /// Has three segments: the first runs as the routine starts, the second after a later OnFrame
    /// pass, the third once that frame has been drawn.
    /// </summary>
    public IEnumerator Waiter()
    {
        Note("r0");
        yield return null;
        Note("r-next");
        yield return WaitEndOfFrame.Instance;
        Note("r-eof");
    }
}

/// <summary>Logs the system hooks and drawing into the same list as the recorders.</summary>
public sealed class LogSystem(List<string> log) : HostSystem, IPresenter
{
    public override void BeginFrame() => log.Add("sys.BeginFrame");
    public override void PhysicsStep(float dt) => log.Add("sys.PhysicsStep");
    public override void AnimationPass(float dt) => log.Add("sys.AnimationPass");
    public override void BeforeDraw() => log.Add("sys.BeforeDraw");
    public override void EndFrame() => log.Add("sys.EndFrame");
    public void Draw(Host host) => log.Add("draw");
}

/// <summary>A scene source that builds scenes from functions, by name.</summary>
public sealed class TinyScenes : ISceneSource
{
    public readonly Dictionary<string, Action<Host, List<SceneObject>>> Scenes = new();
    /// <summary>
    /// Rises with each request, also for a name that has no scene.
    /// </summary>
    public int Builds;

    public IReadOnlyList<SceneObject> Build(Host host, string sceneName)
    {
        Builds++;
        var roots = new List<SceneObject>();
        // An unknown name gives an empty list of roots instead of an exception.
        if (Scenes.TryGetValue(sceneName, out var build)) build(host, roots);
        return roots;
    }

    /// <summary>The test's host with scenes "s0".."s{n-1}", each holding one root named after the scene.</summary>
    public static (Host Host, TinyScenes Source) Make(TestHost test, int count = 5)
    {
        var host = test.Host;
        var src = new TinyScenes();
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop so that each function keeps its own name; capturing i would
            // leave them all with its final value.
            string n = "s" + i;
            names.Add(n);
            src.Scenes[n] = (h, roots) => roots.Add(h.CreateStaged(n + "-root"));
        }
        host.Scenes.SetBuildList(names);
        host.Scenes.Source = src;
        return (host, src);
    }
}
