using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The controls page, over the menu's settings or the pause panel: every player action with its keyboard key and
/// gamepad button. Selecting one and pressing a key (or a gamepad control) binds it; a key another action had moves
/// to that action in exchange, and the line below says so. Escape while waiting cancels; "RESET TO DEFAULTS" puts
/// every binding back. Every change is written to the bindings file at once, which stays the one source: a hand
/// edit of it still applies at the next start. The rows are built from the action list when the page opens.
/// </summary>
public class ControlsPage : Component
{
    /// <summary>The card the rows are built into.</summary>
    public UiRect? rows;

    /// <summary>The line that tells what is happening (waiting for a key, a swap, a save problem).</summary>
    public Label? status;

    /// <summary>The control the page's focus starts on (the first row's key button is taken when unset).</summary>
    public Selectable? firstFocus;

    private readonly List<(string Action, Label Key, Label Pad, Button KeyButton, Button PadButton)> built = new();
    private string? listeningFor;
    private bool listeningPad;
    private bool releasing;
    private bool settling;
    private Selectable? focusBefore;

    private static readonly string[] Names = InputActions.Rebindable.Select(r => r.Name).ToArray();

    private InputSystem Input => InputSystem.Of(Host);

    /// <summary>A controls or options page is open (it has the back key and the run keys). Cheap: asked every frame of a run.</summary>
    public static bool IsOpen(Host host) => host.FindSystem<OpenPages>() is { Count: > 0 };

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable() => OpenPages.Of(Host).Count--;

    protected override void Start()
    {
        Build();
        var ui = UiSystem.Of(Host);
        focusBefore = ui.Focused;
        ui.Focused = built.Count > 0 ? built[0].KeyButton : firstFocus;
    }

    private void Build()
    {
        if (rows == null) return;
        var bindings = Input.Bindings;
        int row = 0;
        foreach (var declared in InputActions.Rebindable)
        {
            string action = declared.Name, title = declared.Title!;
            if (bindings.Find(action) == null) continue;
            var line = PageRows.Row(Host, rows.SceneObject, "Row " + action, row++, 1040);
            PageRows.Title(Host, line, title);
            var (keyButton, keyLabel) = PageRows.Button(Host, line, "Key", new Vector2(480, 0), 260, () => Listen(action, pad: false));
            var (padButton, padLabel) = PageRows.Button(Host, line, "Pad", new Vector2(780, 0), 260, () => Listen(action, pad: true));
            built.Add((action, keyLabel, padLabel, keyButton, padButton));
        }
        Refresh();
    }

    /// <summary>Waits for the key (or gamepad control) to bind to an action.</summary>
    public void Listen(string action, bool pad)
    {
        listeningFor = action;
        listeningPad = pad;
        releasing = true;   // the key that chose the row is still down: wait for it to come up first
        Input.Capturing = true;
        Say(pad ? $"Press a gamepad button for {TitleOf(action)} (Escape cancels)" : $"Press a key for {TitleOf(action)} (Escape cancels)");
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (settling)
        {
            // The key that was bound (or Escape) is still down: the page keeps the keys until it comes up, so it
            // does not also reach the menus (and Escape does not close the page) as capture ends.
            if (input.AnyHeld) return;
            settling = false;
            input.Capturing = false;
            return;
        }
        if (listeningFor == null)
        {
            if (AdSystem.Of(Host).Simulation?.Showing == null && input.TakeBackKey()) Close();
            return;
        }
        if (releasing)
        {
            if (input.AnyHeld) return;
            releasing = false;
        }
        if (input.AnyKeyDown(out var key))
        {
            if (key == Key.Escape) { Finish("Not changed."); return; }
            if (listeningPad) return;
            Finish(Bind(listeningFor, key));
            return;
        }
        if (listeningPad && input.AnyGamepadDown(out var control)) Finish(Bind(listeningFor, control));
    }

