using System.Diagnostics;

namespace Wheelie.Desktop.Tests;

/// <summary>
/// Every benchmark of bench/ runs briefly (its smoke mode: a few rounds, one level, one launch), so that one that no
/// longer runs (a ride stuck behind an overlay, a harness that throws, a game that fails to start) fails here instead
/// of waiting for the next person who measures. The figures are not looked at.
/// </summary>
public class BenchSmokeTests
{
    [Fact]
    public async Task Every_benchmark_runs_in_its_smoke_mode()
    {
        // The harness built beside this project, in the same configuration.
        string here = AppContext.BaseDirectory;
        string tests = Path.Combine("tests", "Wheelie.Desktop.Tests");
        int at = here.LastIndexOf(tests, StringComparison.Ordinal);
        Assert.True(at >= 0, $"not in the repository's tests folder: {here}");
        string bench = Path.Combine(here[..at], "bench", "Wheelie.Bench") + here[(at + tests.Length)..];
        string dll = Path.Combine(bench, "Wheelie.Bench.dll");
        Assert.True(File.Exists(dll), $"no harness at {dll}");

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = bench };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--smoke");
        psi.ArgumentList.Add("all");
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the smoke run did not end in 8 minutes. Output so far:\n{err}");
        }
        string text = await output;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}. Output:\n{text}\n{err}");
        Assert.DoesNotContain("FAILED", text);
        // Each listed benchmark ran.
        foreach (string name in new[] { "animation", "bike", "content", "fuzz", "host", "levels", "longtrack", "online", "physics", "render", "replays", "retry", "soak", "startup", "window" })
            Assert.Contains($"== {name}\n", text);
    }
}
