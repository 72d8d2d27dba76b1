using System.Numerics;
using Wheelie.Platform;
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

    /// <summary>Steps until the count-down's "GO" has started the run.</summary>
    public void ToGo()
    {
        for (int i = 0; i < 2000 && !Manager.isStart; i++) Host.Frame(Frame);
        if (!Manager.isStart) throw new InvalidOperationException("the run never started");
    }

    public SceneObject Level => Setup._levels!;

    public IEnumerable<SceneObject> Tagged(string tag) => Descendants(Level).Where(o => o.CompareTag(tag));

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.SceneObject)) yield return d;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>
/// A rider for headless runs: holds the throttle up to a cruising speed and keeps the bike's pitch near the slope of
/// the track under it (on the ground and in the air) with the two lean controls.
/// </summary>
public sealed class RideScript
{
    private readonly RunWorld w;
    private readonly Vector2[] profile;

    public float Cruise = 14f;
    public float Deadband = 6f;

    /// <summary>Seconds before an obstacle that the rider hops.</summary>
    public float HopLead = 0.3f;

    private readonly float[] obstacles;

    public RideScript(RunWorld world)
    {
        w = world;
        profile = world.Level.GetComponentInChildren<TrackSurface>()!.Profile;
        obstacles = world.Level.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Name is "Crate" or "Hay bale").Select(o => o.Transform.Position.Z).ToArray();
    }

    /// <summary>Track height at z (the profile's points are (y, z) with z falling along the level).</summary>
    public float HeightAt(float z)
    {
        for (int i = 1; i < profile.Length; i++)
        {
            Vector2 a = profile[i - 1], b = profile[i];
            if (z <= a.Y && z >= b.Y && a.Y != b.Y) return a.X + (b.X - a.X) * (a.Y - z) / (a.Y - b.Y);
        }
        return profile[^1].X;
    }

    /// <summary>Slope of the track at z in degrees, positive uphill along the ride.</summary>
    public float SlopeAt(float z, float span = 1.5f) =>
        MathF.Atan2(HeightAt(z - span) - HeightAt(z + span), 2f * span) * Mathx.Rad2Deg;

    public float Pitch
    {
        get
        {
            Vector3 f = w.Bike.Transform.Forward;
            return MathF.Atan2(f.Y, -f.Z) * Mathx.Rad2Deg;
        }
    }

    /// <summary>Sets the four controls for this frame.</summary>
    public void Drive()
    {
        var bike = w.Bike;
        var input = w.Input;
        Vector3 p = bike.Transform.Position;
        Vector3 v = bike.rgdbdy!.Velocity;
        float speed = v.Length();
        float target;
        if (bike.In_Air)
        {
            // Aim at the ground where the bike will come down: a little ahead along its path.
            float ahead = MathF.Min(12f, MathF.Max(1f, -v.Z * 0.4f));
            target = SlopeAt(p.Z - ahead, 2.5f);
        }
        else target = SlopeAt(p.Z);
        float err = Pitch - target;
        input.forward = speed < Cruise;
        input.brake = false;
        input.frontlean = err > Deadband;
        input.backlean = err < -Deadband;
        if (bike.In_Air) return;
        float lead = speed * HopLead;
        foreach (float z in obstacles)
        {
            float d = p.Z - z;
            if (d > 0f && d < lead) { input.PressJump(0, bike); break; }
        }
    }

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
