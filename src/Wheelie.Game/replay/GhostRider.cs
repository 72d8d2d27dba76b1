using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The best run of the level riding beside this one as a translucent bike and rider that only shows: posed each frame
/// from its state track at the moment its own clock read what the run's clock reads now. At each checkpoint and at
/// the finish the split against it shows: on the checkpoint banner, or for <see cref="SplitSeconds"/> on its own pill
/// where no banner goes up (the finish).
/// </summary>
public class GhostRider : Component
{
    public const float Alpha = 0.35f;
    public const float SplitSeconds = 2f;

    public Replay? Rival { get; private set; }
    public ReplayPuppet? Puppet { get; private set; }
    private ReplayPlayback? playback;
    private GameManager? gm;
    private Label? split;
    private SceneObject? splitRoot;
    private float splitLeft;
    private bool shown = true;

    /// <summary>The split shown last ("-0.42"), for the HUD and tests.</summary>
    public string LastSplit { get; private set; } = "";

    /// <summary>
    /// Puts the ghost into the run being set up, when the settings allow it and the level has a best run ridden on the
    /// content it has now (this bike's best, else the fastest with another bike). Returns it, or none.
    /// </summary>
    public static GhostRider? Join(GameManager manager, ITemplate? splitBanner)
    {
        var host = manager.Host;
        var store = host.Settings;
        if (store == null || !GhostSwitch.IsOn(store)) return null;
        var replays = ReplayStore.Of(host);
        var setup = GameLevelManagerController.ins;
        var rec = RunRecorder.current;
        var bikes = Live.IsAlive(setup) ? setup!.dataContainer?.bikeRefferences : null;
        if (replays == null || bikes == null || !Live.IsAlive(rec)) return null;
        int levels = setup!.dataContainer!.levelRefferences.Length;
        // A player's level keeps its own best: its levels' numbers are the shipped ones'.
        string? error = null;
        var rival = PlayerLevel.IsActive ? PlayerLevel.Ghost : replays.LoadGhost(rec!.Level, rec.Bike, bikes.Length, levels, out error);
        if (error != null) host.Log(error);
        if (rival == null || rival.Bike < 0 || rival.Bike >= bikes.Length) return null;
        if (!RunRecorder.SameContent(rival, rec!.LevelHash, bikes[rival.Bike], host))
        {
            host.Log($"Best run of level {rival.Level} rides no ghost: the level or its bike has changed since it was ridden.");
            return null;
        }
        var g = manager.SceneObject.AddComponent<GhostRider>();
        g.gm = manager;
        g.Rival = rival;
        g.playback = new ReplayPlayback(rival) { Playing = false };
        g.Puppet = ReplayPuppet.Build(host, bikes[rival.Bike], Alpha, "Ghost");
        if (splitBanner != null)
        {
            var banner = host.Instantiate(splitBanner);
            g.split = banner.GetComponentInChildren<Label>(includeHidden: true);
            g.splitRoot = banner.Transform.ChildCount > 0 ? banner.Transform.GetChild(0).SceneObject : g.split?.SceneObject;
            banner.Transform.SetParent(manager.Transform, keepWorldPose: false);
            g.splitRoot?.SetActive(false);
        }
        rec.Rival = rival;
        g.Place();
        return g;
    }

    /// <summary>Shows or hides the ghost (the viewer hides it while it plays).</summary>
    public void Show(bool show)
    {
        shown = show;
        Puppet?.Show(show);
        if (!show) splitRoot?.SetActive(false);
    }

    /// <summary>The run took its <paramref name="checkpoint"/>-th checkpoint (from 0), or the finish when negative,
    /// at <paramref name="time"/> on its clock: the split against the ghost shows.</summary>
    public void Passed(int checkpoint, float time)
    {
        float? rival = Splits.RivalTime(Rival, checkpoint);
        if (rival == null) return;
        long h = Splits.Hundredths(time, rival.Value);
        LastSplit = Splits.Text(h);
        LastSplitColor = Splits.ColorOf(h);
        splitPending = true;
        splitAt = Feedback.Of(Host).Now;
    }

    /// <summary>The colour of <see cref="LastSplit"/>.</summary>
    public Color LastSplitColor { get; private set; } = Splits.Even;

    private bool splitPending;
    private double splitAt;

    /// <summary>
    /// Shows the split taken this frame: as the second line of the checkpoint banner when one went up for it (the
    /// banner follows the checkpoint in the same frame), else on the ghost's own split pill (the finish has no banner).
    /// </summary>
    private void ShowSplit()
    {
        splitPending = false;
        if (!shown) return;
        var fx = Feedback.Of(Host);
        if (fx.BannerTitle != null && fx.BannerShownAt >= splitAt && fx.BannerProgress < 1f)
        {
            fx.SetBannerDetail(LastSplit, LastSplitColor);
            return;
        }
        if (split == null) return;
        split.Text = LastSplit;
        split.Color = LastSplitColor;
        splitRoot?.SetActive(true);
        splitLeft = SplitSeconds;
    }

    protected override void OnLateFrame()
    {
        Place();
        if (splitPending) ShowSplit();
        if (splitLeft > 0f)
        {
            splitLeft -= Time.UnscaledDeltaTime;
            if (splitLeft <= 0f) splitRoot?.SetActive(false);
        }
    }

    /// <summary>Poses the ghost where its run stood when its clock read what the run's clock reads now.</summary>
    public void Place()
    {
        if (playback == null || Puppet == null || !Live.IsAlive(gm)) return;
        playback.Pose(Puppet.Rig, playback.MomentOfClock(gm!._play_time));
    }

    protected override void OnDestroy()
    {
        Puppet?.Destroy(Host);
        Puppet = null;
    }
}
