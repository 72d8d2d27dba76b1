using System.Numerics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>Something no ride should ever show, seen at one physics step of one ride.</summary>
public readonly record struct RideIncident(int Level, int Bike, int Seed, int Fps, float Time, string What)
{
    public override string ToString() =>
        $"level {Level} bike {Bike} ({RideFuzzer.BikeName(Bike)}) seed {Seed} at {Fps} fps, t = {Time:F2} s: {What} (in the window: --ride {Level},{Bike},{Seed})";
}

/// <summary>
/// Rides a level of the gameplay scene headless with one bike under a seeded random input script (a
/// <see cref="RandomRider"/>: throttle, brake, both leans and jumps held for random spans; a crash is revived after a
/// random wait) and watches every physics
/// step for what no ride can do: a speed above <see cref="MaxSpeed"/>, a height more than <see cref="MaxHeight"/>
/// above the ground below, leaving the side-view plane while riding (or the track's width once crashed), a body
/// below the level's lowest ground without a crash, a number that is not finite, a component failing.
/// The same level, bike and seed ride the same ride again, in the window too (<c>--ride level,bike,seed</c>).
/// </summary>
public static class RideFuzzer
{
    public const float MaxSpeed = 60f;
    public const float MaxHeight = 40f;

    private static readonly string[] bikeNames = ["trials", "dirt", "heavy", "stunt"];

    public static string BikeName(int bike) => bike >= 0 && bike < bikeNames.Length ? bikeNames[bike] : "bike " + bike;

    private static readonly Lazy<ContentLibrary> content = new(ContentLibrary.FromDefaultFolder);

    /// <summary>The number of levels and bikes the gameplay scene's level list offers.</summary>
    public static (int Levels, int Bikes) Catalogue()
    {
        using var ride = new Ride(1, 0, 0);
        var data = GameLevelManagerController.ins?.dataContainer;
        return (data?.levelRefferences.Length ?? 0, data?.bikeRefferences.Length ?? 0);
    }

    /// <summary>Rides level <paramref name="level"/> (from 1) with bike <paramref name="bike"/> for up to
    /// <paramref name="seconds"/> of game time at <paramref name="fps"/> frames a second; returns the incidents,
    /// each kind at most once.</summary>
    public static List<RideIncident> Run(int level, int bike, int seed, int fps, float seconds, Action<float, string>? trace = null)
    {
        var found = new List<RideIncident>();
        var seen = new HashSet<string>();
        using var ride = new Ride(level, bike, seed);
        float t = 0f;
        void Report(string kind, string what)
        {
            if (seen.Add(kind)) found.Add(new RideIncident(level, bike, seed, fps, t, what));
        }
        ride.Host.ComponentFailed += (c, e) => Report("failure:" + e.GetType().Name, $"{c} failed: {e.GetType().Name}: {e.Message}");
        var watch = ride.Host.CreateObject("Ride watch").AddComponent<RideWatch>();
        watch.Report = Report;
        if (trace != null) watch.Trace = line => trace(t, line);
        ride.Host.CreateObject("Random rider").AddComponent<RandomRider>().seed = seed;
        float frame = 1f / fps;
        while (t < seconds)
        {
            var gm = GameManager.instance;
            if (gm == null || gm.isWin) break;
            try
            {
                ride.Host.Frame(frame);
            }
            catch (Exception e)
            {
                Report("exception", $"the frame threw {e.GetType().Name}: {e.Message}");
                break;
            }
            t += frame;
        }
        return found;
    }

    /// <summary>A gameplay scene with a level and a bike, its settings in a folder of its own that goes with it.</summary>
    private sealed class Ride : IDisposable
    {
        private readonly string dir = Path.Combine(Path.GetTempPath(), "wheelie-ride-" + Guid.NewGuid().ToString("N"));
        private readonly SettingsStore store;
        public readonly Host Host = new(RandomRider.HostSeed);

        public Ride(int level, int bike, int seed)
        {
            GameStatics.Reset();
            GameManager.SeedForNextRun = seed;
            Directory.CreateDirectory(dir);
            store = SettingsStore.Open(dir);
            Host.Settings = store;
            Host.Logger = _ => { };
            MainMenuNew.CurrentLevel = level;
            MainMenuNew.CurrentBike = bike;
            content.Value.Install(Host);
            Host.Scenes.Load(SceneIndex.Gameplay);
            Host.Frame(0.01f);
        }

