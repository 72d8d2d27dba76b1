using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// Long play in one process: the gameplay scene loaded again and again in one host, cycling through every level (a
/// restart every third load, as a player retries), each ridden a short while by the plain rider of the levels
/// benchmark. Prints, per block of loads, the median and 99th percentile of the frame time and the managed heap after
/// a full collection: on a game that keeps nothing from one scene to the next, both stay flat however long it plays.
/// WHEELIE_SOAK_LOADS sets the loads (default 3000), WHEELIE_SOAK_BLOCK the loads per block (default 1000).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public string Description => "the gameplay scene loaded thousands of times in one process, cycling the levels: frame p50/p99 and heap per 1,000 loads";

    private const float Frame = 0.01f;
    private const int FramesPerLoad = 60;

    public void Run()
    {
        int loads = Env("WHEELIE_SOAK_LOADS", 3000), block = Env("WHEELIE_SOAK_BLOCK", 1000);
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
            var frames = new List<double>(block * FramesPerLoad);
            var clock = Stopwatch.StartNew();
            for (int n = 1; n <= loads; n++)
            {
                int level = 1 + (n / 3) % levelCount;
                GameStatics.Reset();
                MainMenuNew.CurrentLevel = level;
                MainMenuNew.CurrentBike = n % 4;
                host.Scenes.Load(SceneIndex.Gameplay);
                var bike = GameLevelManagerController.ins?._player?.GetComponent<BikeController>();
                for (int f = 0; f < FramesPerLoad; f++)
                {
                    if (bike != null && !bike.isdead) LevelRideBenchmark.Drive(bike);
                    long t = Stopwatch.GetTimestamp();
                    host.Frame(Frame);
                    frames.Add((Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency);
                }
                if (n % block != 0) continue;
                frames.Sort();
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine($"loads {n - block + 1,5}-{n,5}: frame p50 {frames[frames.Count / 2],7:F1} µs, p99 {frames[(int)(frames.Count * 0.99)],7:F1} µs; " +
                    $"heap after a full collection {heap / (1024.0 * 1024.0),6:F1} MB; {clock.Elapsed.TotalSeconds:F0} s so far");
                frames.Clear();
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}
