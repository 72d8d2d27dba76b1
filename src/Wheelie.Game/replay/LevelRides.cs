using System.Globalization;
using System.Text.RegularExpressions;
using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game;

/// <summary>
/// The winning ride kept with each shipped level, <c>content/levels/rides/levelN.replay</c>: a replay file as the game
/// writes one, its state track cut down to the run clock, the camera and the bike's root so that thirty of them stay
/// small. The tests ride each level again from its file's controls and compare the run with the recording step by
/// step; the rides tool (<see cref="Command"/>) records them and writes each level's three-star time from its ride.
/// A ride is keyed to its level as built from the level's file and to its bike's template (the replay's content
/// hash), so a change elsewhere in the content leaves it standing.
/// </summary>
public static class LevelRides
{
    /// <summary>The command that records the rides of the levels named after it (or "all") and writes their star times.</summary>
    public const string Command = "dotnet run -c Release --project tools/rides --";

    public static string CommandFor(int level) => $"{Command} {level}";

    /// <summary>The ride file's path relative to the content folder.</summary>
    public static string RelativePath(int level) => $"levels/rides/level{level}.replay";

    public static string PathIn(string contentRoot, int level) => Path.Combine(contentRoot, "levels", "rides", $"level{level}.replay");

    /// <summary>The state kept per step: the clock, the camera and the bike's root.</summary>
    public static int KeptChannels => ReplayRig.ChannelsFor(1);

    /// <summary>One frame of a ride, one physics step: the step the recordings are made at.</summary>
    public const float Frame = 0.01f;

    /// <summary>Frames ridden after the finish until the run hands its replay over (the result sheet comes up).</summary>
    private const int FramesToResult = 400;

    /// <summary>The three-star time a ride of <paramref name="seconds"/> earns its level: 1.1 times it, to the second.</summary>
    public static int ThreeStarTime(float seconds) => (int)Math.Round(seconds * 1.1, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Rides the run just set up on <paramref name="host"/> to its result: each step with <paramref name="rider"/>, or
    /// with the controls of <paramref name="controls"/> step by step. Returns the run's replay, or none when the bike
    /// did not reach the finish in <paramref name="maxSeconds"/> (a crash ends it). <paramref name="watch"/>, if any,
    /// looks at the world after every frame up to the finish.
    /// </summary>
    public static Replay? Ride(Host host, IRider? rider, Replay? controls, float maxSeconds = 150f, Action? watch = null)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("no run is set up");
        var bike = GameLevelManagerController.ins!._player!.GetComponent<BikeController>()!;
        var input = bike.GetComponent<_Input>()!;
        var rec = RunRecorder.current ?? throw new InvalidOperationException("the run records nothing");
        if (controls != null) input.ReadsSticks = false;
        int frames = (int)(maxSeconds / Frame);
        for (int f = 0; f < frames && !gm.isWin && !bike.isdead; f++)
        {
            if (controls != null)
            {
                if (rec.Steps >= controls.Steps) break;
                input.Apply(controls, rec.Steps, bike);
            }
            else rider?.Drive();
            host.Frame(Frame);
            if (!gm.isWin) watch?.Invoke();
        }
        return gm.isWin ? ToResult(host, rec) : null;
    }

    private static Replay? ToResult(Host host, RunRecorder rec)
    {
        for (int i = 0; i < FramesToResult && rec.Result == null; i++) host.Frame(Frame);
        return rec.Result;
    }

    /// <summary>A rider who makes no headway for this long has stopped for good: the run is lost.</summary>
    public const float StopSeconds = 60f;

