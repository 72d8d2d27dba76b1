using System.Diagnostics;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Run;

/// <summary>
/// The ride fuzzer's quick set: every level of the level list with every bike under three seeded random scripts,
/// each at 30 and at 144 frames a second. The rides run in the benchmark tool's worker processes (the game keeps
/// single-instance statics, so one process rides one ride at a time).
/// </summary>
public class RideFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Random_rides_on_every_level_with_every_bike_show_no_incident()
    {
        string config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)))!;
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string dll = Path.Combine(root, "bench", "Wheelie.Bench", "bin", config, "net10.0", "Wheelie.Bench.dll");
        Assert.True(File.Exists(dll), $"no benchmark tool at {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("fuzz");
        info.Environment["WHEELIE_FUZZ_SEEDS"] = "3";
        info.Environment["WHEELIE_FUZZ_SECONDS"] = "15";
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        string text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        output.WriteLine(text);
        output.WriteLine(await error);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains(": 0 incidents", text);
    }
}
