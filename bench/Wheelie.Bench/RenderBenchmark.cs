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
        string seconds = Environment.GetEnvironmentVariable("WHEELIE_RENDER_SECONDS") ?? "20";
        string game = Path.Combine(AppContext.BaseDirectory, "Wheelie.dll");
        string data = Path.Combine(Path.GetTempPath(), "wheelie-bench-" + Environment.ProcessId);
        using var xvfb = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", "demo", "--bench", seconds, "--quality", quality, "--size", "1280x720", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = xvfb.Display;
        using var p = Process.Start(psi)!;
        string err = "";
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) err += e.Data + "\n"; };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        Console.Write(output);
        if (p.ExitCode != 0 || !output.Contains("BENCH "))
            Console.WriteLine($"render: the game failed (exit {p.ExitCode}):\n{err}");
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
        for (int n = 150 + Environment.ProcessId % 200; n < 500; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;
            return new VirtualDisplay(p, $":{n}");
        }
        throw new InvalidOperationException("Xvfb could not be started (install xvfb).");
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
