using System.Diagnostics;

namespace Wheelie.Bench;

/// <summary>
/// The ride fuzzer's full set: every level of the level list with every bike, under WHEELIE_FUZZ_SEEDS seeds (10 at
/// first) at 30 and 144 frames a second, WHEELIE_FUZZ_SECONDS of game time each (60 at first). Rides go to as many
/// worker processes as the machine has cores; every incident is printed with its level, bike, seed, frame rate and
/// time, so that it can be ridden again alone (WHEELIE_FUZZ_ONLY=level,bike,seed,fps). WHEELIE_FUZZ_LEVELS=from-to
/// (or one number) keeps the set to those levels.
/// </summary>
public sealed class RideFuzzBenchmark : IBenchmark
{
    public string Name => "fuzz";
    public string Description => "the ride fuzzer's full set: random input scripts on every level with every bike, incidents listed";

    public static readonly int[] FrameRates = [30, 144];

    public void Run()
    {
        int seeds = EnvInt("WHEELIE_FUZZ_SEEDS", Smoke.Pick(10, 1));
        float seconds = EnvInt("WHEELIE_FUZZ_SECONDS", Smoke.Pick(60, 3));
        if (Environment.GetEnvironmentVariable("WHEELIE_FUZZ_ONLY") is { Length: > 0 } only)
        {
            int[] a = only.Split(',').Select(int.Parse).ToArray();
            float from = a.Length > 4 ? a[4] / 100f : float.PositiveInfinity, to = a.Length > 5 ? a[5] / 100f : float.PositiveInfinity;
            Action<float, string>? trace = a.Length > 4 ? (t, line) => { if (t >= from && t <= to) Console.WriteLine($"{t:F3} {line}"); } : null;
            foreach (var i in RideFuzzer.Run(a[0], a[1], a[2], a[3], seconds, trace)) Console.WriteLine("  " + i);
            return;
        }
        if (Environment.GetEnvironmentVariable("WHEELIE_FUZZ_WORKER") is { Length: > 0 } worker)
        {
            // A worker: rides every ride whose index is its own modulo the worker count; prints incidents and a count.
            int[] w = worker.Split('/').Select(int.Parse).ToArray();
            int rides = 0;
            foreach (var (level, bike, seed, fps) in Rides(seeds))
                if (rides++ % w[1] == w[0])
                    foreach (var i in RideFuzzer.Run(level, bike, seed, fps, seconds)) Console.WriteLine("INCIDENT " + i);
            return;
        }
        var watch = Stopwatch.StartNew();
        int total = Rides(seeds).Count();
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, total));
        var incidents = RunInWorkers(workers);
        foreach (var line in incidents) Console.WriteLine("  " + line);
        Console.WriteLine($"fuzz: {total} rides of {seconds:F0} s ({seeds} seeds, {string.Join(" and ", FrameRates)} fps) in {watch.Elapsed.TotalSeconds:F0} s on {workers} workers: {incidents.Count} incidents");
        if (incidents.Count > 0) throw new InvalidOperationException($"{incidents.Count} incidents");
    }

    /// <summary>Runs this benchmark again in <paramref name="workers"/> processes, each riding its share.</summary>
    private static List<string> RunInWorkers(int workers)
    {
        string exe = Environment.ProcessPath!;
        string dll = typeof(RideFuzzBenchmark).Assembly.Location;
        var procs = new List<Process>();
        for (int i = 0; i < workers; i++)
        {
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (!exe.EndsWith("Wheelie.Bench", StringComparison.Ordinal) && !exe.EndsWith("Wheelie.Bench.exe", StringComparison.Ordinal)) info.ArgumentList.Add(dll);
            if (Smoke.On) info.ArgumentList.Add("--smoke");   // the workers ride the smoke run's short set
            info.ArgumentList.Add("fuzz");
            info.Environment["WHEELIE_FUZZ_WORKER"] = $"{i}/{workers}";
            procs.Add(Process.Start(info)!);
        }
        var lines = new List<string>();
        foreach (var p in procs)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("INCIDENT ", StringComparison.Ordinal)) lines.Add(line["INCIDENT ".Length..].TrimEnd());
            if (p.ExitCode != 0) lines.Add($"worker exited with {p.ExitCode}");
        }
        return lines;
    }

    public static IEnumerable<(int Level, int Bike, int Seed, int Fps)> Rides(int seeds)
    {
        var (levels, bikes) = RideFuzzer.Catalogue();
        var (first, last) = Smoke.On ? (1, 1) : (1, levels);
        if (Environment.GetEnvironmentVariable("WHEELIE_FUZZ_LEVELS") is { Length: > 0 } range)
        {
            int[] r = range.Split('-').Select(int.Parse).ToArray();
            (first, last) = (Math.Max(1, r[0]), Math.Min(levels, r[^1]));
        }
        for (int level = first; level <= last; level++)
            for (int bike = 0; bike < bikes; bike++)
                for (int seed = 1; seed <= seeds; seed++)
                    foreach (int fps in FrameRates) yield return (level, bike, seed, fps);
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}
