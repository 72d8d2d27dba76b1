namespace Wheelie.Platform.Input;

/// <summary>Keyboard keys the game and the bindings file can name (the file uses these names).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, KeypadEnter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Gamepad inputs as digital controls: the buttons (named by position: South is the bottom face button), plus
/// each stick direction and each trigger counted as pressed past a threshold, so bindings treat them alike.
/// </summary>
public enum GamepadControl
{
    None,
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>Analog gamepad axes; sticks in [−1, 1] with up negative as devices report it, triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger (or the held mouse acting as one) as seen in this frame.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Which kind of device the player used last; the UI dims the on-screen controls while it is not the pointer.</summary>
public enum InputDeviceKind
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>Reads a real device into the input model at the start of each frame (the desktop implements it).</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's current state with the setters of <paramref name="input"/>.</summary>
    void Poll(InputSystem input);
}
