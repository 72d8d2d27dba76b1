using System.Diagnostics;

namespace Wheelie.Bench;

/// <summary>
/// The demo scene drawn by the real game, uncapped (vsync off), 1280×720, on a virtual display (Xvfb) with the
/// machine's default software GL, for 20 s after a 2 s warm-up. The game measures itself (<c>--bench</c>) and
/// prints frames per second, the process's CPU time per frame (user + system, all threads, so the software
/// rasteriser's too), and the median time per frame in update and in draw submission. WHEELIE_RENDER_QUALITY picks
/// the quality level (default 0, the game's default); WHEELIE_RENDER_SECONDS the length.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "demo scene, 1280x720 uncapped under Xvfb with software GL, 20 s: fps, CPU/frame, update and draw medians";

    public void Run()
    {
        string quality = Environment.GetEnvironmentVariable("WHEELIE_RENDER_QUALITY") ?? "0";
        string seconds = Environment.GetEnvironmentVariable("WHEELIE_RENDER_SECONDS") ?? Smoke.Pick("20", "1");
        using var xvfb = VirtualDisplay.Start();
        var (code, output, err) = GameProcess.Run(xvfb, "--scene", "demo", "--bench", seconds, "--quality", quality, "--size", "1280x720");
        Console.Write(output);
        if (code != 0 || !output.Contains("BENCH ")) throw GameProcess.Failed(code, err);
    }
}

/// <summary>
/// Real levels in the window: the gameplay scene on levels 1 and 30 (WHEELIE_BENCH_LEVELS), 1280×720 uncapped
/// under Xvfb, three rounds of 10 s each (after the game's own 2 s warm-up); prints the median over rounds of frames
/// per second, CPU per frame, managed bytes per frame, draw calls and peak memory. Each launch has a fresh data
/// folder and rides itself as the level rides were recorded (<c>--autoride</c>: the throttle up to cruising speed,
/// the bike kept level, on past level 1's how-to overlay as a player goes), so every round rides the same ride.
/// </summary>
public sealed class WindowLevelBenchmark : IBenchmark
{
    public string Name => "window";
    public string Description => "levels 1 and 30 in the window, 1280x720 uncapped under Xvfb, 3 rounds: fps, CPU and bytes per frame, draw calls, peak memory";


    public void Run()
    {
        string quality = Environment.GetEnvironmentVariable("WHEELIE_RENDER_QUALITY") ?? "0";
        var levels = (Environment.GetEnvironmentVariable("WHEELIE_BENCH_LEVELS") ?? Smoke.Pick("1,30", "1")).Split(',', StringSplitOptions.TrimEntries);
        int count = Smoke.Pick(3, 1);
        using var xvfb = VirtualDisplay.Start();
        foreach (string level in levels)
        {
            var rounds = new List<Dictionary<string, double>>();
            for (int r = 0; r < count; r++)
            {
                var (code, output, err) = GameProcess.Run(xvfb, "--start-level", level, "--autoride", "--bench", Smoke.Pick("10", "6"),
                    "--quality", quality, "--size", "1280x720");
                var figures = GameProcess.Figures(output, "BENCH ");
                if (code != 0 || figures == null) throw GameProcess.Failed(code, err);
                if (!(figures.GetValueOrDefault("travel_m") > 1)) throw new InvalidOperationException($"level {level}: the bike did not move in the window ({figures.GetValueOrDefault("travel_m"):F1} m)");
                rounds.Add(figures);
            }
            double M(string key) => FrameMeter.Median(rounds.Select(f => f.GetValueOrDefault(key)));
            Console.WriteLine($"window level {level}: median of {count} rounds: {M("fps"):F1} fps, rode {M("travel_m"):F0} m, CPU {M("cpu_ms"):F2} ms per frame, update {M("update_ms"):F3} ms, " +
                $"draw {M("draw_ms"):F3} ms, swap {M("swap_ms"):F3} ms, {M("draws"):F1} draw calls, {M("alloc_bytes"):F1} bytes per frame (steadiest fifth {M("steady_alloc_bytes"):F1}), peak {M("peak_mb"):F0} MB");
        }
    }
}

