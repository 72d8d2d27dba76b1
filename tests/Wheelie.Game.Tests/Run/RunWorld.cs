using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.Settings;

namespace Wheelie.Game.Tests.Run;

/// <summary>
/// The shipped gameplay scene, headless, with a settings store in a temporary folder: level <c>CurrentLevel</c> and
/// bike <c>CurrentBike</c> set up as a run starts. Stepped at 100 frames a second, one physics step a frame.
/// </summary>
public sealed class RunWorld : IDisposable
{
    public const float Frame = 0.01f;

    private static readonly Lazy<ContentLibrary> content = new(ContentLibrary.FromDefaultFolder);
    public readonly TestHost Test = new(4321);
    public Host Host => Test.Host;
    public readonly SettingsStore Store;
    public List<string> Log => Test.Log;

    /// <param name="library">Content other than the shipped one (a changed copy of it).</param>
    /// <param name="expectHookFailures">Record hook failures in <c>Test.Failures</c> instead of failing at once.</param>
    public RunWorld(int level = 1, int bike = 0, Action<SettingsStore>? prepare = null, ContentLibrary? library = null, bool expectHookFailures = false)
    {
        if (expectHookFailures) Test.ExpectHookFailures();
        Store = Test.OpenSettings();
        // A returning player: level 1's first-run tutorial would stop the ride for its overlay (a test that wants
        // it back clears the key in prepare).
        Store.SetInt(SaveKeys.LeanTutorialDone, 1);
        prepare?.Invoke(Store);
        MainMenuNew.CurrentLevel = level;
        MainMenuNew.CurrentBike = bike;
        (library ?? content.Value).Install(Host);
        Host.Scenes.Load(SceneIndex.Gameplay);
        Host.Frame(Frame);
    }

    public static ContentLibrary Content => content.Value;

    public GameManager Manager => GameManager.instance!;
    public GameLevelManagerController Setup => GameLevelManagerController.ins!;
    public BikeController Bike => Setup._player!.GetComponent<BikeController>()!;
    public _Input Input => Bike.GetComponent<_Input>()!;

    /// <summary>Distance along the level (levels run towards −z).</summary>
    public float Along => -Bike.Transform.Position.Z;

    public void Step(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Frame(Frame);
    }

    /// <summary>Presses a key for one frame and lets it go for the next.</summary>
    public void Tap(Key key)
    {
        var keys = InputSystem.Of(Host);
        keys.SetKey(key, true);
        Host.Frame(Frame);
        keys.SetKey(key, false);
        Host.Frame(Frame);
    }

    /// <summary>Steps until the count-down's "GO" has started the run.</summary>
    public void ToGo()
    {
        for (int i = 0; i < 2000 && !Manager.isStart; i++) Host.Frame(Frame);
        if (!Manager.isStart) throw new InvalidOperationException("the run never started");
    }

    public SceneObject Level => Setup._levels!;

    /// <summary>The first object of the level named <paramref name="name"/>.</summary>
    public SceneObject Find(string name) => Descendants(Level).First(o => o.Name == name);

    public IEnumerable<SceneObject> Tagged(string tag) => Descendants(Level).Where(o => o.CompareTag(tag));

    /// <summary>An object and everything under it, depth first.</summary>
    public static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.SceneObject)) yield return d;
    }

    /// <summary>The rider's head meets the ground, and the crash's panel has time to come up.</summary>
    public void CrashHead()
    {
        var head = Bike.GetComponentsInChildren<Triggers>(includeHidden: true)[0].SceneObject;
        var block = Host.CreateObject("Block");
        block.Layer = Layers.NameToLayer("ground");
        Host.SendTrigger(head, TriggerPhase.Enter, block.AddComponent<BoxCollider>());
        Step(1.5f);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>The game's scripted rider on a test world's bike and level, stepped one frame at a time.</summary>
public sealed class RideScript
{
    private readonly RunWorld w;
    private readonly ScriptedRider rider;

    public RideScript(RunWorld world)
    {
        w = world;
        rider = new ScriptedRider(world.Bike, world.Level);
    }

    public float Cruise { get => rider.Cruise; set => rider.Cruise = value; }

    /// <summary>Track height at z.</summary>
    public float HeightAt(float z) => rider.HeightAt(z);

    /// <summary>Sets the controls for this frame.</summary>
    public void Drive() => rider.Drive();

    /// <summary>Rides until the finish or a crash or the time runs out; returns the time ridden.</summary>
    public float Ride(float maxSeconds)
    {
        float t = 0f;
        while (t < maxSeconds && !w.Manager.isWin && !w.Bike.isdead)
        {
            Drive();
            w.Host.Frame(RunWorld.Frame);
            t += RunWorld.Frame;
        }
        return t;
    }
}
