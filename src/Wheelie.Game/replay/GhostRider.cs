using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The ghosts riding beside this run as translucent bikes and riders that only show: the level's best run and the
/// runs chosen on a board (<see cref="Chosen"/>), each posed each frame from its state track at the moment its own
/// clock read what the run's clock reads now, with its rider's name over it. One of them is the rival
/// (<see cref="Rival"/>: the chosen run marked for splits, else the best run): at each checkpoint and at the finish
/// the split against it shows, on the checkpoint banner, or for <see cref="SplitSeconds"/> on its own pill where no
/// banner goes up (the finish).
/// </summary>
public class GhostRider : Component
{
    public const float Alpha = 0.35f;
    public const float SplitSeconds = 2f;

    /// <summary>Most ghosts one run races (the best run among them).</summary>
    public const int MaxGhosts = 6;

    /// <summary>The runs chosen on a board to race in the next runs, beside the player's own best; each rides only on
    /// the content it was ridden on.</summary>
    public static RaceGhost[] Chosen = [];

    /// <summary>The chosen run the splits are taken against (an index into <see cref="Chosen"/>); -1 for the best run.</summary>
    public static int SplitsAgainst = -1;

    /// <summary>The level the runs were chosen on the board of: they race only in its runs.</summary>
    public static OnlineLevel? ChosenFor;


    /// <summary>The ghost the splits are taken against.</summary>
    public Replay? Rival { get; private set; }

    /// <summary>The rival's puppet.</summary>
    public ReplayPuppet? Puppet { get; private set; }

    private readonly List<Rider> riders = new();
    private GameManager? gm;
    private Label? split;
    private SceneObject? splitRoot;
    private float splitLeft;
    private bool shown = true;

    private sealed record Rider(RaceGhost Ghost, ReplayPlayback Playback, ReplayPuppet Puppet);

    /// <summary>The ghosts racing, the rival among them.</summary>
    public IEnumerable<RaceGhost> Ghosts => riders.Select(r => r.Ghost);

    /// <summary>The split shown last ("-0.42"), for the HUD and tests.</summary>
    public string LastSplit { get; private set; } = "";

    /// <summary>
    /// Puts the ghosts into the run being set up: the level's best run ridden on the content it has now (this bike's
    /// best, else the fastest with another bike) when the settings let it ride, and each run chosen on this level's
    /// board that was ridden on the level as it is. Returns the ghost rider, or none when no ghost rides.
    /// </summary>
    public static GhostRider? Join(GameManager manager, ITemplate? splitBanner)
    {
        var host = manager.Host;
        var store = host.Settings;
        if (store == null) return null;
        var replays = ReplayStore.Of(host);
        var setup = GameLevelManagerController.ins;
        var rec = RunRecorder.current;
        var bikes = Live.IsAlive(setup) ? setup!.dataContainer?.bikeRefferences : null;
        if (replays == null || bikes == null || !Live.IsAlive(rec)) return null;
        int levels = setup!.dataContainer!.levelRefferences.Length;
        // A player's level keeps its own best: its levels' numbers are the shipped ones'.
        // The settings' switch is for the best run; the runs chosen on a board ride because they were chosen.
        string? error = null;
        var best = !GhostSwitch.IsOn(store) ? null
            : PlayerLevel.IsActive ? PlayerLevel.Ghost : replays.LoadGhost(rec!.Level, rec.Bike, bikes.Length, levels, out error);
        if (error != null) host.Log(error);
        var racing = new List<(RaceGhost Ghost, bool Rival)>();
        bool Fits(Replay r, string whose)
        {
            if (r.Bike < 0 || r.Bike >= bikes.Length) return false;
            if (RunRecorder.SameContent(r, rec!.LevelHash, bikes[r.Bike], host)) return true;
            host.Log($"{whose} of level {r.Level} rides no ghost: the level or its bike has changed since it was ridden.");
            return false;
        }
        RaceGhost[] chosen = ChosenFor != null && ChosenFor == OnlineSystem.Of(host).LevelInPlay(MainMenuNew.CurrentLevel) ? Chosen : [];
        if (best != null && Fits(best, "Best run")) racing.Add((new RaceGhost(best, "YOUR BEST"), SplitsAgainst < 0 || SplitsAgainst >= chosen.Length));
        for (int i = 0; i < chosen.Length && racing.Count < MaxGhosts; i++)
            if (Fits(chosen[i].Replay, "The run of " + JsonChecker.Shown(chosen[i].Name, 40))) racing.Add((chosen[i], i == SplitsAgainst));
        if (racing.Count == 0) return null;
        if (!racing.Exists(r => r.Rival)) racing[0] = racing[0] with { Rival = true };

        var g = manager.SceneObject.AddComponent<GhostRider>();
        g.gm = manager;
        foreach (var (ghost, rival) in racing)
        {
            var rider = new Rider(ghost, new ReplayPlayback(ghost.Replay) { Playing = false }, ReplayPuppet.Build(host, bikes[ghost.Replay.Bike], Alpha, "Ghost"));
            g.riders.Add(rider);
            if (!rival) continue;
            g.Rival = ghost.Replay;
            g.Puppet = rider.Puppet;
        }
        if (splitBanner != null)
        {
            var banner = host.Instantiate(splitBanner);
            g.split = banner.GetComponentInChildren<Label>(includeHidden: true);
            g.splitRoot = banner.Transform.ChildCount > 0 ? banner.Transform.GetChild(0).SceneObject : g.split?.SceneObject;
            banner.Transform.SetParent(manager.Transform, keepWorldPose: false);
            g.splitRoot?.SetActive(false);
        }
        rec!.Rival = g.Rival;
        rec.RivalName = racing.Find(r => r.Rival).Ghost.RunId == 0 ? null : racing.Find(r => r.Rival).Ghost.Name;
        g.Place();
        return g;
    }

