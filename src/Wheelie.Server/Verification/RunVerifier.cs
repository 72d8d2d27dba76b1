using System.Globalization;
using Wheelie.Game;
using Wheelie.Platform;
using Host = Wheelie.Platform.Host;
using Wheelie.Platform.Settings;

namespace Wheelie.Server.Verification;

/// <summary>What the verifier found: a run that rides as claimed (with the time the server credits), or the reason
/// it is refused.</summary>
public sealed record Verdict(bool Verified, string? Reason, int TimeMs, int FinishStep)
{
    public static Verdict Refused(string reason) => new(false, reason, 0, -1);
}

/// <summary>
/// Rides a submitted replay's controls again headless, in the shipped gameplay scene with the game's own simulation
/// and content, and compares the ride with what the replay claims. The game's run state is program-wide, so one
/// verifier rides one run at a time in a process; more verifiers mean more processes.
/// </summary>
public sealed class RunVerifier
{
    /// <summary>How far the claimed finish time may stand from the ridden one: the game's clock counts frame times,
    /// so a run ridden in the window reads up to its longest frame (four physics steps) plus one step off the
    /// fixed-step clock. The board shows the ridden time, never the claimed one.</summary>
    public const float FinishTimeTolerance = 0.05f;

    /// <summary>The longest run ridden: a level takes well under this, and a replay cannot buy more simulation.</summary>
    public const float MaxRideSeconds = 300f;

    /// <summary>The host seed the level rides are recorded with (it draws the scenery).</summary>
    private const int HostSeed = 4321;

    private readonly ContentLibrary content;
    private readonly GameContent game;
    private readonly string scratch;

    public RunVerifier(GameContent game, string scratchFolder)
    {
        this.game = game;
        content = game.Library;
        scratch = scratchFolder;
        Directory.CreateDirectory(scratch);
    }

    /// <summary>The checks that need no ride: a refusal, or none when the replay is worth riding. A shipped level's
    /// run names its level by number; a shared level's by <paramref name="sharedFingerprint"/>.</summary>
    public Verdict? Check(Replay claimed, string? sharedFingerprint)
    {
        if (claimed.Revives != 0) return Verdict.Refused("the run was revived");
        if (claimed.CheckpointRestarts != 0) return Verdict.Refused("the run went back to a checkpoint");
        foreach (var e in claimed.Events)
            if (e.Kind != ReplayEventKind.Checkpoint && e.Kind != ReplayEventKind.Finish)
                return Verdict.Refused(Unclean(e.Kind));
        if (!claimed.Finished || FinishStep(claimed.Events) < 0) return Verdict.Refused("the run did not finish");
        if (claimed.StepSeconds != LevelRides.Frame) return Verdict.Refused("the run was not ridden at the game's physics step");
        if (claimed.Bike < 0 || claimed.Bike >= game.BikeCount) return Verdict.Refused($"bike {claimed.Bike} is not one of this server's bikes");
        if (claimed.Steps > MaxRideSeconds / LevelRides.Frame) return Verdict.Refused("the run is longer than any level takes");
        if (BikePart(claimed.ContentHash) != game.BikeFingerprint(claimed.Bike)) return Verdict.Refused("the run was ridden on another version of its bike");
        string levelPart = LevelPart(claimed.ContentHash);
        if (sharedFingerprint != null)
            return levelPart == sharedFingerprint ? null : Verdict.Refused("the run was ridden on another level");
        if (claimed.Level < 1 || claimed.Level > game.LevelCount) return Verdict.Refused($"level {claimed.Level} is not one of this server's levels");
        if (levelPart != game.LevelFingerprint(claimed.Level))
            return Verdict.Refused(game.LevelOf(levelPart) is > 0 and var other
                ? $"the run was ridden on level {other}, not level {claimed.Level}"
                : "the run was ridden on another version of its level");
        return null;
    }

    private static string Unclean(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Revive => "the run was revived",
        ReplayEventKind.Crash => "the run crashed",
        ReplayEventKind.CheckpointRestart => "the run went back to a checkpoint",
        // Any other event (a checkpoint restart among them) marks a run that is no clean ride from start to finish.
        _ => $"the run has a {System.Text.RegularExpressions.Regex.Replace(kind.ToString(), "(?<=[a-z])(?=[A-Z])", " ").ToLowerInvariant()} (only clean runs count)",
    };

