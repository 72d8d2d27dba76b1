namespace Wheelie.Platform.Input;

/// <summary>Keyboard keys the game and the bindings file can name (the file uses these names).</summary>
public enum Key
{
    /// <summary>No key; an unset binding.</summary>
    None,
    /// <summary>The A letter key.</summary>
    A,
    /// <summary>The B letter key.</summary>
    B,
    /// <summary>The C letter key.</summary>
    C,
    /// <summary>The D letter key.</summary>
    D,
    /// <summary>The E letter key.</summary>
    E,
    /// <summary>The F letter key.</summary>
    F,
    /// <summary>The G letter key.</summary>
    G,
    /// <summary>The H letter key.</summary>
    H,
    /// <summary>The I letter key.</summary>
    I,
    /// <summary>The J letter key.</summary>
    J,
    /// <summary>The K letter key.</summary>
    K,
    /// <summary>The L letter key.</summary>
    L,
    /// <summary>The M letter key.</summary>
    M,
    /// <summary>The N letter key.</summary>
    N,
    /// <summary>The O letter key.</summary>
    O,
    /// <summary>The P letter key.</summary>
    P,
    /// <summary>The Q letter key.</summary>
    Q,
    /// <summary>The R letter key.</summary>
    R,
    /// <summary>The S letter key.</summary>
    S,
    /// <summary>The T letter key.</summary>
    T,
    /// <summary>The U letter key.</summary>
    U,
    /// <summary>The V letter key.</summary>
    V,
    /// <summary>The W letter key.</summary>
    W,
    /// <summary>The X letter key.</summary>
    X,
    /// <summary>The Y letter key.</summary>
    Y,
    /// <summary>The Z letter key.</summary>
    Z,
    /// <summary>The 0 key on the top row (not the keypad).</summary>
    Alpha0,
    /// <summary>The 1 key on the top row (not the keypad).</summary>
    Alpha1,
    /// <summary>The 2 key on the top row (not the keypad).</summary>
    Alpha2,
    /// <summary>The 3 key on the top row (not the keypad).</summary>
    Alpha3,
    /// <summary>The 4 key on the top row (not the keypad).</summary>
    Alpha4,
    /// <summary>The 5 key on the top row (not the keypad).</summary>
    Alpha5,
    /// <summary>The 6 key on the top row (not the keypad).</summary>
    Alpha6,
    /// <summary>The 7 key on the top row (not the keypad).</summary>
    Alpha7,
    /// <summary>The 8 key on the top row (not the keypad).</summary>
    Alpha8,
    /// <summary>The 9 key on the top row (not the keypad).</summary>
    Alpha9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The main Enter key.</summary>
    Enter,
    /// <summary>The Enter key on the numeric keypad.</summary>
    KeypadEnter,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Delete key.</summary>
    Delete,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Control key.</summary>
    LeftControl,
    /// <summary>The right Control key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt key (AltGr on some layouts).</summary>
    RightAlt,
    /// <summary>The minus key (-).</summary>
    Minus,
    /// <summary>The equals key (=).</summary>
    Equals,
    /// <summary>The comma key (,).</summary>
    Comma,
    /// <summary>The full-stop key (.).</summary>
    Period,
    /// <summary>The slash key (/).</summary>
    Slash,
    /// <summary>The semicolon key (;).</summary>
    Semicolon,
    /// <summary>The apostrophe key (').</summary>
    Apostrophe,
    /// <summary>The left bracket key ([).</summary>
    LeftBracket,
    /// <summary>The right bracket key (]).</summary>
    RightBracket,
    /// <summary>The backslash key (\).</summary>
    Backslash,
    /// <summary>The grave accent key (`), left of 1 on US layouts.</summary>
    Grave,
    /// <summary>The F1 function key.</summary>
    F1,
    /// <summary>The F2 function key.</summary>
    F2,
    /// <summary>The F3 function key.</summary>
    F3,
    /// <summary>The F4 function key.</summary>
    F4,
    /// <summary>The F5 function key.</summary>
    F5,
    /// <summary>The F6 function key.</summary>
    F6,
    /// <summary>The F7 function key.</summary>
    F7,
    /// <summary>The F8 function key.</summary>
    F8,
    /// <summary>The F9 function key.</summary>
    F9,
    /// <summary>The F10 function key.</summary>
    F10,
    /// <summary>The F11 function key.</summary>
    F11,
    /// <summary>The F12 function key.</summary>
    F12,
}

