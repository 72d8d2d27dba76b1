using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The level-complete panel's result sheet: each time the panel is shown it lists the run's lines, adds them up
/// and credits the total to the coin balance; <see cref="Complete"/> credits it once more for the doubling reward.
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
        _current_total = _current_crash + (_current_episode + _current_flips + frontFlips * 100 + (int)_current_INAIR);
        SetText(_current_total_text, Number(_current_total));
        Credit();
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
        store.SetInt(SaveKeys.TotalCoins, store.GetInt(SaveKeys.TotalCoins, SaveKeys.TotalCoinsDefault) + (int)_current_total);
    }

    /// <summary>A float in its shortest general form: no trailing zeros, up to seven significant digits.</summary>
    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
