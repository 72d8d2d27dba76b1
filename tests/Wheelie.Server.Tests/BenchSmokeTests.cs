/*
 * Starts the built benchmark as a child dotnet process with --smoke and judges it by its exit code
 * and three phrases in its output.
 */
using System.Diagnostics;
using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>The server's benchmark in its smoke mode, so that a change that breaks it fails here.</summary>
public sealed class BenchSmokeTests
{
    [Fact]
    public async Task The_server_benchmark_runs_in_its_smoke_mode()
    {
        string dll = ServerProcess.BuiltDll(Path.Combine("bench", "Wheelie.Server.Bench"), "Wheelie.Server.Bench.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--smoke");
        // Set only when a PostgreSQL server is configured; the benchmark has to pass without one
        // too.
        if (ServerProcess.PostgresAdmin is { } pg) psi.Environment["WHEELIE_BENCH_POSTGRES"] = pg;
        using var p = Process.Start(psi)!;
        // Read alongside standard output: draining one pipe to its end first could stall the child
        // once the other filled up.
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"the benchmark exited with {p.ExitCode}:\n{output}\n{await err}");
        Assert.Contains("runs verified per second per core", output);
        Assert.Contains("reads/s", output);
        Assert.Contains("0 not decided exactly once", output);
    }
}