/// <summary>
/// Gamepad inputs as digital controls: the buttons (named by position: South is the bottom face button), plus
/// each stick direction and each trigger counted as pressed past a threshold, so bindings treat them alike.
/// </summary>
public enum GamepadControl
{
    /// <summary>No control; an unset binding.</summary>
    None,
    /// <summary>The bottom face button.</summary>
    South,
    /// <summary>The right face button.</summary>
    East,
    /// <summary>The left face button.</summary>
    West,
    /// <summary>The top face button.</summary>
    North,
    /// <summary>The left shoulder button.</summary>
    LeftShoulder,
    /// <summary>The right shoulder button.</summary>
    RightShoulder,
    /// <summary>The left trigger, pressed past the threshold.</summary>
    LeftTrigger,
    /// <summary>The right trigger, pressed past the threshold.</summary>
    RightTrigger,
    /// <summary>The small left centre button (Back, View or Share).</summary>
    Select,
    /// <summary>The small right centre button (Start, Menu or Options).</summary>
    Start,
    /// <summary>Pressing the left stick in.</summary>
    LeftStickPress,
    /// <summary>Pressing the right stick in.</summary>
    RightStickPress,
    /// <summary>The d-pad pushed up.</summary>
    DpadUp,
    /// <summary>The d-pad pushed down.</summary>
    DpadDown,
    /// <summary>The d-pad pushed left.</summary>
    DpadLeft,
    /// <summary>The d-pad pushed right.</summary>
    DpadRight,
    /// <summary>The left stick pushed up past the threshold.</summary>
    LeftStickUp,
    /// <summary>The left stick pushed down past the threshold.</summary>
    LeftStickDown,
    /// <summary>The left stick pushed left past the threshold.</summary>
    LeftStickLeft,
    /// <summary>The left stick pushed right past the threshold.</summary>
    LeftStickRight,
    /// <summary>The right stick pushed up past the threshold.</summary>
    RightStickUp,
    /// <summary>The right stick pushed down past the threshold.</summary>
    RightStickDown,
    /// <summary>The right stick pushed left past the threshold.</summary>
    RightStickLeft,
    /// <summary>The right stick pushed right past the threshold.</summary>
    RightStickRight,
}

/// <summary>Analog gamepad axes; sticks in [−1, 1] with up negative as devices report it, triggers in [0, 1].</summary>
public enum GamepadAxis
{
    /// <summary>The left stick across, −1 left to 1 right.</summary>
    LeftX,
    /// <summary>The left stick up and down, −1 up to 1 down.</summary>
    LeftY,
    /// <summary>The right stick across, −1 left to 1 right.</summary>
    RightX,
    /// <summary>The right stick up and down, −1 up to 1 down.</summary>
    RightY,
    /// <summary>The left trigger, 0 released to 1 fully pulled.</summary>
    LeftTrigger,
    /// <summary>The right trigger, 0 released to 1 fully pulled.</summary>
    RightTrigger,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
}

/// <summary>One finger (or the held mouse acting as one) as seen in this frame.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Which kind of device the player used last; the UI dims the on-screen controls while it is not the pointer.</summary>
public enum InputDeviceKind
{
    /// <summary>The mouse or a touch screen.</summary>
    Pointer,
    /// <summary>The keyboard.</summary>
    Keyboard,
    /// <summary>A gamepad.</summary>
    Gamepad,
}

/// <summary>Reads a real device into the input model at the start of each frame (the desktop implements it).</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's current state with the setters of <paramref name="input"/>.</summary>
    void Poll(InputSystem input);
}