    /// <summary>Verifies a replay of a shipped level (<paramref name="sharedLevel"/> none) or of a shared level's
    /// file (with its fingerprint): the checks, then the ride.</summary>
    public Verdict Verify(Replay claimed, string? sharedLevel = null, string? sharedFingerprint = null)
    {
        if (Check(claimed, sharedLevel == null ? null : sharedFingerprint ?? "") is { } refused) return refused;
        int claimedFinish = FinishStep(claimed.Events);
        Ridden? again;
        string hash;
        lock (GameContent.ProgramState)
        {
            (again, hash) = Ride(claimed, sharedLevel);
        }
        if (sharedLevel != null && LevelPart(claimed.ContentHash) != LevelPart(hash)) return Verdict.Refused("the run was ridden on another level");
        if (again == null) return Verdict.Refused("its controls ridden again do not reach the finish");
        foreach (var e in again.Events)
            if (e.Kind != ReplayEventKind.Checkpoint && e.Kind != ReplayEventKind.Finish)
                return Verdict.Refused("its controls ridden again: " + Unclean(e.Kind));
        int step = FinishStep(again.Events);
        if (step != claimedFinish)
            return Verdict.Refused($"its controls ridden again finish at step {step}, the run claims step {claimedFinish}");
        if (MathF.Abs(again.FinishTime - claimed.FinishTime) > FinishTimeTolerance)
            return Verdict.Refused(string.Create(CultureInfo.InvariantCulture,
                $"its controls ridden again finish in {again.FinishTime:F3} s, the run claims {claimed.FinishTime:F3} s"));
        return new Verdict(true, null, (int)MathF.Round(again.FinishTime * 1000f), step);
    }

    /// <summary>Feeds the claimed controls step by step until the bike finishes, dies or the controls run out; the
    /// ride's events up to then are what the verdict reads (the seconds after the finish that the game rides on to
    /// its result sheet change nothing).</summary>
    private static (Ridden? Again, string ContentHash) RideToFinish(Host host, Replay controls)
    {
        var gm = GameManager.instance;
        var rec = RunRecorder.current;
        var bike = GameLevelManagerController.ins?._player?.GetComponent<BikeController>();
        var input = bike?.GetComponent<_Input>();
        if (gm == null || rec == null || bike == null || input == null) return (null, rec?.ContentHash ?? "");
        input.ReadsSticks = false;
        while (!gm.isWin && !bike.isdead && rec.Steps < controls.Steps)
        {
            input.Apply(controls, rec.Steps, bike);
            host.Frame(LevelRides.Frame);
        }
        var events = rec.Events.ToList();
        return (gm.isWin ? new Ridden(gm._play_time, events) : null, rec.ContentHash);
    }

    private sealed record Ridden(float FinishTime, List<ReplayEvent> Events);

    private (Ridden? Again, string ContentHash) Ride(Replay claimed, string? sharedLevel)
    {
        string folder = Path.Combine(scratch, "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            ProgramStatics.Reset();
            using var store = SettingsStore.Open(folder);
            store.SetInt(SaveKeys.LeanTutorialDone, 1);
            using var host = new Host(HostSeed) { Settings = store, Logger = _ => { } };
            content.Install(host);
            if (sharedLevel != null)
            {
                // Always the same name: the library keeps one player's level, replaced by the next.
                string file = Path.Combine(folder, "shared.json");
                File.WriteAllText(file, sharedLevel);
                string? problem = PlayerLevel.Load(content, file);
                if (problem != null) return (null, "");
            }
            // A shared level's run rides as the game rode it, under the number of the level slot it was ridden in.
            MainMenuNew.CurrentLevel = sharedLevel == null ? claimed.Level : Math.Clamp(claimed.Level, 1, game.LevelCount);
            MainMenuNew.CurrentBike = claimed.Bike;
            GameManager.SeedForNextRun = claimed.Seed;
            host.Scenes.Load(SceneIndex.Gameplay);
            host.Frame(LevelRides.Frame);
            return RideToFinish(host, claimed);
        }
        finally
        {
            ProgramStatics.Reset();
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The step of a run's finish event, or -1.</summary>
    public static int FinishStep(IEnumerable<ReplayEvent> events)
    {
        foreach (var e in events)
            if (e.Kind == ReplayEventKind.Finish) return e.Step;
        return -1;
    }

    public static string LevelPart(string contentHash) => contentHash.Contains('-') ? contentHash[..contentHash.IndexOf('-')] : contentHash;

    public static string BikePart(string contentHash) => contentHash.Contains('-') ? contentHash[(contentHash.IndexOf('-') + 1)..] : "";
}
