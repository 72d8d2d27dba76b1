using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// Replays, on warm code: level 1 ridden headless in the gameplay scene on the trials bike (throttle held, leans keep
/// it level) while it is recorded. Prints the recorder's time and bytes allocated per physics step beside the whole
/// ride frame (one physics step a frame, recording included), the replay file's size per minute of riding for the
/// finished run, and the time to seek a puppet and the camera to a random moment of a 90 s replay.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replays";
    public string Description => "recording cost per physics step (µs, bytes), replay file size per minute, seek time in a 90 s replay";

    private const float Frame = 0.01f;

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-bench-replays-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var store = SettingsStore.Open(dir);
            using var host = new Host(11) { Settings = store, Logger = _ => { } };
            ContentLibrary.FromDefaultFolder().Install(host);
            GameStatics.Reset();
            MainMenuNew.CurrentLevel = 1;
            MainMenuNew.CurrentBike = 0;
            host.Scenes.Load(SceneIndex.Gameplay);
            host.Frame(Frame);
            var rec = RunRecorder.current ?? throw new InvalidOperationException("the gameplay scene set up no recorder");
            var bike = GameLevelManagerController.ins!._player!.GetComponent<BikeController>()!;

            // The whole ride to the finish: its replay is the file measured.
            int frames = 0;
            while (GameManager.instance is not { isWin: true } && !bike.isdead && frames++ < 12000)
            {
                TutorialManager.PressContinue(host);
                LevelRideBenchmark.Drive(bike);
                host.Frame(Frame);
            }
            host.Step(250, Frame);
            var run = rec.Result ?? throw new InvalidOperationException($"level 1 was not finished (dead: {bike.isdead})");
            byte[] file = ReplayCodec.Encode(run);
            double minutes = run.Duration / 60.0;
            Console.WriteLine($"file: level 1 finished in {run.FinishTime:F2} s, {run.Steps} steps of {run.Channels} channels recorded " +
                              $"({run.Duration:F1} s): {file.Length / 1024.0:F1} KB, {file.Length / 1024.0 / minutes:F0} KB per minute (goal 200)");

            // A 90 s replay: the recorded track repeated to 9000 steps; seeks to random moments pose a puppet and the camera.
            var longRun = Repeat(run, 9000);
            var playback = new ReplayPlayback(longRun);
            var puppet = ReplayPuppet.Build(host, GameLevelManagerController.ins!.dataContainer!.bikeRefferences[0], 1f, "Seek Bench");
            var camera = host.CreateObject("Seek Camera");
            var random = new Random(5);
            var seek = FrameMeter.Measure(() =>
            {
                playback.Seek((float)(random.NextDouble() * playback.End));
                playback.Pose(puppet.Rig, playback.Time);
                playback.CameraAt(playback.Time, out var p, out var q, out float fov);
                camera.Transform.SetPositionAndRotation(p, q);
            }, framesPerRound: 2000);
            Console.WriteLine($"seek in a {longRun.Duration:F0} s replay ({puppet.Rig.Parts.Length} parts): {seek} (goal under 5000 µs)");

            var decode = FrameMeter.Measure(() => ReplayCodec.Decode(ReplayCodec.Encode(longRun)), framesPerRound: 3, rounds: 3);
            Console.WriteLine($"encode + decode of the {longRun.Duration:F0} s replay: median {decode.MedianMicros / 1000.0:F1} ms");

            // A ride frame with the recorder on, from the start of the level again.
            void Start()
            {
                GameStatics.Reset();
                MainMenuNew.CurrentLevel = 1;
                host.Scenes.Load(SceneIndex.Gameplay);
                host.Frame(Frame);
                bike = GameLevelManagerController.ins!._player!.GetComponent<BikeController>()!;
            }
            Start();
            // A finish or a crash starts the level again; the medians keep those rare frames out.
            var ride = FrameMeter.Measure(() =>
            {
                if (bike.isdead || GameManager.instance is { isWin: true }) Start();
                TutorialManager.PressContinue(host);
                LevelRideBenchmark.Drive(bike);
                host.Frame(Frame);
            }, framesPerRound: 500, rounds: 5);
            Console.WriteLine($"ride frame (one physics step, recording included): {ride}");

            // The recorder's step on the bike as it rides: one more recording after each ride frame, timed alone.
            var ticks = new long[Smoke.Pick(6000, 40)];
            long bytes = 0;
            for (int i = 0; i < ticks.Length; i++)
            {
                if (bike.isdead || GameManager.instance is { isWin: true }) Start();
                TutorialManager.PressContinue(host);
                LevelRideBenchmark.Drive(bike);
                host.Frame(Frame);
                var r = RunRecorder.current!;
                if (r.Steps >= RunRecorder.InitialSteps - 2) r.Clear();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                r.RecordStep();
                ticks[i] = Stopwatch.GetTimestamp() - t0;
                if (i >= ticks.Length / 2) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            // The first half warms the code; the figures are the second half's.
            var measured = ticks[(ticks.Length / 2)..].Select(t => t * 1e6 / Stopwatch.Frequency).ToArray();
            double median = FrameMeter.Median(measured);
            Console.WriteLine($"recording one physics step while riding: median {median:F2} µs over {measured.Length} steps " +
                              $"(after {ticks.Length / 2} warm-up steps), {bytes / (double)measured.Length:F1} bytes allocated per step (goal 0), " +
                              $"{RunRecorder.current!.Channels * 4} bytes of state per step before encoding");
            Console.WriteLine($"recording is {median / ride.MedianMicros * 100.0:F1} % of a ride frame (goal well under 5 %)");
        }
        finally
        {
            GameStatics.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static Replay Repeat(Replay r, int steps)
    {
        var copy = ReplayCodec.Decode(ReplayCodec.Encode(r));
        copy.Steps = steps;
        copy.Inputs = new byte[steps];
        copy.Analog = new byte[steps * r.AnalogInputs];
        copy.State = new int[steps * r.Channels];
        for (int s = 0; s < steps; s++)
        {
            copy.Inputs[s] = r.Inputs[s % r.Steps];
            Array.Copy(r.Analog, (s % r.Steps) * r.AnalogInputs, copy.Analog, s * r.AnalogInputs, r.AnalogInputs);
            Array.Copy(r.State, (s % r.Steps) * r.Channels, copy.State, s * r.Channels, r.Channels);
        }
        return copy;
    }
}