/// <summary>
/// Launch to the first drawn frame and to the menu on screen (the splash shows for its second), then the first load
/// of level 1 in the process (cold: its code runs for the first time), five launches of the built game under Xvfb
/// with an empty data folder each time; prints the medians. WHEELIE_BENCH_GAME names another build of the game to
/// launch (the Wheelie.dll of a `dotnet publish`, say) instead of the one beside the harness. WHEELIE_BENCH_FIRST=1
/// makes every launch a first launch ever: an empty cache folder too, so no start-up profile of an earlier launch
/// is there to compile ahead from.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "launch to first frame and to the menu on screen, 5 launches under Xvfb: medians";

    public void Run()
    {
        using var xvfb = VirtualDisplay.Start();
        var first = new List<double>();
        var menu = new List<double>();
        var level = new List<double>();
        var steps = new List<Dictionary<string, double>>();
        for (int r = 0; r < Smoke.Pick(5, 1); r++)
        {
            var (code, output, err) = GameProcess.Run(xvfb, "--bench-startup");
            var figures = GameProcess.Figures(output, "STARTUP ");
            if (code != 0 || figures == null) throw GameProcess.Failed(code, err);
            first.Add(figures["first_frame_s"]);
            menu.Add(figures["menu_s"]);
            level.Add(figures.GetValueOrDefault("level_ms", double.NaN));
            if (GameProcess.Figures(output, "STEPS ") is { } s) steps.Add(s);
        }
        Console.WriteLine($"startup: median of {first.Count} launches: first frame {FrameMeter.Median(first):F3} s (goal 0.3), menu on screen {FrameMeter.Median(menu):F3} s (goal 1.3), " +
            $"first level load {FrameMeter.Median(level):F0} ms (goal 100); " +
            $"launches {string.Join(" ", first.Zip(menu, (a, b) => $"{a:F2}/{b:F2}"))}");
        // Where each step of the start ended, in seconds from the process's start (steps on worker threads overlap).
        if (steps.Count > 0)
            Console.WriteLine("  steps ended at (median): " + string.Join(", ", steps[0].Keys
                .Select(k => (Step: k, At: FrameMeter.Median(steps.Select(s => s.GetValueOrDefault(k))))).OrderBy(x => x.At)
                .Select(x => $"{x.Step} {x.At:F3}")));
    }
}

/// <summary>The built game (beside the harness) run once on a display with a fresh data folder.</summary>
internal static class GameProcess
{
    public static (int Code, string Output, string Error) Run(VirtualDisplay display, params string[] args)
    {
        string game = Environment.GetEnvironmentVariable("WHEELIE_BENCH_GAME") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Wheelie.dll");
        string data = Path.Combine(Path.GetTempPath(), "wheelie-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["DISPLAY"] = display.Display;
        string? cache = Environment.GetEnvironmentVariable("WHEELIE_BENCH_FIRST") is "1" ? data + "-cache" : null;
        if (cache != null) psi.Environment["XDG_CACHE_HOME"] = cache;
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string? folder in (string?[])[data, cache])
            if (folder != null && Directory.Exists(folder))
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return (p.ExitCode, output, err.ToString());
    }

    public static Exception Failed(int code, string error) => new InvalidOperationException($"the game failed (exit {code}):\n{error}");

    /// <summary>The key=value figures of the line starting with <paramref name="prefix"/>, or null.</summary>
    public static Dictionary<string, double>? Figures(string output, string prefix)
    {
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null) return null;
        var d = new Dictionary<string, double>();
        foreach (string pair in line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && double.TryParse(pair[(eq + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v))
                d[pair[..eq]] = v;
        }
        return d;
    }
}

/// <summary>An Xvfb display of its own for a measurement, stopped when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process process;

    private VirtualDisplay(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static VirtualDisplay Start()
    {
        // Xvfb picks a free display number itself (stale lock files of dead servers included) and writes it once it
        // accepts connections.
        var p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n)) return new VirtualDisplay(p, $":{n}");
        if (!p.HasExited) p.Kill();
        throw new InvalidOperationException("Xvfb could not be started (install xvfb).");
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
