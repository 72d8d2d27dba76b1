namespace Wheelie.Platform.Input;

/// <summary>
/// One input action as it is declared: its name (the one the bindings file uses), the title the controls page
/// shows it by (none for the menu-navigation actions, which are not rebound there), the on-screen control it
/// presses (empty for none), and its default keys and gamepad controls.
/// </summary>
public sealed record InputActionDeclaration(string Name, string? Title, string Target, Key[] Keys, GamepadControl[] Gamepad, bool Analog = false);

/// <summary>
/// Every input action of the game, declared once: code names an action by its constant here, the default bindings
/// and the bindings file's known names come from <see cref="All"/>, and the controls page lists the actions that have
/// a title, in this order. A new action is a constant and one line in <see cref="All"/>.
/// </summary>
public static class InputActions
{
    /// <summary>Drives the rear wheel.</summary>
    public const string Accelerate = "accelerate";
    /// <summary>Brakes the bike.</summary>
    public const string Brake = "brake";
    /// <summary>Leans the rider back, towards a wheelie.</summary>
    public const string LeanBack = "lean_back";
    /// <summary>Leans the rider forward, bringing the front end down.</summary>
    public const string LeanForward = "lean_forward";
    /// <summary>Jumps the bike.</summary>
    public const string Jump = "jump";
    /// <summary>Fires the nitro boost.</summary>
    public const string Nitro = "nitro";
    /// <summary>Pauses the ride and opens the pause panel.</summary>
    public const string Pause = "pause";
    /// <summary>Leaves the current panel or screen.</summary>
    public const string Back = "back";
    /// <summary>Restarts the level.</summary>
    public const string Restart = "restart";
    /// <summary>Revives the rider at the last checkpoint after a crash.</summary>
    public const string Revive = "revive";
    /// <summary>Goes back to the last checkpoint during a ride.</summary>
    public const string Checkpoint = "checkpoint";

    /// <summary>Moves menu focus up.</summary>
    public const string NavigateUp = "navigate_up";
    /// <summary>Moves menu focus down.</summary>
    public const string NavigateDown = "navigate_down";
    /// <summary>Moves menu focus left, or steps a focused slider down.</summary>
    public const string NavigateLeft = "navigate_left";
    /// <summary>Moves menu focus right, or steps a focused slider up.</summary>
    public const string NavigateRight = "navigate_right";
    /// <summary>Moves menu focus to the next control in order.</summary>
    public const string NavigateNext = "navigate_next";
    /// <summary>Clicks the focused control.</summary>
    public const string Submit = "submit";

    /// <summary>
    /// The actions with their defaults: Up/W accelerate, Down/S brake, Left/A lean back, Right/D lean forward, Space
    /// jump, Left Shift/N nitro, P pause, Escape back, R restart, V revive, Backspace back to the last checkpoint; on a gamepad the right and left triggers,
    /// the left stick and d-pad, South (A) jump, West (X) nitro, Start pause, East (B) back, Select restart and North
    /// (Y) revive. Menus move focus with the arrows, the d-pad and the stick, and Enter or South click.
    /// </summary>
    public static readonly IReadOnlyList<InputActionDeclaration> All =
    [
        new(Accelerate, "ACCELERATE", "accelerate", [Key.Up, Key.W], [GamepadControl.RightTrigger, GamepadControl.RightShoulder]),
        new(Brake, "BRAKE", "brake", [Key.Down, Key.S], [GamepadControl.LeftTrigger, GamepadControl.LeftShoulder]),
        new(LeanBack, "LEAN BACK", "left", [Key.Left, Key.A], [GamepadControl.LeftStickLeft, GamepadControl.DpadLeft], Analog: true),
        new(LeanForward, "LEAN FORWARD", "right", [Key.Right, Key.D], [GamepadControl.LeftStickRight, GamepadControl.DpadRight], Analog: true),
        new(Jump, "JUMP", "jump", [Key.Space], [GamepadControl.South]),
        new(Nitro, "N2O", "N2O", [Key.LeftShift, Key.N], [GamepadControl.West]),
        new(Pause, "PAUSE", "pause", [Key.P], [GamepadControl.Start]),
        new(Back, "BACK", "", [Key.Escape], [GamepadControl.East]),
        new(Restart, "RESTART", "", [Key.R], [GamepadControl.Select]),
        new(Revive, "REVIVE AT CHECKPOINT", "", [Key.V], [GamepadControl.North]),
        new(Checkpoint, "BACK TO CHECKPOINT", "", [Key.Backspace], []),
        new(NavigateUp, null, "", [Key.Up], [GamepadControl.DpadUp, GamepadControl.LeftStickUp]),
        new(NavigateDown, null, "", [Key.Down], [GamepadControl.DpadDown, GamepadControl.LeftStickDown]),
        new(NavigateLeft, null, "", [Key.Left], [GamepadControl.DpadLeft, GamepadControl.LeftStickLeft]),
        new(NavigateRight, null, "", [Key.Right], [GamepadControl.DpadRight, GamepadControl.LeftStickRight]),
        new(NavigateNext, null, "", [Key.Tab], []),
        new(Submit, null, "", [Key.Enter, Key.KeypadEnter, Key.Space], [GamepadControl.South]),
    ];

    /// <summary>The actions the controls page lets the player rebind, in its order.</summary>
    public static readonly IReadOnlyList<InputActionDeclaration> Rebindable = All.Where(a => a.Title != null).ToArray();

    /// <summary>The declaration of the action named <paramref name="name"/>, or null.</summary>
    public static InputActionDeclaration? Find(string name)
    {
        foreach (var a in All) if (a.Name == name) return a;
        return null;
    }
}
