using System.Globalization;
using Wheelie.Game;

namespace Wheelie.Server.Verification;

/// <summary>`verify FILE...`: rides replay files of shipped levels as the server's workers do and prints one line
/// per file (the determinism checks compare these lines across the runtime's instruction-set settings).</summary>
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
            try
            {
                v = verifier.Verify(ReplayCodec.Decode(File.ReadAllBytes(f)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                v = Verdict.Refused(e.Message);
            }
            if (!v.Verified) refused++;
            Console.WriteLine(v.Verified
                ? string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(f)}: verified {v.TimeMs} ms at step {v.FinishStep}")
                : $"{Path.GetFileName(f)}: rejected: {v.Reason}");
        }
        return refused == 0 ? 0 : 1;
    }
}
