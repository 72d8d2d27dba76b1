using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// One bike with its rider riding the shipped test track headless for 60 s of game time under a scripted input:
/// full throttle, a lean back in every flight, a brake before the wall, placed again after every crash or at the
/// end of the track. One physics step per frame. WHEELIE_BENCH_SECONDS sets another length of game time (a longer
/// run suits a sampling profiler); WHEELIE_PROFILE=1 adds where the physics step's time goes.
/// </summary>
public sealed class BikeBenchmark : IBenchmark
{
    public string Name => "bike";
    public string Description => "the dirt bike and rider riding the test track for 60 s of game time: speed versus real time, bytes per step";

    private const float Frame = 0.01f;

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

        void Script()
        {
            var bike = BikeController.instance;
            if (!Live.IsAlive(bike) || bike!.input == null) return;
            if (bike == null || bike.input == null) return;
            var input = bike.input;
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

        // Warm up: caches, first-use paths and the JIT.
        for (int i = 0; i < 1000; i++) { Script(); host.Frame(Frame); }
        crashes = laps = flights = 0;
        // WHEELIE_PROFILE=1 adds where the physics step's time goes (the timing itself costs about 1 µs a step).
        var profile = Environment.GetEnvironmentVariable("WHEELIE_PROFILE") is "1" ? new PhysicsProfile() : null;
        host.Physics().Profile = profile;

        float seconds = float.TryParse(Environment.GetEnvironmentVariable("WHEELIE_BENCH_SECONDS"), out float s) && s > 0f ? s : 60f;
        int frames = (int)(seconds / Frame);
        long steps0 = host.Time.PhysicsStepCount;
        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Script(); host.Frame(Frame); }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = host.Time.PhysicsStepCount - steps0;
        double speed = seconds / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"bike: {seconds:F0} s of game time in {watch.Elapsed.TotalMilliseconds:F0} ms = {speed:F0}x real time (target 200x); {steps} physics steps, {watch.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs per step");
        if (profile != null) Console.WriteLine("  " + profile);
        Console.WriteLine($"  allocated {bytes} bytes = {(double)bytes / steps:F1} bytes per physics step (target 0); {flights} flights, {crashes} crashes, {laps} runs to the end");
    }
}
