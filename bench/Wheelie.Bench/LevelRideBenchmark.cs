using System.Diagnostics;
using System.Numerics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// Real levels ridden headless in the shipped gameplay scene on the trials bike, as a run starts from the menu: a
/// rider holds the throttle up to cruising speed and keeps the bike level with the leans. Each round rides 20 s of
/// game time (one physics step a frame); a crash or the finish loads the level again, outside the timing. Prints,
/// per level, the median over rounds on warm code of the time per frame and the bytes allocated per step, and the
/// time to load the level: the first load in the process (cold) and the median of the warm loads.
/// WHEELIE_BENCH_LEVELS picks the levels (default "1,15,30"); WHEELIE_PROFILE=1 adds where the physics step's time goes, WHEELIE_ALLOC_TRACE=1 what the rides allocate.
/// </summary>
public sealed class LevelRideBenchmark : IBenchmark
{
    public string Name => "levels";
    public string Description => "levels 1, 15 and 30 ridden headless in the gameplay scene: µs per frame, bytes per step, cold and warm level load";

    private const float Frame = 0.01f;
    private static int FramesPerRound => Smoke.Pick(2000, 100);
    private static int MeasuredRounds => Smoke.Pick(5, 2);
    private const int SettleFrames = 30;

    public void Run()
    {
        var levels = (Environment.GetEnvironmentVariable("WHEELIE_BENCH_LEVELS") ?? Smoke.Pick("1,15,30", "30"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-bench-levels-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var content = ContentLibrary.FromDefaultFolder();
            foreach (int level in levels) Ride(content, dir, level);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static bool cold = true;

    private static void Ride(ContentLibrary content, string dir, int level)
    {
        using var store = SettingsStore.Open(dir);
        store.SetInt(SaveKeys.LeanTutorialDone, 1);   // a returning player: level 1's how-to overlay would hold the run
        using var host = new Host(11) { Settings = store, Logger = _ => { } };
        content.Install(host);
        var loads = new List<double>();
        double coldLoad = -1;
        BikeController? bike = null;
        PhysicsWorld? world = null;
        RideGuard? guard = null;
        int restarts = 0, finishes = 0;

        void Load()
        {
            var sw = Stopwatch.StartNew();
            ResetForRun(level);
            host.Scenes.Load(SceneIndex.Gameplay);
            host.Frame(Frame);
            sw.Stop();
            if (cold) { coldLoad = sw.Elapsed.TotalMilliseconds; cold = false; }
            else loads.Add(sw.Elapsed.TotalMilliseconds);
            world = host.Physics();
            bike = GameLevelManagerController.ins?._player?.GetComponent<BikeController>();
            if (bike == null) throw new InvalidOperationException($"level {level}: the gameplay scene set up no bike");
            guard ??= new RideGuard(bike.Transform.Position.Y, range: 200f);
        }

        void Frame1()
        {
            if (bike!.isdead || GameManager.instance is { isWin: true })
            {
                if (bike.isdead) restarts++; else finishes++;
                long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
                double c = ThreadCpu.Micros();
                sampling?.Stop();
                Load();
                // The level finishes building over its first frames: those count as loading, not riding.
                for (int i = 0; i < SettleFrames; i++) host.Frame(Frame);
                sampling?.Start();
                pausedTicks += Stopwatch.GetTimestamp() - t;
                pausedCpu += ThreadCpu.Micros() - c;
                pausedBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                return;
            }
            guard!.Watch(bike, host.Time.PhysicsStepCount);
            Drive(bike);
            long before = GC.GetAllocatedBytesForCurrentThread(), enters = world!.TriggerEnters;
            host.Frame(Frame);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame with an event (a volume entered: a coin, a checkpoint, a camera zone; the run's end with the
            // finish's saves and result sheet, or a crash) is counted apart from steady riding.
            if (bike.isdead || GameManager.instance is { isWin: true } || world.TriggerEnters != enters) { eventBytes += spent; eventFrames++; }
            else if (spent > 0) { steadyAllocatingFrames++; steadyBytes += spent; }
        }

        Load();
        for (int i = 0; i < SettleFrames; i++) host.Frame(Frame);
        var micros = new double[MeasuredRounds];
        var cpu = new double[MeasuredRounds];
        double RoundMicros(out long bytes, out double cpuMicros)
        {
            long steps0 = host.Time.PhysicsStepCount;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            pausedTicks = 0;
            pausedCpu = 0;
            double c0 = ThreadCpu.Micros();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerRound; i++) Frame1();
            long ticks = Stopwatch.GetTimestamp() - t0 - pausedTicks;
            cpuMicros = (ThreadCpu.Micros() - c0 - pausedCpu) / FramesPerRound;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - pausedBytes;
            pausedBytes = 0;
            return ticks * 1e6 / Stopwatch.Frequency / FramesPerRound;
        }
        var recent = new Queue<double>();
        int warm = 0;
        while (warm < Smoke.Pick(20, 1))
        {
            recent.Enqueue(RoundMicros(out _, out _));
            warm++;
            if (recent.Count > 3) recent.Dequeue();
            if (recent.Count == 3 && recent.Max() <= recent.Min() * 1.05) break;
        }
        var profile = Environment.GetEnvironmentVariable("WHEELIE_PROFILE") is "1" ? new PhysicsProfile() : null;
        host.Physics().Profile = profile;
        using var sampler = AllocationSampler.FromEnvironment();
        sampling = sampler;
        sampler?.Start();
        long steps0 = host.Time.PhysicsStepCount;
        long allBytes = 0;
        restarts = finishes = 0;
        steadyBytes = eventBytes = 0;
        steadyAllocatingFrames = eventFrames = 0;
        for (int r = 0; r < MeasuredRounds; r++) { micros[r] = RoundMicros(out long b, out cpu[r]); allBytes += b; }
        long steps = host.Time.PhysicsStepCount - steps0;

        sampler?.Stop();
        // Warm loads of the level, timed apart from the ride (a long level may see no reload in the rounds).
        for (int i = 0; i < Smoke.Pick(5, 1); i++) Load();
        if (guard!.Incident != null) throw new InvalidOperationException($"level {level}: REFUSED, the ride left the world ({guard.Incident})");
        string load = (coldLoad >= 0 ? $"first load in the process (cold) {coldLoad:F0} ms, " : "") +
            $"warm load median {FrameMeter.Median(loads):F1} ms over {loads.Count}";
        Console.WriteLine($"level {level}: warm code ({warm} warm-up rounds, median of {MeasuredRounds} rounds of {FramesPerRound} frames): " +
            $"{FrameMeter.Median(micros):F1} µs per frame (goal 30), CPU {FrameMeter.Median(cpu):F1} µs per frame; {Math.Max(0, allBytes) / (double)Math.Max(1, steps):F1} bytes per step (goal 0): " +
            $"steady riding {steadyBytes / (double)Math.Max(1, steps):F2} ({steadyAllocatingFrames} frames allocated), " +
            $"{eventFrames} event frames (volume entered, finish, crash) {eventBytes / Math.Max(1, eventFrames)} bytes each; " +
            $"{restarts} crashes and {finishes} finishes reloaded; {load}");
        if (profile != null) Console.WriteLine("  " + profile);
        if (sampler != null) { sampler.Stop(); Console.WriteLine("  " + sampler); }
    }

    private static long pausedTicks, pausedBytes, steadyBytes, eventBytes;
    private static double pausedCpu;
    private static int steadyAllocatingFrames, eventFrames;
    private static AllocationSampler? sampling;

    /// <summary>The program-wide state a run starts from, as the menu leaves it for the chosen level and bike.</summary>
    private static void ResetForRun(int level)
    {
        GameStatics.Reset();
        MainMenuNew.CurrentLevel = level;
        MainMenuNew.CurrentBike = 0;
    }

    /// <summary>Throttle up to cruising speed, leans to keep the bike level; a plain rider, the same for every level.</summary>
    internal static void Drive(BikeController bike)
    {
        var input = bike.input;
        if (input == null || bike.rgdbdy == null) return;
        Vector3 f = bike.Transform.Forward;
        float pitch = MathF.Atan2(f.Y, -f.Z) * Mathx.Rad2Deg;
        input.forward = bike.rgdbdy.Velocity.Length() < 14f;
        input.brake = false;
        input.frontlean = pitch > 12f;
        input.backlean = pitch < -12f;
    }
}