    /// <summary>
    /// Rides the run just set up on <paramref name="host"/> with <paramref name="rider"/> as a player would, from the
    /// count-down on: a tutorial overlay that holds the game is dismissed with Enter once it has, and the ride ends at
    /// the finish, at a crash, or once the bike has made no headway (a metre past its furthest point) for
    /// <paramref name="stopSeconds"/> of game time. <paramref name="watch"/>, if any, sees the bike after every step
    /// with the seconds ridden.
    /// </summary>
    public static RideOutcome RideOut(Host host, IRider rider, float stopSeconds = StopSeconds, float maxSeconds = 400f,
        Action<BikeController, float>? watch = null)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("no run is set up");
        var bike = GameLevelManagerController.ins!._player!.GetComponent<BikeController>()!;
        var keys = InputSystem.Of(host);
        float t = 0f, furthest = 0f, headway = 0f;
        int held = 0;
        while (t < maxSeconds)
        {
            if (gm.isWin) return new RideOutcome(RideEnd.Finish, gm._play_time, Along(bike));
            if (bike.isdead) return new RideOutcome(RideEnd.Crash, gm._play_time, Along(bike));
            if (host.Time.TimeScale == 0f && host.FindObjectOfType<TutorialManager>() != null)
            {
                if (++held > 100) throw new InvalidOperationException("the tutorial overlay does not go with Enter");
                keys.SetKey(Key.Enter, true);
                host.Frame(Frame);
                keys.SetKey(Key.Enter, false);
                host.Frame(Frame);
                continue;
            }
            rider.Drive();
            host.Frame(Frame);
            t += Frame;
            watch?.Invoke(bike, t);
            if (!gm.isStart || Along(bike) > furthest + 1f)
            {
                furthest = Along(bike);
                headway = t;
            }
            else if (t - headway > stopSeconds) return new RideOutcome(RideEnd.Stop, gm._play_time, furthest);
        }
        return new RideOutcome(RideEnd.Stop, gm._play_time, furthest);
    }

    private static float Along(BikeController bike) => -bike.Transform.Position.Z;

    /// <summary>A replay with its state track cut to <see cref="KeptChannels"/> per step (the file kept with a level).</summary>
    public static Replay Thin(Replay full)
    {
        int n = Math.Min(KeptChannels, full.Channels);
        var state = new int[full.Steps * n];
        for (int s = 0; s < full.Steps; s++)
            full.State.AsSpan(s * full.Channels, n).CopyTo(state.AsSpan(s * n, n));
        return new Replay
        {
            FormatVersion = full.FormatVersion,
            Level = full.Level,
            Bike = full.Bike,
            FinishTime = full.FinishTime,
            Stars = full.Stars,
            Date = full.Date,
            GameVersion = full.GameVersion,
            Seed = full.Seed,
            Scenery = full.Scenery,
            ContentHash = full.ContentHash,
            Revives = full.Revives,
            CheckpointRestarts = full.CheckpointRestarts,
            StepSeconds = full.StepSeconds,
            Channels = n,
            AnalogInputs = full.AnalogInputs,
            Steps = full.Steps,
            Inputs = full.Inputs,
            Analog = full.Analog,
            State = state,
            Events = new List<ReplayEvent>(full.Events),
        };
    }

    /// <summary>
    /// What is wrong with a level's kept ride, in words naming the level and the command that records it again, or
    /// none. <paramref name="again"/> is the run ridden again from its controls (none when it did not finish),
    /// <paramref name="contentHash"/> that run's content hash and <paramref name="threeStarTime"/> the level's.
    /// </summary>
    public static string? Problem(int level, Replay kept, Replay? again, string contentHash, float threeStarTime)
    {
        string redo = $"re-record it with: {CommandFor(level)}";
        if (kept.Level != level || !kept.Clean)
            return $"Level {level}'s recorded ride is not a clean finish of level {level} (it is of level {kept.Level}, finish {kept.FinishTime:F2} s, {kept.Revives} revives); {redo}";
        if (kept.ContentHash != contentHash)
            return $"Level {level}'s recorded ride is stale: the level or its bike ({kept.Bike}) changed since it was recorded " +
                   $"(recorded on {kept.ContentHash}, now {contentHash}); {redo}";
        string? step = again == null
            ? $"riding its controls again no longer reaches the finish (the recording finished at {kept.FinishTime:F2} s)"
            : FirstDifference(kept, again);
        if (step != null) return $"Level {level}'s recorded ride is stale: {step}; the ride physics changed; {redo}";
        int stars = ThreeStarTime(kept.FinishTime);
        if (Math.Abs(threeStarTime - stars) > 0.001f)
            return $"Level {level}'s threeStarTime is {threeStarTime.ToString(CultureInfo.InvariantCulture)} but its recorded ride " +
                   $"({kept.FinishTime:F2} s) gives {stars}; {CommandFor(level)} records the ride and writes it";
        return null;
    }

    /// <summary>Where a run ridden again first differs from the recording: the step and what differs, or none.</summary>
    public static string? FirstDifference(Replay kept, Replay again)
    {
        int steps = Math.Min(kept.Steps, again.Steps);
        int n = Math.Min(kept.Channels, again.Channels);
        for (int s = 0; s < steps; s++)
        {
            if (kept.Inputs[s] != again.Inputs[s])
                return $"at step {s} the controls differ from the recorded ones ({(RideInputs)kept.Inputs[s]} recorded, {(RideInputs)again.Inputs[s]} now)";
            var a = kept.State.AsSpan(s * kept.Channels, n);
            var b = again.State.AsSpan(s * again.Channels, n);
            for (int c = 0; c < n; c++)
                if (a[c] != b[c])
                    return $"at step {s} ({s * kept.StepSeconds:F2} s after the start) the {ChannelName(c)} is {b[c]}, recorded {a[c]}";
        }
        if (kept.Steps != again.Steps) return $"the run lasts {again.Steps} steps, recorded {kept.Steps}";
        if (again.FinishTime != kept.FinishTime)
            return $"the finish time is {again.FinishTime:F3} s, recorded {kept.FinishTime:F3} s";
        if (!kept.Events.SequenceEqual(again.Events))
            return $"the events differ ({string.Join(", ", again.Events)} now, recorded {string.Join(", ", kept.Events)})";
        return null;
    }

    private static readonly string[] poseNames = ["x (mm)", "y (mm)", "z (mm)", "rotation x", "rotation y", "rotation z", "rotation w"];

    private static string ChannelName(int c) => c switch
    {
        ReplayRig.ClockChannel => "run clock (ms)",
        < ReplayRig.CameraChannel + 7 => "camera " + poseNames[c - ReplayRig.CameraChannel],
        ReplayRig.CameraChannel + 7 => "camera's field of view",
        < ReplayRig.PartChannel + ReplayRig.ChannelsPerPart => "bike's " + poseNames[c - ReplayRig.PartChannel],
        _ => $"part {(c - ReplayRig.PartChannel) / ReplayRig.ChannelsPerPart} " + poseNames[(c - ReplayRig.PartChannel) % ReplayRig.ChannelsPerPart],
    };

    private static readonly Regex starField = new("(\"threeStarTime\"\\s*:\\s*)(-?[0-9]+(?:\\.[0-9]+)?(?:[eE][-+]?[0-9]+)?)", RegexOptions.CultureInvariant);

    /// <summary>A level file's text with its <c>threeStarTime</c> set, everything else as it stands.</summary>
    public static string WithThreeStarTime(string levelText, int seconds, string fileName)
    {
        var m = starField.Match(levelText);
        if (!m.Success) throw new InvalidDataException($"{fileName}: no \"threeStarTime\" number to write");
        return levelText[..m.Groups[2].Index] + seconds.ToString(CultureInfo.InvariantCulture) + levelText[(m.Groups[2].Index + m.Groups[2].Length)..];
    }
}