    /// <summary>Shows or hides the ghost (the viewer hides it while it plays).</summary>
    public void Show(bool show)
    {
        shown = show;
        foreach (var r in riders) r.Puppet.Show(show);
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

    /// <summary>Poses each ghost where its run stood when its clock read what the run's clock reads now.</summary>
    public void Place()
    {
        if (!Live.IsAlive(gm)) return;
        float clock = gm!._play_time;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            r.Playback.Pose(r.Puppet.Rig, r.Playback.MomentOfClock(clock));
        }
    }

    /// <summary>Each ghost's rider's name over its head while the run is ridden, when more than one ghost rides (one
    /// is the best run); names that would lie over one another stack upwards.</summary>
    protected override void OnDrawOverlay(IOverlay o)
    {
        if (!shown || riders.Count < 2 || !Live.IsAlive(gm) || !gm!.Riding) return;
        var cam = Camera.Main(Host);
        if (cam == null) return;
        var app = ApplicationSystem.Of(Host);
        float size = MathF.Max(12f, app.ScreenHeight / 48f), h = size + 8f;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            var p = cam.WorldToScreenPoint(r.Puppet.Root.Transform.Position + NameLift);
            tags[i] = default;
            if (p.Z <= 0f) continue;
            string name = r.Ghost.Name;
            float w = name.Length * size * 0.6f + 12f, x = p.X - w / 2f, y = p.Y - h;
            for (int k = 0; k < i; k++)
                if (tags[k].W > 0f && x < tags[k].X + tags[k].W && tags[k].X < x + w && y < tags[k].Y + h && tags[k].Y < y + h) { y = tags[k].Y - h - 2f; k = -1; }
            tags[i] = (x, y, w);
            o.Rect(x, y, w, h, NameBack);
            o.Text(name, x + 6f, y + 4f, size, ReferenceEquals(r.Ghost.Replay, Rival) ? NameRival : Color.White);
        }
    }

    private readonly (float X, float Y, float W)[] tags = new (float, float, float)[MaxGhosts];

    private static readonly System.Numerics.Vector3 NameLift = new(0f, 2.2f, 0f);
    private static readonly Color NameBack = new(0.106f, 0.137f, 0.188f, 0.7f);
    private static readonly Color NameRival = new(1f, 0.541f, 0.122f, 1f);

    protected override void OnDestroy()
    {
        foreach (var r in riders) r.Puppet.Destroy(Host);
        riders.Clear();
        Puppet = null;
    }
}
