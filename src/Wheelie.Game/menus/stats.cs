// The screen's class names are lower case as the rest of the game knows them.
#pragma warning disable CS8981

namespace Wheelie.Game;

/// <summary>
/// The stats screen: ten stat tabs with a claim button that appears once a stat reaches its target, and a level
/// bar that counts up towards its goal.
/// </summary>
public class stats : Component
{
    public Button? _game_progress_button, _front_flip_button, _back_flips_button, _max_speed_button, _in_air_button,
        _bikes_button, _rating_button, _bike_custom_button, _costumes_button, _upgrade_button;

    public SceneObject? buttons;
    public Slider? level_up_slider;
    public SceneObject? Level_Up_Panel;
    public Slider? level_up_slider_for_panel;
    public Image? level_up_round_slider_for_panel;
    public int level_up;

    public int progress, progress_to_chase, front_flip, front_flip_to_chase, back_flip, back_flip_to_chase,
        max_speed, max_speed_to_chase, in_air, in_air_to_chase, bikes_owned, bikes_owned_to_chase,
        visual_rating, visual_rating_to_chase, costumes, costumes_to_chase, bike_custom, bike_custom_to_chase,
        upgrade, upgrade_to_chase;

    public SceneObject? Claim;
    public SceneObject? inProgress;

    /// <summary>Level bar goal set each time the screen opens, and its range.</summary>
    public const int LevelUpGoal = 2500, LevelBarMin = 2000, LevelBarSpan = 1000;

    /// <summary>How fast the level bar counts up, in units per second.</summary>
    public const float LevelBarRate = 500f;

    /// <summary>The target key the claim button claims, from the tab shown last.</summary>
    public string ClaimTarget { get; private set; } = "";

    private Action? claimListener;

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        level_up = LevelUpGoal;
        if (level_up_slider != null)
        {
            level_up_slider.MinValue = LevelBarMin;
            level_up_slider.MaxValue = level_up_slider.MinValue + LevelBarSpan;
        }
        if (level_up_slider_for_panel != null)
        {
            level_up_slider_for_panel.MinValue = level_up / 1000 * 1000;
            level_up_slider_for_panel.MaxValue = level_up_slider_for_panel.MinValue + LevelBarSpan;
        }
        var p = StatValues.Of(this);
        SaveKeys.RecordBikesOwned(p);   // a save from before the garage counted its bikes
        int C(string k) => StatValues.Counter(p, k);
        int T(string k) => StatValues.Target(p, SaveKeys.Target(k));
        progress = C("progress"); progress_to_chase = T("progress");
        front_flip = C("front_flip"); front_flip_to_chase = T("front_flip");
        back_flip = C("back_flip"); back_flip_to_chase = T("back_flip");
        max_speed = C("max_speed"); max_speed_to_chase = T("max_speed");
        in_air = C("in_air"); in_air_to_chase = T("in_air");
        bikes_owned = C("bikes_owned"); bikes_owned_to_chase = T("bikes_owned");
        visual_rating = C("visual_rating"); visual_rating_to_chase = T("visual_rating");
        costumes = C("costumes"); costumes_to_chase = T("costumes");
        bike_custom = C("bike_custom"); bike_custom_to_chase = T("bike_custom");
        upgrade = C("upgrade"); upgrade_to_chase = T("upgrade");
        _game_progress_button?.OnClick.Invoke();
    }

    protected override void OnFrame()
    {
        var s = level_up_slider;
        if (s == null || s.Value >= level_up) return;
        // The bar shows whole steps, but counts on in fractions: truncating each frame's step would hold it still
        // at frame rates where a frame's step is under one.
        if (!(levelBar >= s.Value && levelBar < s.Value + 1f)) levelBar = s.Value;
        levelBar = Mathx.MoveTowards(levelBar, level_up, LevelBarRate * Time.DeltaTime);
        s.Value = MathF.Truncate(levelBar);
    }

    private float levelBar;

    public void _prefs(string pair)
    {
        var p = StatValues.Of(this);
        var (stat, target) = SaveKeys.SplitPair(pair);
        if (StatValues.Counter(p, stat) < StatValues.Target(p, target))
        {
            Claim?.SetActive(false);
            inProgress?.SetActive(true);
            return;
        }
        ClaimTarget = target;
        var button = Claim?.GetComponent<Button>();
        if (button != null)
        {
            if (claimListener != null) button.OnClick.RemoveListener(claimListener);
            claimListener = () => claim(target);
            button.OnClick.AddListener(claimListener);
        }
        Claim?.SetActive(true);
        inProgress?.SetActive(false);
    }

    public void claim(string target)
    {
        var p = StatValues.Of(this);
        StatValues.RaiseTarget(p, target);
        Claim?.SetActive(false);
        inProgress?.SetActive(true);
        Refresh();
    }

    public void test(string key)
    {
        var p = StatValues.Of(this);
        p.AddInt(key, 1);
        Refresh();
    }
}
