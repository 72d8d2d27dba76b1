using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// One bike with its rider riding the shipped test track headless under a scripted input: full throttle, a lean
/// back in every flight, a brake before the wall, placed again after every crash or at the end of the track. One
/// physics step per frame. The ride runs in rounds of 60 s of game time in one process; warm-up rounds go on until
/// three agree within 5 %, and the figures are medians over the measured rounds. A ride that leaves the world (see
/// <see cref="RideGuard"/>) is refused rather than reported. WHEELIE_BENCH_SECONDS sets another round length (a
/// longer one suits a sampling profiler); WHEELIE_PROFILE=1 adds where the physics step's time goes.
/// </summary>
public sealed class BikeBenchmark : IBenchmark
{
    public string Name => "bike";
    public string Description => "the dirt bike and rider riding the test track, rounds of 60 s of game time on warm code: speed versus real time, µs and bytes per step";

    private const float Frame = 0.01f;
    private static int MeasuredRounds => Smoke.Pick(5, 2);

    public void Run()
    {
        var host = new Host(7);
        var content = ContentLibrary.FromDefaultFolder();
        content.Install(host);
        host.Scenes.SetBuildList([.. host.Scenes.BuildList, "testtrack"]);
        host.Scenes.Load("testtrack");
        host.Frame(Frame);
        var driver = host.FindObjectOfType<TestTrackDriver>()!;
        driver.scripted = true;
        driver.Swap(1);
        host.Frame(Frame);
        host.Frame(Frame);
        int crashes = 0, laps = 0, flights = 0;
        bool wasInAir = false;
        var guard = new RideGuard(BikeController.instance!.Transform.Position.Y);

        void Script()
        {
            var bike = BikeController.instance;
            if (!Live.IsAlive(bike) || bike!.input == null) return;
            var input = bike.input;
            guard.Watch(bike, host.Time.PhysicsStepCount);
            if (bike.isdead || (-bike.Transform.Position.Z > 375f && bike.rgdbdy!.Velocity.Length() < 1f))
            {
                if (bike.isdead) crashes++; else laps++;
                driver.Place();
                return;
            }
            input.forward = -bike.Transform.Position.Z < 375f;
            input.brake = !input.forward;
            input.backlean = bike.In_Air && bike.total_angle < 20f;
            if (bike.In_Air && !wasInAir) flights++;
            wasInAir = bike.In_Air;
        }

        float seconds = float.TryParse(Environment.GetEnvironmentVariable("WHEELIE_BENCH_SECONDS"), out float s) && s > 0f ? s : Smoke.Pick(60f, 1f);
        int frames = (int)(seconds / Frame);
        double lastCpuMicros = 0;
        double RoundMicrosPerStep(out long bytes, out long steps)
        {
            long steps0 = host.Time.PhysicsStepCount;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadCpu.Micros();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { Script(); host.Frame(Frame); }
            watch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            steps = host.Time.PhysicsStepCount - steps0;
            lastCpuMicros = (ThreadCpu.Micros() - cpu0) / steps;
            return watch.Elapsed.TotalMilliseconds * 1000.0 / steps;
        }

        // Warm-up: rounds until three in a row agree within 5 % (at most 20).
        var recent = new Queue<double>();
        int warm = 0;
        while (warm < Smoke.Pick(20, 1))
        {
            recent.Enqueue(RoundMicrosPerStep(out _, out _));
            warm++;
            if (recent.Count > 3) recent.Dequeue();
            if (recent.Count == 3 && recent.Max() <= recent.Min() * 1.05) break;
        }
        crashes = laps = flights = 0;
        var profile = Environment.GetEnvironmentVariable("WHEELIE_PROFILE") is "1" ? new PhysicsProfile() : null;
        host.Physics().Profile = profile;
        GC.Collect();

        var micros = new double[MeasuredRounds];
        var cpu = new double[MeasuredRounds];
        long totalBytes = 0, totalSteps = 0;
        for (int r = 0; r < MeasuredRounds; r++)
        {
            micros[r] = RoundMicrosPerStep(out long b, out long n);
            cpu[r] = lastCpuMicros;
            totalBytes += b;
            totalSteps += n;
        }
        if (guard.Incident != null)
            throw new InvalidOperationException($"REFUSED, the ride left the world ({guard.Incident}); its figures would time a falling bike");
        double median = FrameMeter.Median(micros);
        double speed = Frame * 1e6 / median;
        Console.WriteLine($"bike: warm code ({warm} warm-up rounds, median of {MeasuredRounds} rounds of {seconds:F0} s of game time): " +
            $"{median:F1} µs per step = {speed:F0}x real time (goal 500x, 20 µs); rounds {string.Join(" ", micros.Select(m => m.ToString("F1")))} µs; " +
            $"CPU {FrameMeter.Median(cpu):F1} µs per step (the riding thread's own time: on a loaded machine the wall time also waits for a core)");
        if (profile != null) Console.WriteLine("  " + profile);
        Console.WriteLine($"  allocated {totalBytes} bytes = {(double)totalBytes / totalSteps:F2} bytes per physics step (goal 0); " +
            $"{flights} flights, {crashes} crashes, {laps} runs to the end over {MeasuredRounds * seconds:F0} s");
    }
}

/// <summary>
/// Watches a benchmark ride for a bike that has left the world: higher or lower than any ride reaches from its
/// start, or faster than any bike can go. A benchmark that saw one refuses to report its figures.
/// </summary>
public sealed class RideGuard(float startHeight, float range = 60f, float maxSpeed = 60f)
{
    public string? Incident { get; private set; }

    public void Watch(BikeController bike, long step)
    {
        if (Incident != null || bike.rgdbdy == null) return;
        float y = bike.Transform.Position.Y;
        float v = bike.rgdbdy.Velocity.Length();
        if (float.IsNaN(y) || MathF.Abs(y - startHeight) > range || v > maxSpeed)
            Incident = $"step {step}: height {y:F1} m against a start at {startHeight:F1} m, speed {v:F1} m/s";
    }
}
