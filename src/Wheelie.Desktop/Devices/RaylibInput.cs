using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;
using Key = Wheelie.Platform.Input.Key;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// Reads the keyboard, the mouse (which the input model turns into a touch) and the first gamepad from Raylib
/// into the input model at the start of each frame, and reports the window size to the application service.
/// While the window is out of focus no key or pad control reads as held, so none sticks down across a focus change;
/// focus changes reach the components' focus hooks.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeys();

    private static readonly (GamepadControl Control, GamepadButton Button)[] buttons =
    [
        (GamepadControl.South, GamepadButton.RightFaceDown),
        (GamepadControl.East, GamepadButton.RightFaceRight),
        (GamepadControl.West, GamepadButton.RightFaceLeft),
        (GamepadControl.North, GamepadButton.RightFaceUp),
        (GamepadControl.LeftShoulder, GamepadButton.LeftTrigger1),
        (GamepadControl.RightShoulder, GamepadButton.RightTrigger1),
        (GamepadControl.Select, GamepadButton.MiddleLeft),
        (GamepadControl.Start, GamepadButton.MiddleRight),
        (GamepadControl.LeftStickPress, GamepadButton.LeftThumb),
        (GamepadControl.RightStickPress, GamepadButton.RightThumb),
        (GamepadControl.DpadUp, GamepadButton.LeftFaceUp),
        (GamepadControl.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadControl.DpadLeft, GamepadButton.LeftFaceLeft),
        (GamepadControl.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly Host host;
    private bool wasFocused = true;
    private bool everFocused;
    private bool pointerSeen;

    public RaylibInput(Host host) => this.host = host;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    public void Poll(InputSystem input)
    {
        ApplicationSystem.Of(host).SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The mouse is read whatever the focus (the window only sees it while the pointer is over it). Until the pointer
        // has been over the window, the position raylib gives is a placeholder (0, 0), not where the mouse is.
        pointerSeen |= Raylib.IsCursorOnScreen();
        if (pointerSeen) input.SetMousePosition(Raylib.GetMousePosition());
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.AddMouseWheel(Raylib.GetMouseWheelMove());

        // A display without a window manager (a virtual one for tests) never gives the window focus: until the
        // window has had focus once, it counts as focused.
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        focused |= !everFocused;
        if (focused != wasFocused)
        {
            wasFocused = focused;
            host.SetFocus(focused);
        }
        if (!focused)
        {
            ReleaseKeysAndPad(input);
            return;
        }

        foreach (var (key, rl) in keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is (>= 0x20 and < 0x7F) or (> 0x9F and < 0xD800) or (>= 0xE000 and <= 0xFFFF)) input.AddTypedChar((char)c);
        // The editing keys from the queue of presses, which keeps a press shorter than a frame that the key state misses.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (k == KeyboardKey.Backspace) input.AddTypedChar(InputSystem.TypedBackspace);
            else if (k is KeyboardKey.Enter or KeyboardKey.KpEnter) input.AddTypedChar(InputSystem.TypedEnter);
            else if (k == KeyboardKey.Escape) input.AddTypedChar(InputSystem.TypedEscape);

        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            foreach (var (c, _) in buttons) input.SetGamepadButton(c, false);
            for (var a = Platform.Input.GamepadAxis.LeftX; a <= Platform.Input.GamepadAxis.RightTrigger; a++) input.SetGamepadAxis(a, 0f);
            return;
        }
        foreach (var (c, b) in buttons) input.SetGamepadButton(c, Raylib.IsGamepadButtonDown(pad, b));
        input.SetGamepadAxis(Platform.Input.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        input.SetGamepadAxis(Platform.Input.GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        input.SetGamepadAxis(Platform.Input.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        input.SetGamepadAxis(Platform.Input.GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at −1 on most pads but at 0 on some until first pulled: counting only the upper half means
        // a resting trigger never reads as pressed. The digital trigger button, where a pad has one, counts fully.
        input.SetGamepadAxis(Platform.Input.GamepadAxis.LeftTrigger, Trigger(pad, Raylib_cs.GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2));
        input.SetGamepadAxis(Platform.Input.GamepadAxis.RightTrigger, Trigger(pad, Raylib_cs.GamepadAxis.RightTrigger, GamepadButton.RightTrigger2));
    }

    private static void ReleaseKeysAndPad(InputSystem input)
    {
        foreach (var (key, _) in keys) input.SetKey(key, false);
        foreach (var (c, _) in buttons) input.SetGamepadButton(c, false);
        for (var a = Platform.Input.GamepadAxis.LeftX; a <= Platform.Input.GamepadAxis.RightTrigger; a++) input.SetGamepadAxis(a, 0f);
    }

    private static float Trigger(int pad, Raylib_cs.GamepadAxis axis, GamepadButton button) =>
        Raylib.IsGamepadButtonDown(pad, button) ? 1f : Math.Max(0f, Raylib.GetGamepadAxisMovement(pad, axis));
}
