using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// How long each way back into the ride takes, from the press to the first frame whose physics the player's controls
/// drive: R (the run restarted in place), the checkpoint key, and the revive panel's coin revive. The shipped gameplay
/// scene runs headless at a 60 Hz display's frames: a frame lasts its own compute or 1/60 s, whichever is longer, so a
/// figure is the frames the path waits (game-time delays) plus what its long frame computes. Each path is taken on a
/// run some seconds in, over rounds on warm code; the medians are printed with the slowest round and the frames
/// waited. WHEELIE_BENCH_LEVELS picks the levels (default "1,30"); WHEELIE_BENCH_ROUNDS the rounds (default 15).
/// </summary>
public sealed class RetryBenchmark : IBenchmark
{
    public string Name => "retry";
    public string Description => "press to control for R (restart in place), the checkpoint key and the coin revive: median ms at 60 Hz";

    private const float Display = 1f / 60f;
    private static int WarmRounds => Smoke.Pick(5, 1);

    public void Run()
    {
        var levels = (Environment.GetEnvironmentVariable("WHEELIE_BENCH_LEVELS") ?? "1,30")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("WHEELIE_BENCH_ROUNDS"), out int r) && r > 0 ? r : Smoke.Pick(15, 1);
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-bench-retry-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var content = ContentLibrary.FromDefaultFolder();
            foreach (int level in levels) Measure(content, dir, level, rounds);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private enum Way { R, Checkpoint, CoinRevive }

    private static void Measure(ContentLibrary content, string dir, int level, int rounds)
    {
        using var store = SettingsStore.Open(dir);
        store.SetInt(SaveKeys.LeanTutorialDone, 1);
        store.SetInt(SaveKeys.TotalCoins, 5000);   // the coin revive needs 1000 on the balance (it takes none)
        using var host = new Host(7) { Settings = store, Logger = _ => { } };
        content.Install(host);
        GameStatics.Reset();
        MainMenuNew.CurrentLevel = level;
        MainMenuNew.CurrentBike = 0;
        host.Scenes.Load(SceneIndex.Gameplay);
        host.Frame(Display);
        var keys = InputSystem.Of(host);
        // The count-down of the first run, then a little riding before the first press.
        for (int i = 0; i < 1200 && !GameManager.instance!.isStart; i++) host.Frame(Display);

        Console.WriteLine($"level {level}: {rounds} rounds after {WarmRounds} warm-up rounds, a 60 Hz display");
        foreach (var way in Enum.GetValues<Way>())
        {
            var ms = new List<double>();
            var frames = new List<int>();
            for (int round = 0; round < WarmRounds + rounds; round++)
            {
                Ride(host, 1.5f);
                Prepare(host, way);
                var (t, n) = PressToControl(host, keys, way);
                if (round >= WarmRounds) { ms.Add(t); frames.Add(n); }
            }
            ms.Sort();
            frames.Sort();
            Console.WriteLine($"  {way,-11} median {ms[ms.Count / 2],6:F1} ms  (slowest {ms[^1],6:F1} ms; frames from the press {frames[frames.Count / 2]}; goal under 500 ms)");
        }
    }

    /// <summary>Rides on for <paramref name="seconds"/> with the throttle and the leans that keep the bike level.</summary>
    private static void Ride(Host host, float seconds)
    {
        for (int i = 0; i < seconds / Display; i++)
        {
            var bike = BikeController.instance;
            if (Live.IsAlive(bike) && !bike!.isdead) LevelRideBenchmark.Drive(bike);
            host.Frame(Display);
        }
    }

    /// <summary>The state each way starts from: riding (R, the checkpoint key) or the revive panel up (the coin revive).</summary>
    private static void Prepare(Host host, Way way)
    {
        var gm = GameManager.instance!;
        if (way != Way.CoinRevive)
        {
            if (!gm.Riding) Press(host, InputSystem.Of(host), Key.R);
            return;
        }
        if (!gm.Riding) Press(host, InputSystem.Of(host), Key.R);
        GameLevelManagerController.ins!.Failed();
        for (int i = 0; i < 200 && !(gm.revive != null && gm.revive.ActiveInHierarchy); i++) host.Frame(Display);
    }

    private static void Press(Host host, InputSystem keys, Key key)
    {
        keys.SetKey(key, true);
        host.Frame(Display);
        keys.SetKey(key, false);
        for (int i = 0; i < 3; i++) host.Frame(Display);
    }

    /// <summary>Milliseconds from the press to the start of the first frame whose steps the controls drive, and the
    /// frames that took.</summary>
    private static (double Ms, int Frames) PressToControl(Host host, InputSystem keys, Way way)
    {
        double total = 0;
        int frames = 0;
        var gm = GameManager.instance!;
        if (way == Way.CoinRevive)
        {
            long t0 = Stopwatch.GetTimestamp();
            new RunCommands().ReviveByCoins();   // the panel's button calls this
            total += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        else keys.SetKey(way == Way.R ? Key.R : Key.Backspace, true);
        do
        {
            long t = Stopwatch.GetTimestamp();
            host.Frame(Display);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            total += Math.Max(ms, Display * 1000.0);
            frames++;
            if (frames == 1) keys.SetKey(Key.R, false);
            if (frames == 1) keys.SetKey(Key.Backspace, false);
            gm = GameManager.instance!;
        } while (!gm.Riding && frames < 600);
        return (total, frames);
    }
}