    /// <summary>Binds a key to an action (swapping with the action that had it), saves, and says what happened.</summary>
    public string Bind(string action, Key key)
    {
        var swapped = Input.Bindings.Rebind(action, key, Names);
        return Saved(swapped == null
            ? $"{TitleOf(action)}: {KeyName(key)}"
            : $"{TitleOf(action)}: {KeyName(key)} (swapped with {TitleOf(swapped)})");
    }

    /// <summary>Binds a gamepad control to an action, as <see cref="Bind(string, Key)"/>.</summary>
    public string Bind(string action, GamepadControl control)
    {
        var swapped = Input.Bindings.Rebind(action, control, Names);
        return Saved(swapped == null
            ? $"{TitleOf(action)}: {PadName(control)}"
            : $"{TitleOf(action)}: {PadName(control)} (swapped with {TitleOf(swapped)})");
    }

    /// <summary>Every binding back to the defaults (the button of that name).</summary>
    public void ResetToDefaults()
    {
        Input.Bindings.ResetToDefaults();
        Input.Bindings = Input.Bindings;
        Say(Saved("Every control is back to its default."));
    }

    /// <summary>Closes the page (its back button and the back key), handing the focus back.</summary>
    public void Close()
    {
        if (listeningFor != null || settling) return;
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (listeningFor != null || settling) Input.Capturing = false;
    }

    private string Saved(string what)
    {
        var problem = Input.SaveBindings();
        Refresh();
        return problem == null ? what : $"{what}. Not saved: {problem}";
    }

    private void Finish(string message)
    {
        listeningFor = null;
        settling = true;
        Say(message);
        Refresh();
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }

    private void Refresh()
    {
        var bindings = Input.Bindings;
        foreach (var (action, keyLabel, padLabel, _, _) in built)
        {
            var a = bindings.Find(action);
            keyLabel.Text = a == null || a.Keys.Count == 0 ? "—" : KeyName(a.Keys[0]);
            padLabel.Text = a == null || a.Gamepad.Count == 0 ? "—" : PadName(a.Gamepad[0]);
        }
    }

    private static string TitleOf(string action)
    {
        return InputActions.Find(action)?.Title ?? action.ToUpperInvariant();
    }

    /// <summary>A key as the page shows it.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.KeypadEnter => "KEYPAD ENTER",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Up => "UP ARROW",
        Key.Down => "DOWN ARROW",
        Key.Left => "LEFT ARROW",
        Key.Right => "RIGHT ARROW",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>A gamepad control as the page shows it (face buttons by their place, as pads label them differently).</summary>
    public static string PadName(GamepadControl c) => c switch
    {
        GamepadControl.South => "BOTTOM BUTTON",
        GamepadControl.East => "RIGHT BUTTON",
        GamepadControl.West => "LEFT BUTTON",
        GamepadControl.North => "TOP BUTTON",
        GamepadControl.LeftShoulder => "LB",
        GamepadControl.RightShoulder => "RB",
        GamepadControl.LeftTrigger => "LT",
        GamepadControl.RightTrigger => "RT",
        GamepadControl.Select => "SELECT",
        GamepadControl.Start => "START",
        GamepadControl.LeftStickPress => "LEFT STICK PRESS",
        GamepadControl.RightStickPress => "RIGHT STICK PRESS",
        GamepadControl.DpadUp => "D-PAD UP",
        GamepadControl.DpadDown => "D-PAD DOWN",
        GamepadControl.DpadLeft => "D-PAD LEFT",
        GamepadControl.DpadRight => "D-PAD RIGHT",
        GamepadControl.LeftStickUp => "LEFT STICK UP",
        GamepadControl.LeftStickDown => "LEFT STICK DOWN",
        GamepadControl.LeftStickLeft => "LEFT STICK LEFT",
        GamepadControl.LeftStickRight => "LEFT STICK RIGHT",
        GamepadControl.RightStickUp => "RIGHT STICK UP",
        GamepadControl.RightStickDown => "RIGHT STICK DOWN",
        GamepadControl.RightStickLeft => "RIGHT STICK LEFT",
        GamepadControl.RightStickRight => "RIGHT STICK RIGHT",
        _ => "—",
    };
}
