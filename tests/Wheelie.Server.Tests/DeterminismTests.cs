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

    /// <summary>A run played at the window's uneven frame rate (on level 1, on level 4 over its moving decks, on level
    /// 8 past its boosters' timed push, on level 14 over humps that give way, on levels 25, 27 and 29 over falling bridges
    /// whose planks give way under the wheels and, on 27 and 29, a deck that crumbles a moment after the bike is on it) is ridden again by the server step by step: it finishes on the step and at
    /// the time the run claims.</summary>
    [Fact]
    public void A_run_ridden_at_irregular_frame_times_verifies_on_its_own_step_and_time()
    {
        string folder = Directory.CreateTempSubdirectory("wheelie-frames-").FullName;
        try
        {
            var claims = new List<string>();
            var files = new List<string>();
            foreach (int level in (int[])[1, 4, 8, 14, 25, 27, 29])
            {
                var ride = Rides.RecordAtIrregularFrames(level, seed: level);
                string file = Path.Combine(folder, $"level{level}.replay");
                File.WriteAllBytes(file, Wheelie.Game.ReplayCodec.Encode(ride));
                files.Add(file);
                int step = ride.Events.Single(e => e.Kind == Wheelie.Game.ReplayEventKind.Finish).Step;
                claims.Add($"level{level}.replay: verified {(int)MathF.Round(ride.FinishTime * 1000f)} ms at step {step}");
            }
            string output = Verify([], files);
            Assert.All(claims, c => Assert.Contains(c, output));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Verify((string Name, string Value)[] env) =>
        Verify(env, levels.Select(l => Wheelie.Game.LevelRides.PathIn(Wheelie.Platform.ContentLocator.FindRoot(), l)));

    private static string Verify((string Name, string Value)[] env, IEnumerable<string> files)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerProcess.ServerDll);
        psi.ArgumentList.Add("verify");
        foreach (string f in files) psi.ArgumentList.Add(f);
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
