using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The controls page, over the menu's settings or the pause panel: every player action with its two keyboard keys
/// and its gamepad button. Selecting one and pressing a key (or a gamepad control) binds it in place of the one
/// selected, which no longer presses the action; a key another action had moves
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

    /// <summary>Keys a row shows and binds, each in its own slot.</summary>
    public const int KeySlots = 2;

    private readonly List<(string Action, Label[] Keys, Label Pad, Button KeyButton, Button PadButton)> built = new();
    private string? listeningFor;
    private bool listeningPad;
    private int listeningSlot;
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
            var keyLabels = new Label[KeySlots];
            Button? first = null;
            for (int slot = 0; slot < KeySlots; slot++)
            {
                int s = slot;
                var (button, label) = PageRows.Button(Host, line, slot == 0 ? "Key" : "Key" + (slot + 1), new Vector2(380 + 210 * slot, 0), 200,
                    () => Listen(action, pad: false, s));
                first ??= button;
                keyLabels[slot] = label;
            }
            var (padButton, padLabel) = PageRows.Button(Host, line, "Pad", new Vector2(800, 0), 240, () => Listen(action, pad: true));
            built.Add((action, keyLabels, padLabel, first!, padButton));
        }
        Refresh();
    }

    /// <summary>Waits for the key (or gamepad control) to bind to an action.</summary>
    public void Listen(string action, bool pad, int slot = 0)
    {
        listeningFor = action;
        listeningPad = pad;
        listeningSlot = pad ? 0 : slot;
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
            Finish(Bind(listeningFor, key, listeningSlot));
            return;
        }
        if (listeningPad && input.AnyGamepadDown(out var control)) Finish(Bind(listeningFor, control));
    }

    /// <summary>Binds a key to an action in place of the key in <paramref name="slot"/> (swapping with the action
    /// that had it), saves, and says what happened.</summary>
    public string Bind(string action, Key key, int slot = 0)
    {
        var swapped = Input.Bindings.Rebind(action, key, Names, slot);
        return Saved(swapped == null
            ? $"{TitleOf(action)}: {KeyName(key)}"
            : $"{TitleOf(action)}: {KeyName(key)} (swapped with {TitleOf(swapped)})");
    }

    /// <summary>Binds a gamepad control to an action, as <see cref="Bind(string, Key, int)"/>.</summary>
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
        foreach (var (action, keyLabels, padLabel, _, _) in built)
        {
            var a = bindings.Find(action);
            for (int slot = 0; slot < keyLabels.Length; slot++)
                keyLabels[slot].Text = a == null || slot >= a.Keys.Count ? "—" : KeyName(a.Keys[slot]);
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
