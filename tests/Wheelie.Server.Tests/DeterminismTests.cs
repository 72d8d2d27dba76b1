using System.Diagnostics;

using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>A client's time is the server's: the same runs verify with the same times and steps whichever vector
/// instructions the runtime may use (the settings switch the wider ones off, down to none).</summary>
public sealed class DeterminismTests
{
    private static readonly int[] levels = [1, 7, 14, 22, 30];

    private static readonly (string Name, string Value)[][] settings =
    [
        [],
        [("DOTNET_EnableAVX512F", "0"), ("DOTNET_EnableAVX2", "0")],
        [("DOTNET_EnableHWIntrinsic", "0")],
    ];

    [Fact]
    public async Task Runs_verify_identically_with_the_wider_vector_instructions_switched_off()
    {
        var outputs = await Task.WhenAll(settings.Select(env => Task.Run(() => Verify(env))));
        Assert.All(levels, l => Assert.Contains($"level{l}.replay: verified", outputs[0]));
        for (int i = 1; i < outputs.Length; i++)
            Assert.True(outputs[0] == outputs[i], $"with {string.Join(", ", settings[i].Select(s => $"{s.Name}={s.Value}"))}:\n{outputs[i]}\nwithout:\n{outputs[0]}");
    }

    private static string Verify((string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerProcess.ServerDll);
        psi.ArgumentList.Add("verify");
        foreach (int l in levels) psi.ArgumentList.Add(Wheelie.Game.LevelRides.PathIn(Wheelie.Platform.ContentLocator.FindRoot(), l));
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"verify exited with {p.ExitCode}:\n{output}\n{err.Result}");
        // The CPU time a ride took differs from process to process; the verdicts may not.
        return string.Join("\n", output.Split('\n').Select(l => l.Split(" (cpu")[0]));
    }
}