        public void Dispose()
        {
            Host.Dispose();
            store.Dispose();
            GameStatics.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>Looks at the bike and the rider at every physics step of a fuzzed ride.</summary>
public sealed class RideWatch : Component
{
    public Action<string, string> Report = (_, _) => { };

    /// <summary>When set, each step's state of the bike and its wheels is written to it.</summary>
    public Action<string>? Trace;

    private LevelBounds? bounds;
    private int belowSteps;

    protected override void OnPhysicsStep()
    {
        var bike = BikeController.instance;
        var setup = GameLevelManagerController.ins;
        if (!Live.IsAlive(bike) || bike!.rgdbdy == null || !bike.SceneObject.ActiveInHierarchy || !Live.IsAlive(setup)) return;
        bounds ??= LevelBounds.Of(setup!);
        if (bounds is not { } b) return;
        var body = bike.rgdbdy;
        if (Trace != null) Trace(Describe(bike));
        Check("bike", body, bike, b);
        var rider = bike.riderIk;
        if (rider != null)
            foreach (var limb in rider.ragdoll_rigidbodies)
                if (!limb.IsKinematic) Check("rider", limb, bike, b);
        Vector3 p = body.Position;
        if (!bike.isdead)
        {
            if (MathF.Abs(p.X - b.CentreX) > 0.05f) Report("plane:bike", $"the riding bike left its plane: x = {p.X:F2}");
            Vector3 right = bike.Transform.Right;
            if (MathF.Abs(right.X) < 0.995f) Report("plane:turn", $"the riding bike turned out of its plane: right = {right}");
            if (rider?.HipBone is { } hips && MathF.Abs(hips.Position.X - p.X) > 0.5f)
                Report("plane:rider", $"the riding rider left the bike's plane: hips x = {hips.Position.X:F2}");
            belowSteps = p.Y < b.LowestGround ? belowSteps + 1 : 0;
            if (belowSteps > 2) Report("below", $"the bike is below the lowest ground ({p.Y:F1} m < {b.LowestGround:F1} m) and has not crashed");
        }
        var world = PhysicsWorld.Of(Host);
        if (world.Raycast(p, -Vector3.UnitY, out var hit, 1000f, Layers.GetMask("ground")) ? hit.Distance > RideFuzzer.MaxHeight : p.Y > b.HighestGround + RideFuzzer.MaxHeight)
            Report("height", $"the bike is more than {RideFuzzer.MaxHeight:F0} m above the ground: y = {p.Y:F1}");
    }

    private static string Describe(BikeController bike)
    {
        var rb = bike.rgdbdy!;
        string W(Wheel? w) => w == null ? "-" :
            $"{(w.grounded ? "G" : "a")} len {w.spring_length:F3} d {w.hit.Distance:F3} n ({w.hit.Normal.Y:F2},{w.hit.Normal.Z:F2}) F ({w.Final_Force.Y:F0},{w.Final_Force.Z:F0}) wv ({w.wheel_velocity.Y:F1},{w.wheel_velocity.Z:F1}) up {w.Transform.Up.Y:F2},{w.Transform.Up.Z:F2}";
        Vector3 f = bike.Transform.Forward;
        float pitch = MathF.Atan2(f.Y, -f.Z) * Mathx.Rad2Deg;
        string limbs = "";
        if (bike.riderIk is { } rider)
            foreach (var l in rider.ragdoll_rigidbodies)
                if (!l.IsKinematic) limbs += $" {l.SceneObject.Name}{(l.IsSleeping ? "z" : "")} v ({l.Velocity.Y:F1},{l.Velocity.Z:F1})";
        return $"rev {GameManager.instance?.revive?.ActiveSelf} {limbs} | p ({rb.Position.Y:F2},{rb.Position.Z:F2}) v ({rb.Velocity.Y:F1},{rb.Velocity.Z:F1}) w {rb.AngularVelocity.X:F1} pitch {pitch:F0} dead {bike.isdead} | R {W(bike.Rear_wheel)} | F {W(bike.Front_wheel)}";
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Check(string who, Rigidbody rb, BikeController bike, LevelBounds b)
    {
        Vector3 p = rb.Position, v = rb.Velocity, w = rb.AngularVelocity;
        if (!Finite(p) || !Finite(v) || !Finite(w))
        {
            Report("nan:" + who, $"{who} ({rb.SceneObject.Name}) has a number that is not finite: at {p}, moving {v}");
            return;
        }
        float speed = v.Length();
        if (speed > RideFuzzer.MaxSpeed) Report("speed:" + who, $"{who} ({rb.SceneObject.Name}) moves at {speed:F0} m/s at y = {p.Y:F1}");
        if (bike.isdead && MathF.Abs(p.X - b.CentreX) > b.HalfWidth)
            Report("width:" + who, $"crashed {who} ({rb.SceneObject.Name}) left the track's width: x = {p.X:F2}");
    }
}
