using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The level-complete panel's result sheet. It shows the finish's result, which the run manager works out and pays
/// (<see cref="RunResult"/>): the lines and their total, credited to the coin balance the first time the sheet is
/// shown after a finish (showing it again pays nothing), and <see cref="Complete"/> for the doubling reward. Beside
/// the paid lines it shows the finish time, the three star times and which of them the run met, the flips each flip
/// line counted, the air line's fixed amount (when it pays anything) and the run's coin pickups.
/// </summary>
public class CompleteStats : Component
{
    public Label? episodeText;
    public Label? _current_episode_text;
    public float _current_episode;
    public Label? _current_flips_text;
    public float _current_flips;
    /// <summary>Shows the front flips line (front flips × 100), not the air line: the name is the one the sheet's
    /// data binds and stays. The air line's amount is <see cref="_current_INAIR"/>, shown in <see cref="_air_text"/>.</summary>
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

    /// <summary>The result a sheet outside a run shows (a preview, a test); a run's result is its run manager's.</summary>
    private RunResult? ownResult;

    /// <summary>The result this sheet shows: the run manager's for its current finish, else the sheet's own.</summary>
    public RunResult Result
    {
        get
        {
            var gm = Live.IsAlive(GameManager.instance) ? GameManager.instance : null;
            return gm != null ? gm.ResultFor(this) : ownResult ??= RunResult.Of(this, null);
        }
    }

    protected override void OnEnable()
    {
        var result = Result;
        SetText(episodeText, MainMenuNew.CurrentLevel.ToString(CultureInfo.InvariantCulture));
        ShowLine(result, RunResult.Level, null, _current_episode_text, null);
        _current_flips = ShowLine(result, RunResult.BackFlips, _back_flips_caption, _current_flips_text, null);
        ShowLine(result, RunResult.FrontFlips, _front_flips_caption, _current_INAIR_text, null);
        ShowLine(result, RunResult.Air, null, _air_text, _air_line);
        ShowLine(result, RunResult.Finish, null, _current_crash_text, null);
        _current_pickups = ShowLine(result, RunResult.Pickups, _pickups_caption, _current_pickups_text, null);
        foreach (var row in GetComponentsInChildren<ResultRow>(includeHidden: true))
            ShowLine(result, row.line, row.caption, row.value, row.SceneObject);
        ShowTimes(Live.IsAlive(GameManager.instance) ? GameManager.instance : null, result.Stars);
        _current_total = result.Total;
        SetText(_current_total_text, Number(result.ShownTotal));
        result.PayFinish(Host.Settings);
    }

    /// <summary>Shows the named line in its labels and row (the row hidden when the result has no such line or it
    /// is not on show) and gives its amount.</summary>
    private static float ShowLine(RunResult result, string name, Label? caption, Label? value, SceneObject? row)
    {
        var line = result.Line(name);
        row?.SetActive(line is { Shown: true });
        if (line is not ResultLine l) return 0f;
        if (l.Caption != null) SetText(caption, l.Caption);
        SetText(value, Number(l.Amount));
        return l.Amount;
    }

    /// <summary>The finish time and the three star times, each met time marked.</summary>
    private void ShowTimes(GameManager? gm, int earned)
    {
        if (gm == null) return;
        float threeStar = gm.ThreeStarOf(MainMenuNew.CurrentLevel);
        SetText(_finish_time_text, gm.minutes + " : " + gm.seconds);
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

    /// <summary>The doubling reward: shows twice the total and credits the total a second time, once per finish.</summary>
    public void Complete()
    {
        var result = Result;
        result.PayDoubling(Host.Settings);
        SetText(_current_total_text, Number(result.ShownTotal));
    }

    /// <summary>A float in its shortest general form: no trailing zeros, up to seven significant digits.</summary>
    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
