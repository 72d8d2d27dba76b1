using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The level-complete panel's result sheet: each time the panel is shown it lists the run's lines, adds them up
/// and credits the total to the coin balance; <see cref="Complete"/> credits it once more for the doubling reward.
/// Beside the paid lines it shows the finish time, the three star times and which of them the run met, the flips
/// each flip line counted, the air line's fixed amount (when it pays anything) and the run's coin pickups (paid here, once).
/// </summary>
public class CompleteStats : Component
{
    public Label? episodeText;
    public Label? _current_episode_text;
    public float _current_episode;
    public Label? _current_flips_text;
    public float _current_flips;
    public Label? _current_INAIR_text;
    public float _current_INAIR;
    public Label? _current_crash_text;
    public float _current_crash;
    public Label? _current_total_text;
    public float _current_total;
    public SceneObject?[] stars = [];

    /// <summary>The run time as the clock showed it at the finish.</summary>
    public Label? _finish_time_text;

    /// <summary>Entry i: the longest time that earns i + 1 stars.</summary>
    public Label?[] _star_time_texts = [];

    /// <summary>Entry i: shown when the run met the time for i + 1 stars.</summary>
    public SceneObject?[] _star_time_marks = [];

    public Color MetColor = Color.White;
    public Color MissedColor = new(1f, 1f, 1f, 0.4f);

    /// <summary>Captions that name the flips each flip line pays for ("Back flips × 2").</summary>
    public Label? _back_flips_caption, _front_flips_caption;

    /// <summary>Shows the air line's fixed amount, as it is added to the total.</summary>
    public Label? _air_text;

    /// <summary>The air line's row: shown only when its fixed amount pays something, never as a line that reads 0 on every finish.</summary>
    public SceneObject? _air_line;

    /// <summary>The coin pickups of the run: their count and what they pay.</summary>
    public Label? _pickups_caption, _current_pickups_text;
    public float _current_pickups;

    protected override void OnEnable()
    {
        var gm = Live.IsAlive(GameManager.instance) ? GameManager.instance : null;
        int backFlips = gm?._back_flips ?? 0, frontFlips = gm?._front_flip ?? 0;
        SetText(episodeText, MainMenuNew.CurrentLevel.ToString(CultureInfo.InvariantCulture));
        _current_flips = backFlips * 100;
        SetText(_current_episode_text, Number(_current_episode));
        SetText(_current_flips_text, Number(_current_flips));
        SetText(_current_INAIR_text, (frontFlips * 100).ToString(CultureInfo.InvariantCulture));
        SetText(_current_crash_text, Number(_current_crash));
        int pickups = gm?._collectables_index ?? 0;
        _current_pickups = pickups * GameManager.PickupCoins;
        SetText(_back_flips_caption, CountCaption("Back flips", backFlips));
        SetText(_front_flips_caption, CountCaption("Front flips", frontFlips));
        SetText(_air_text, ((int)_current_INAIR).ToString(CultureInfo.InvariantCulture));
        _air_line?.SetActive((int)_current_INAIR != 0);
        SetText(_pickups_caption, CountCaption("Coin pickups", pickups));
        SetText(_current_pickups_text, Number(_current_pickups));
        ShowTimes(gm);
        _current_total = _current_crash + (_current_episode + _current_flips + frontFlips * 100 + (int)_current_INAIR) + _current_pickups;
        SetText(_current_total_text, Number(_current_total));
        Credit();
    }

    private static string CountCaption(string what, int count) => what + " \u00d7 " + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The finish time and the three star times, each met time marked.</summary>
    private void ShowTimes(GameManager? gm)
    {
        if (gm == null) return;
        float t = gm._play_time, threeStar = gm.ThreeStarOf(MainMenuNew.CurrentLevel);
        SetText(_finish_time_text, gm.minutes + " : " + gm.seconds);
        int earned = GameManager.StarsFor(t, threeStar);
        for (int i = 0; i < 3; i++)
        {
            bool met = earned >= i + 1;
            long limit = GameManager.Hundredths(GameManager.StarThreshold(threeStar, i + 1));
            var label = i < _star_time_texts.Length ? _star_time_texts[i] : null;
            if (label != null)
            {
                label.Text = LevelRecords.TimeText(Math.Max(0, limit));
                label.Color = met ? MetColor : MissedColor;
            }
            if (i < _star_time_marks.Length) _star_time_marks[i]?.SetActive(met);
        }
    }

    /// <summary>The doubling reward: shows twice the total and credits the total a second time.</summary>
    public void Complete()
    {
        SetText(_current_total_text, Number(2 * _current_total));
        Credit();
    }

    private void Credit()
    {
        var store = Host.Settings;
        if (store == null) return;
        store.AddInt(SaveKeys.TotalCoins, (long)_current_total, SaveKeys.TotalCoinsDefault);
    }

    /// <summary>A float in its shortest general form: no trailing zeros, up to seven significant digits.</summary>
    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
