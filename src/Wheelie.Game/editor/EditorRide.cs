namespace Wheelie.Game;

/// <summary>
/// A ride from the editor or from MY LEVELS, watched from beside the run (on an object kept across the scene load):
/// Escape, or a crash once the rider has fallen, brings the player back; a finish brings the time back (a finish from
/// the start of the level being edited proves it can be finished) and, for a published level, is offered as its best
/// run. The run itself is the gameplay scene's, with all its rules.
/// </summary>
public sealed class EditorRide : Component
{
    /// <summary>How long a crash or a finish shows before the player is brought back, in seconds of real time.</summary>
    public const float Linger = 1.6f;

    private EditorSession? session;
    private bool fromStart;
    private string ridden = "";
    private string? published;
    private double endAt = -1;
    private bool seenRun;
    private bool won;
    private float finishTime;

    /// <summary>Starts watching a ride of the level being edited (<paramref name="fromStart"/>: from its start point,
    /// on a level with no errors).</summary>
    public static void Begin(Host host, EditorSession session, bool fromStart) =>
        Watch(host, r => (r.session, r.fromStart, r.ridden) = (session, fromStart, session.Level.Ridden()));

    /// <summary>Starts watching a run of a published level of MY LEVELS.</summary>
    public static void BeginPublished(Host host, string name) => Watch(host, r => r.published = name);

    private static void Watch(Host host, Action<EditorRide> set)
    {
        var o = host.CreateObject("Editor Ride");
        host.KeepAcrossLoads(o);
        set(o.AddComponent<EditorRide>());
    }

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm)) { if (seenRun) Back(); return; }
        seenRun = true;
        double now = Time.UnscaledTime;
        if (endAt >= 0)
        {
            if (now >= endAt) Back();
            return;
        }
        if (InputSystem.Of(Host).GetKeyDown(Key.Escape)) { Back(); return; }
        if (gm!.isWin)
        {
            finishTime = gm._play_time;
            won = true;
            endAt = now + Linger;
        }
        else if (BikeController.instance is { isdead: true })
        {
            if (session != null) session.Status = "Crashed: back at the same view";
            endAt = now + Linger;
        }
    }

    /// <summary>What a finish brings back: the run's controls (concluded now if the result sheet has not yet), the
    /// proof of a level being edited, or a published level's new best.</summary>
    private void BringBack()
    {
        var rec = RunRecorder.current;
        int levels = GameLevelManagerController.ins?.dataContainer?.levelRefferences.Length ?? 0;
        var ride = Live.IsAlive(rec) ? rec!.Result ?? rec.Conclude(finishTime, 0, levels) : null;
        if (session != null && fromStart)
        {
            session.Proven = (ridden, finishTime, ride);
            session.Status = $"Finished from the start in {finishTime:F2} s: Enter takes {MathF.Round(1.1f * finishTime):F0} s as the three-star time";
        }
        else if (session != null) session.Status = $"Finished in {finishTime:F2} s (from the cursor: proves nothing; T rides from the start)";
        if (published != null && ride != null && LevelShelf.Of(Host) is { } shelf)
        {
            try { if (shelf.OfferBest(published, ride)) Host.Log($"New best of {published}: {ride.FinishTime:F2} s"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Host.Log($"Best run of {published} not kept: {e.Message}"); }
        }
    }

    private void Back()
    {
        if (won) BringBack();
        PlayerLevel.Reset();
        TimeFactors.EndRun(Time);
        if (published != null) MyLevels.ShowOnOpen = true;
        Host.Destroy(SceneObject);
        Host.Scenes.Load(TrackEditor.SceneName);
    }
}
