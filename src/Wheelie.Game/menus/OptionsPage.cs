using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The options page, over the menu's settings or the in-run settings: each option a row with a button that steps
/// through its values. A change is stored in the settings at once and takes effect at once. The rows are built from
/// <see cref="Options"/> when the page opens.
/// </summary>
public class OptionsPage : Component
{
    /// <summary>One option: its settings key, its title, the values the button steps through (stored as the
    /// value's index; index <see cref="Default"/> is what the game does without a choice).</summary>
    public sealed record Option(string Key, string Title, string[] Values, int Default = 0);

    public static readonly Option[] Options =
    [
        new(SaveKeys.LeanToggle, "LEAN", ["HOLD", "TOGGLE"]),
        new(SaveKeys.ReducedMotion, "REDUCED MOTION", ["OFF", "ON"]),
        new(SaveKeys.FullScreen, "FULL SCREEN", ["OFF", "ON"]),
        new(SaveKeys.VSync, "VSYNC", ["ON", "OFF"]),
        new(SaveKeys.FrameCap, "FRAME CAP", ["30", "60", "120", "144", "NONE"], SaveKeys.FrameCapDefault),
        new(SaveKeys.ShowFps, "SHOW FPS", ["OFF", "ON"]),
        new(SaveKeys.TextSize, "TEXT SIZE", ["100 %", "125 %", "150 %"]),
        new(SaveKeys.HighContrast, "HIGH-CONTRAST HUD", ["OFF", "ON"]),
        new(SaveKeys.SplitColours, "SPLITS AND FLAGS", ["GREEN / RED", "BLUE / ORANGE"]),
    ];

    /// <summary>The card the rows are built into.</summary>
    public UiRect? rows;

    /// <summary>The control the focus takes when there are no rows.</summary>
    public Selectable? firstFocus;

    private readonly List<(Option Option, Label Value, Button Button)> built = new();
    private Selectable? focusBefore;

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable() => OpenPages.Of(Host).Count--;

    protected override void Start()
    {
        if (rows != null)
            for (int i = 0; i < Options.Length; i++)
            {
                var option = Options[i];
                var line = PageRows.Row(Host, rows.SceneObject, "Row " + option.Key, i, 1040);
                PageRows.Title(Host, line, option.Title);
                var (button, label) = PageRows.Button(Host, line, "Value", new Vector2(780, 0), 260, () => Cycle(option.Key));
                built.Add((option, label, button));
            }
        Refresh();
        var ui = UiSystem.Of(Host);
        focusBefore = ui.Focused;
        ui.Focused = built.Count > 0 ? built[0].Button : firstFocus;
    }

    /// <summary>The stored value's index of an option (out-of-range stored values read as the default).</summary>
    public static int ValueOf(SettingsStore? store, Option option)
    {
        int v = store?.GetInt(option.Key, option.Default) ?? option.Default;
        return v >= 0 && v < option.Values.Length ? v : option.Default;
    }

    /// <summary>Steps an option to its next value, stores it and puts it in force.</summary>
    public void Cycle(string key)
    {
        var option = Array.Find(Options, o => o.Key == key) ?? throw new ArgumentException($"No option \"{key}\".", nameof(key));
        var store = Host.Settings;
        int next = (ValueOf(store, option) + 1) % option.Values.Length;
        store?.SetInt(option.Key, next);
        _settings.ApplyOptions(Host);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (option, label, _) in built) label.Text = option.Values[ValueOf(Host.Settings, option)];
    }

    protected override void OnFrame()
    {
        if (InputSystem.Of(Host).BackKeyDown && AdSystem.Of(Host).Simulation?.Showing == null) Close();
    }

    /// <summary>Closes the page (its done button and the back key), handing the focus back.</summary>
    public void Close()
    {
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }
}
