using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Bench;

/// <summary>
/// A track of many profile points from data to a running world: parse and check the file, build it, create its
/// mesh and collider, step the physics once, then the steady frame. Points are 0.5 m apart over gentle bumps, as
/// a long level's; a profile over the limit is refused at load.
/// </summary>
public sealed class LongTrackBenchmark : IBenchmark
{
    public string Name => "longtrack";
    public string Description => "load, build, first and steady frames of track surfaces up to the point limit (and one over it)";

    public void Run()
    {
        foreach (int n in Smoke.Pick<int[]>([1_000, 10_000, TrackSurface.MaxProfilePoints, 100_000], [1_000, TrackSurface.MaxProfilePoints + 1])) Once(n);
    }

    private static void Once(int points)
    {
        var sb = new StringBuilder("""{ "objects": [ { "name": "Track", "layer": "ground", "components": [ { "type": "TrackSurface", "Profile": [""");
        for (int i = 0; i < points; i++)
        {
            if (i > 0) sb.Append(',');
            float z = -0.5f * i, y = MathF.Sin(i * 0.05f) * 0.8f;
            sb.Append(CultureInfo.InvariantCulture, $"[{y:F3}, {z:F2}]");
        }
        sb.Append("] } ] } ] }");
        var files = new Dictionary<string, string> { ["scenes/build.json"] = """["track"]""", ["scenes/track.json"] = sb.ToString() };
        var host = new Host(1);
        ContentLibrary.FromFiles(files).Install(host);
        string? refused = null;
        host.Scenes.LoadFailed += (_, message) => refused = message;
        var sw = Stopwatch.StartNew();
        host.Scenes.Load("track");
        double load = sw.Elapsed.TotalMilliseconds;
        if (refused != null)
        {
            Console.WriteLine($"longtrack {points,7} points: refused at load in {load:F0} ms: {refused}");
            return;
        }
        sw.Restart();
        host.Frame(1f / 60f);
        double first = sw.Elapsed.TotalMilliseconds;
        var profile = new PhysicsProfile();
        PhysicsWorld.Of(host).Profile = profile;
        sw.Restart();
        int frames = Smoke.Pick(60, 5);
        for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
        double steady = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"longtrack {points,7} points: load+build {load,8:F0} ms, first frame {first,8:F0} ms, then {steady:F2} ms a frame (world step {profile.MicrosPerStep(PhysicsProfile.Stage.WorldStep) / 1000:F2} ms)");
    }
}
