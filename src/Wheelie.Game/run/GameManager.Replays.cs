namespace Wheelie.Game;

// The run manager's part in replays: watching one over the result sheet or instead of a run, and the ghost.
public partial class GameManager
{
    /// <summary>The replay viewer panel's template.</summary>
    public ITemplate? replayViewer;

    /// <summary>This scene shows a replay the level page asked for; no run is ridden.</summary>
    public bool isViewingOnly;

    /// <summary>The viewer open now, if any.</summary>
    public ReplayViewer? viewer;

    /// <summary>
    /// Opens the viewer on <paramref name="replay"/>. The result sheet is hidden and shown again on the way back
    /// (showing the finish's result again pays nothing); the ridden bike's shapes are hidden and the camera is handed
    /// to the recording until the viewer closes.
    /// </summary>
    public ReplayViewer? WatchReplay(Replay replay, Action? afterClose = null)
    {
        if (Live.IsAlive(viewer)) return viewer;
        var setup = GameLevelManagerController.ins;
        var bikes = Live.IsAlive(setup) ? setup!.dataContainer?.bikeRefferences : null;
        if (replayViewer == null || bikes == null || replay.Bike < 0 || replay.Bike >= bikes.Length)
        {
            Host.Log($"Replay of level {replay.Level} cannot be shown: " +
                     (replayViewer == null ? "the run manager has no replayViewer template." : $"bike {replay.Bike} is not in the bike list."));
            return null;
        }
        var camObject = setup!._camera;
        bool camWasActive = camObject?.ActiveSelf ?? false;
        camObject?.SetActive(true);
        var cam = camObject?.GetComponent<Camera>();
        float fov = cam?.FieldOfView ?? 60f;
        var follow = CameraFollow.instance;
        bool followWasEnabled = Live.IsAlive(follow) && follow!.Enabled;
        if (followWasEnabled) follow!.Enabled = false;
        var sheet = _mission_progress;
        bool sheetWasShown = sheet != null && sheet.ActiveSelf;
        sheet?.SetActive(false);
        var hidden = new List<MeshRenderer>();
        if (Live.IsAlive(setup._player))
            foreach (var r in setup._player!.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled) { r.Enabled = false; hidden.Add(r); }
        ghost?.Show(false);
        // Adverts would cover the viewer's bar; the result sheet's come back with it.
        Ads.HideBanners();

        viewer = ReplayViewer.Open(Host, replayViewer, replay, bikes[replay.Bike], cam, () =>
        {
            viewer = null;
            foreach (var r in hidden) if (!r.IsDestroyed) r.Enabled = true;
            if (sheet != null && !sheet.IsDestroyed && sheetWasShown)
            {
                sheet.SetActive(true);
                Ads.ShowResultBanners();
            }
            if (cam != null && !cam.IsDestroyed) cam.FieldOfView = fov;
            if (followWasEnabled && Live.IsAlive(follow)) follow!.Enabled = true;
            if (camObject != null && !camObject.IsDestroyed) camObject.SetActive(camWasActive);
            afterClose?.Invoke();
        });
        return viewer;
    }

    /// <summary>The level page asked for a replay: the level is set up without a run and the viewer opens on it;
    /// back from it returns to the level selection.</summary>
    private bool OpenPendingReplay()
    {
        var replay = ReplayViewer.pending;
        if (replay == null) return false;
        ReplayViewer.pending = null;
        isViewingOnly = true;
        _Canvas?.SetActive(true);
        _HUD?.SetActive(false);
        // The HUD's panel would count down to a run that never starts.
        _HUD?.Transform.Parent?.SceneObject.SetActive(false);
        isWin = false;
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup)) setup!.InstantiateBike();
        if (Live.IsAlive(RunRecorder.current)) Host.Destroy(RunRecorder.current);
        if (Live.IsAlive(setup) && Live.IsAlive(setup!._player)) setup._player!.SetActive(false);
        if (WatchReplay(replay, ReturnFromReplay) == null) ReturnFromReplay();
        return true;
    }

    private void ReturnFromReplay()
    {
        MainMenuNew.CurrentBike = ReplayViewer.bikeBeforeWatching;
        ReplayViewer.returnToLevels = true;
        BackToMenu();
    }

    // ---- ghost ----

    /// <summary>The best run riding beside this one, if any.</summary>
    public GhostRider? ghost;

    /// <summary>The template of the split shown at checkpoints and the finish.</summary>
    public ITemplate? splitBanner;
}
