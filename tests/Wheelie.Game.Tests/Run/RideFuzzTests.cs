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
        var (exit, text) = await ToolRun.Run(output, Path.Combine("bench", "Wheelie.Bench"), "Wheelie.Bench", ["fuzz"],
            new Dictionary<string, string> { ["WHEELIE_FUZZ_SEEDS"] = "3", ["WHEELIE_FUZZ_SECONDS"] = "15" });
        Assert.Equal(0, exit);
        Assert.Contains(": 0 incidents", text);
    }
}
