using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Levels;

/// <summary>
/// The difficulty curve, proved by scripted riders on every level and bike (the rides tool's "riders", in its worker
/// processes, since the game keeps single-instance statics): holding buttons (the throttle alone, with the nitro, with
/// a lean back or a lean forward held throughout) finishes no level from 4 on and earns three stars only on level 1,
/// and the careful rider at 14 m/s finishes every level with a star on every bike. The fastest scripted ride sets
/// each level's three stars (the kept rides, checked by <see cref="LevelRideTests"/>).
/// </summary>
public partial class LevelRiderTests(ITestOutputHelper output)
{
    /// <summary>Seconds without headway after which the tests count a ride as stopped: a bike held against a wall or
    /// in a pit has not left it later (the tool's own default waits 60).</summary>
    private const int Patience = 10;

    [GeneratedRegex(@"^ride level=(\d+) bike=(\d+) rider=(\S+) end=(\w+) time=([\d.]+) at=(-?\d+) stars=(\d)", RegexOptions.Multiline)]
    private static partial Regex RideLine();

    private sealed record Ride(int Level, int Bike, string Rider, string End, float Time, int Stars);

    [Fact]
    public async Task Only_a_rider_who_reads_the_track_finishes_the_levels_from_4_on()
    {
        var (exit, text) = await ToolRun.Run(output, Path.Combine("tools", "rides"), "Wheelie.Rides",
            ["riders", "all", "--patience", Patience.ToString(CultureInfo.InvariantCulture), "--jobs", Math.Clamp(Environment.ProcessorCount / 4, 2, 4).ToString(CultureInfo.InvariantCulture)]);
        Assert.Equal(0, exit);
        var rides = RideLine().Matches(text).Select(m => new Ride(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            m.Groups[3].Value, m.Groups[4].Value, float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(30 * 4 * (ThrottleRider.Variants.Length + 1), rides.Count);
        var wrong = new List<string>();
        foreach (var r in rides)
        {
            string at = $"level {r.Level} bike {r.Bike} {r.Rider}: {r.End} {r.Time:F2} s, {r.Stars} star(s)";
            if (r.Rider == "careful")
            {
                if (r.End != "finish" || r.Stars < 1) wrong.Add(at + " (the careful rider earns a star everywhere)");
            }
            else if (r.Level >= 4)
            {
                if (r.End == "finish") wrong.Add(at + " (holding buttons finishes no level from 4 on)");
            }
            else if (r.Level is 2 or 3 && r.Stars == 3) wrong.Add(at + " (holding buttons earns three stars on level 1 only)");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
