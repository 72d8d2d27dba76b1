using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// Long play in one process: the gameplay scene loaded again and again in one host, cycling through every level (a
/// restart two loads in three, the menu between the others, as a player retries and moves on), each ridden a short while by the plain rider of the levels
/// benchmark. After a warm-up round of every level, printed on its own line, it prints per block of loads the median and 99th percentile of the frame time (after each level's first
/// frames, which finish building it), the managed heap after a full collection, the process's resident memory (native
/// memory the heap does not show) and what the host holds: on a game
/// that keeps nothing from one scene to the next, all of them stay flat however long it plays.
/// WHEELIE_SOAK_LOADS sets the loads (default 3000), WHEELIE_SOAK_BLOCK the loads per block (default 1000).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public string Description => "the gameplay scene loaded thousands of times in one process, cycling the levels: frame p50/p99 and heap per 1,000 loads";

    private const float Frame = 0.01f;
    private const int FramesPerLoad = 50;
    private const int SettleFrames = 10;

    public void Run()
    {
        int loads = Env("WHEELIE_SOAK_LOADS", Smoke.Pick(3000, 6)), block = Env("WHEELIE_SOAK_BLOCK", Smoke.Pick(1000, 3));
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-bench-soak-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var content = ContentLibrary.FromDefaultFolder();
            using var store = SettingsStore.Open(dir);
            store.SetInt(SaveKeys.LeanTutorialDone, 1);
            using var host = new Host(11) { Settings = store, Logger = _ => { } };
            content.Install(host);
            int levelCount = 30;
            // Once, as a launch does: the game's statics live for the whole play.
            GameStatics.Reset();
            var frames = new List<double>(block * FramesPerLoad);
            var clock = Stopwatch.StartNew();
            var (pausedBefore, gen0Before, gen2Before) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(2));
            // A first round of every level (three loads each) warms the code and is printed on its own: tiered
            // compilation and each level's first build make those loads slower, whatever they keep.
            int warm = Smoke.Pick(3 * levelCount, 0);
            for (int n = 1 - warm; n <= loads; n++)
            {
                int level = 1 + ((n + warm) / 3) % levelCount;
                // Every third load comes back through the menu, as a player picks the next level; the others restart.
                if ((n + warm) % 3 == 0)
                {
                    host.Scenes.Load(SceneIndex.Menu);
                    for (int f = 0; f < 5; f++) host.Frame(Frame);
                }
                MainMenuNew.CurrentLevel = level;
                MainMenuNew.CurrentBike = (n + warm) % 4;
                host.Scenes.Load(SceneIndex.Gameplay);
                var bike = GameLevelManagerController.ins?._player?.GetComponent<BikeController>();
                for (int f = 0; f < SettleFrames + FramesPerLoad; f++)
                {
                    if (bike != null && !bike.isdead) LevelRideBenchmark.Drive(bike);
                    long t = Stopwatch.GetTimestamp();
                    host.Frame(Frame);
                    // The level finishes building over its first frames: those count as loading, not playing.
                    if (f >= SettleFrames) frames.Add((Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency);
                }
                if (n != 0 && n % block != 0) continue;
                frames.Sort();
                var pause = GC.GetTotalPauseDuration() - pausedBefore;
                int gen0 = GC.CollectionCount(0) - gen0Before, gen2 = GC.CollectionCount(2) - gen2Before;
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine((n == 0 ? $"warm-up ({warm} loads): " : $"loads {n - block + 1,5}-{n,5}: ") + $"frame p50 {frames[frames.Count / 2],7:F1} µs, p99 {frames[(int)(frames.Count * 0.99)],7:F1} µs; " +
                    $"heap after a full collection {heap / (1024.0 * 1024.0),6:F1} MB, process {Environment.WorkingSet / (1024.0 * 1024.0),6:F1} MB resident; {gen0} collections ({gen2} full), {pause.TotalMilliseconds:F0} ms paused; {clock.Elapsed.TotalSeconds:F0} s so far" +
                    $"; {Held(host)}");
                frames.Clear();
                (pausedBefore, gen0Before, gen2Before) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(2));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What the host holds: an object or hook kept from one load to the next shows here as a count that grows.</summary>
    private static string Held(Host host) =>
        $"{host.AllObjects().Count()} objects, {host.Scheduler.RunningRoutines} routines; roots named twice or more: " +
        string.Join(", ", host.Roots().GroupBy(r => r.Name).Where(g => g.Count() > 1).OrderByDescending(g => g.Count()).Take(4).Select(g => $"{g.Key} ×{g.Count()}"));

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}
