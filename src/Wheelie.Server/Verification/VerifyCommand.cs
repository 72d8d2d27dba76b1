using System.Globalization;
using Wheelie.Game;

namespace Wheelie.Server.Verification;

/// <summary>`verify FILE...`: rides replay files of shipped levels as the server's workers do and prints one line
/// per file with the processor time its ride took (the determinism checks compare the verdicts across the runtime's
/// instruction-set settings; the benchmark reads the times).</summary>
public static class VerifyCommand
{
    public static int Run(GameContent game, ServerPaths paths, string[] files)
    {
        var verifier = new RunVerifier(game, paths.Scratch);
        Console.WriteLine($"simulation {game.Simulation}");
        int refused = 0;
        foreach (var f in files)
        {
            Verdict v;
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            try
            {
                v = verifier.Verify(ReplayCodec.Decode(File.ReadAllBytes(f)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                v = Verdict.Refused(e.Message);
            }
            double used = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            if (!v.Verified) refused++;
            string name = Path.GetFileName(f);
            Console.WriteLine(v.Verified
                ? string.Create(CultureInfo.InvariantCulture, $"{name}: verified {v.TimeMs} ms at step {v.FinishStep} (cpu {used:F0} ms)")
                : string.Create(CultureInfo.InvariantCulture, $"{name}: rejected: {v.Reason} (cpu {used:F0} ms)"));
        }
        return refused == 0 ? 0 : 1;
    }
}
