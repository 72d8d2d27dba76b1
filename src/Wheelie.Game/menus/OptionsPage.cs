using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The options page, over the menu's settings or the in-run settings: each option a row with a button that steps
/// through its values. A change is stored in the settings at once and takes effect at once. The rows are built from
/// the declared options (<see cref="SaveKeys.Options"/>) when the page opens.
/// </summary>
public class OptionsPage : Component
{
    /// <summary>The page's rows, as the settings declare them.</summary>
    public static IReadOnlyList<OptionSetting> Options => SaveKeys.Options;

    /// <summary>The card the rows are built into.</summary>
    public UiRect? rows;

    /// <summary>The control the focus takes when there are no rows.</summary>
    public Selectable? firstFocus;

    private readonly List<(OptionSetting Option, Label Value, Button Button)> built = new();
    private Selectable? focusBefore;

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable() => OpenPages.Of(Host).Count--;

    protected override void Start()
    {
        if (rows != null)
            for (int i = 0; i < Options.Count; i++)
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

    /// <summary>Steps an option to its next value, stores it and puts it in force.</summary>
    public void Cycle(string key)
    {
        var option = Options.FirstOrDefault(o => o.Key == key) ?? throw new ArgumentException($"No option \"{key}\".", nameof(key));
        var store = Host.Settings;
        option.Write(store, (option.Read(store) + 1) % option.Labels.Count);
        _settings.ApplyOptions(Host);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (option, label, _) in built) label.Text = option.Labels[option.Read(Host.Settings)];
    }

    protected override void OnFrame()
    {
        if (AdSystem.Of(Host).Simulation?.Showing == null && InputSystem.Of(Host).TakeBackKey()) Close();
    }

    /// <summary>Closes the page (its done button and the back key), handing the focus back.</summary>
    public void Close()
    {
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }
}
