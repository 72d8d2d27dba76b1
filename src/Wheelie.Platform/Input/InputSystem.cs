using System.Numerics;

namespace Wheelie.Platform.Input;

/// <summary>
/// The input model: what the devices reported at the start of this frame, with "went down / went up this frame"
/// derived against the previous frame. A device (<see cref="Device"/>) or a test writes the raw state with the
/// setters; <see cref="BeginFrame"/> takes the frame's snapshot, so queries are stable for the whole frame.
/// <para>Pointers: touches are reported as they are; without touches the held left mouse button acts as finger 0
/// (<see cref="MouseActsAsTouch"/>), which is how the desktop's on-screen controls become clickable.</para>
/// </summary>
public sealed class InputSystem : HostSystem
{
    /// <summary>The finger id of the mouse acting as a touch.</summary>
    public const int MouseFingerId = 0;

    private const int MaxTouches = 16;
    private const float StickThreshold = 0.5f;

    /// <summary>How far a stick must lean before an analog action reads it (a resting stick drifts a little).</summary>
    public const float AnalogDeadZone = 0.15f;
    private const float TriggerThreshold = 0.3f;
    private const float MouseAxisScale = 0.1f;

    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private static readonly int controlCount = Enum.GetValues<GamepadControl>().Length;

    private readonly Host host;
    private readonly bool[] rawKeys = new bool[keyCount];
    private readonly bool[] keysNow = new bool[keyCount];
    private readonly bool[] keysPrev = new bool[keyCount];
    private readonly bool[] rawPad = new bool[controlCount];
    private readonly bool[] padNow = new bool[controlCount];
    private readonly bool[] padPrev = new bool[controlCount];
    private readonly float[] rawAxes = new float[6];
    private readonly float[] axes = new float[6];

    private readonly bool[] rawMouse = new bool[3];
    private readonly bool[] mouseNow = new bool[3];
    private readonly bool[] mousePrev = new bool[3];
    private Vector2 rawMousePosition, mousePosition, mousePrevPosition;
    private bool mouseSeen, mouseHadPosition;

    private readonly (int Id, Vector2 Pos)[] rawTouches = new (int, Vector2)[MaxTouches];
    private int rawTouchCount;
    private readonly (int Id, Vector2 Pos)[] prevTouches = new (int, Vector2)[MaxTouches];
    private int prevTouchCount;
    private readonly Touch[] touches = new Touch[MaxTouches * 2];
    private int touchCount;

    private bool[] actionsNow = [];
    private bool[] actionsPrev = [];
    private InputBindings bindings = InputBindings.Defaults();
    private readonly ReportOnce unknownAxes = new();
    private bool backTaken;

    /// <summary>Most characters typed in one frame that are kept (more are dropped).</summary>
    public const int MaxTypedPerFrame = 64;

    private readonly char[] rawTyped = new char[MaxTypedPerFrame];
    private readonly char[] typed = new char[MaxTypedPerFrame];
    private int rawTypedCount, typedCount;

    /// <summary>The input system of <paramref name="host"/>; components reach it through <see cref="Of"/>.</summary>
    public InputSystem(Host host) => this.host = host;

    /// <summary>The input system of a host, created on first use.</summary>
    public static InputSystem Of(Host host) => host.GetSystem(static h => new InputSystem(h));

    /// <summary>Input is read before anything else in the frame.</summary>
    public override int Order => -1000;

    /// <summary>Reads the real devices at the start of each frame; none when headless.</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>Without touches, the held left mouse button is reported as touch <see cref="MouseFingerId"/>.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>The named actions and what presses them.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? InputBindings.Defaults();
            actionsNow = new bool[bindings.Actions.Count];
            actionsPrev = new bool[bindings.Actions.Count];
        }
    }

    /// <summary>The device the player used last.</summary>
    public InputDeviceKind LastDevice { get; private set; } = InputDeviceKind.Pointer;

    /// <summary>The device's acceleration in units of standard gravity; a desktop lies flat and still.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    // ---- raw state, written by the device or a test ----

    /// <summary>Records a key as held or released; readers see the change once the next <see cref="BeginFrame"/> has read it.</summary>
    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    /// <summary>Records a gamepad button as held or released; readers see the change once the next <see cref="BeginFrame"/> has read it.</summary>
    public void SetGamepadButton(GamepadControl control, bool down) => rawPad[(int)control] = down;

    /// <summary>Records an analog axis value; stick directions and triggers past the threshold also count as digital controls.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => rawAxes[(int)axis] = value;

    /// <summary>Mouse position in window pixels, top-left origin.</summary>
    public void SetMousePosition(Vector2 position)
    {
        rawMousePosition = position;
        mouseSeen = true;
    }

    /// <summary>Adds wheel turns (notches, positive away from the user) since the last poll.</summary>
    public void AddMouseWheel(float notches) => rawWheel += notches;

    /// <summary>The editing keys as <see cref="TypedText"/> gives them, each press in its place among the characters.</summary>
    public const char TypedBackspace = '\b', TypedEnter = '\n', TypedEscape = '\u001b';

    /// <summary>A character the keyboard typed (the device's text input, with the keyboard's layout applied), or an
    /// editing key (<see cref="TypedBackspace"/>, <see cref="TypedEnter"/>, <see cref="TypedEscape"/>).</summary>
    public void AddTypedChar(char c)
    {
        if (rawTypedCount < MaxTypedPerFrame) rawTyped[rawTypedCount++] = c;
    }

    /// <summary>The characters typed this frame and the editing keys pressed, in order (for a text field; keys and
    /// actions are read apart). A press shorter than a frame is kept here even when the key state never saw it.</summary>
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    /// <summary>Records mouse button 0 (left), 1 (right) or 2 (middle) as held or released; other buttons are ignored.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3) rawMouse[button] = down;
    }

    /// <summary>Replaces the current touches (finger id and position in pixels).</summary>
    public void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> current)
    {
        rawTouchCount = Math.Min(current.Length, MaxTouches);
        for (int i = 0; i < rawTouchCount; i++) rawTouches[i] = current[i];
    }

    /// <summary>Releases everything held (used when the window loses focus, so no key sticks down).</summary>
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        Array.Clear(rawPad);
        Array.Clear(rawAxes);
        Array.Clear(rawMouse);
        rawTouchCount = 0;
    }

    // ---- the frame ----

    /// <summary>Polls the device, then turns this frame's raw state into the held, pressed and released states every reader sees, touches and actions included.</summary>
    public override void BeginFrame()
    {
        // An unseen frame reads no device: what is held stays held, and nothing is pressed anew.
        if (!host.Time.Unseen) Device?.Poll(this);
        MouseWheel = rawWheel;
        rawWheel = 0f;
        Array.Copy(rawTyped, typed, rawTypedCount);
        typedCount = rawTypedCount;
        rawTypedCount = 0;
        backTaken = false;

        Array.Copy(keysNow, keysPrev, keyCount);
        Array.Copy(rawKeys, keysNow, keyCount);
        Array.Copy(padNow, padPrev, controlCount);
        Array.Copy(rawAxes, axes, axes.Length);
        Array.Copy(rawPad, padNow, controlCount);
        DeriveAxisControls();
        Array.Copy(mouseNow, mousePrev, 3);
        Array.Copy(rawMouse, mouseNow, 3);
        // The first position a mouse reports is where it is, not a move from the window's corner: it moves from there.
        mousePrevPosition = mouseHadPosition ? mousePosition : rawMousePosition;
        mousePosition = rawMousePosition;
        mouseHadPosition = mouseSeen;

        BuildTouches();
        UpdateActions();
        UpdateLastDevice();
    }

    private void DeriveAxisControls()
    {
        SetDerived(GamepadControl.LeftStickLeft, axes[(int)GamepadAxis.LeftX] < -StickThreshold);
        SetDerived(GamepadControl.LeftStickRight, axes[(int)GamepadAxis.LeftX] > StickThreshold);
        SetDerived(GamepadControl.LeftStickUp, axes[(int)GamepadAxis.LeftY] < -StickThreshold);
        SetDerived(GamepadControl.LeftStickDown, axes[(int)GamepadAxis.LeftY] > StickThreshold);
        SetDerived(GamepadControl.RightStickLeft, axes[(int)GamepadAxis.RightX] < -StickThreshold);
        SetDerived(GamepadControl.RightStickRight, axes[(int)GamepadAxis.RightX] > StickThreshold);
        SetDerived(GamepadControl.RightStickUp, axes[(int)GamepadAxis.RightY] < -StickThreshold);
        SetDerived(GamepadControl.RightStickDown, axes[(int)GamepadAxis.RightY] > StickThreshold);
        SetDerived(GamepadControl.LeftTrigger, axes[(int)GamepadAxis.LeftTrigger] > TriggerThreshold);
        SetDerived(GamepadControl.RightTrigger, axes[(int)GamepadAxis.RightTrigger] > TriggerThreshold);
    }

    private void SetDerived(GamepadControl c, bool pressed)
    {
        if (pressed) padNow[(int)c] = true;
    }

    private void BuildTouches()
    {
        Span<(int Id, Vector2 Pos)> current = stackalloc (int, Vector2)[MaxTouches];
        int n = rawTouchCount;
        for (int i = 0; i < n; i++) current[i] = rawTouches[i];
        if (n == 0 && MouseActsAsTouch && mouseNow[0])
            current[n++] = (MouseFingerId, mousePosition);

        touchCount = 0;
        for (int i = 0; i < n; i++)
        {
            var (id, pos) = current[i];
            int prev = FindPrevTouch(id);
            if (prev < 0) touches[touchCount++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
            else
            {
                var delta = pos - prevTouches[prev].Pos;
                touches[touchCount++] = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
        }
        for (int i = 0; i < prevTouchCount; i++)
        {
            var (id, pos) = prevTouches[i];
            bool still = false;
            for (int j = 0; j < n; j++) if (current[j].Id == id) { still = true; break; }
            if (!still)
            {
                // A released mouse reports where the pointer is now, so a release after a drag lands where it was let go.
                var end = id == MouseFingerId && rawTouchCount == 0 ? mousePosition : pos;
                touches[touchCount++] = new Touch(id, end, end - pos, TouchPhase.Ended);
            }
        }
        prevTouchCount = n;
        for (int i = 0; i < n; i++) prevTouches[i] = current[i];
    }

    private int FindPrevTouch(int id)
    {
        for (int i = 0; i < prevTouchCount; i++) if (prevTouches[i].Id == id) return i;
        return -1;
    }

    private void UpdateActions()
    {
        var list = bindings.Actions;
        if (actionsNow.Length != list.Count) { actionsNow = new bool[list.Count]; actionsPrev = new bool[list.Count]; }
        for (int i = 0; i < list.Count; i++)
        {
            actionsPrev[i] = actionsNow[i];
            if (Capturing)
            {
                actionsNow[i] = false;
                continue;
            }
            var a = list[i];
            bool held = false;
            foreach (var k in a.Keys) if (keysNow[(int)k]) { held = true; break; }
            if (!held)
                foreach (var g in a.Gamepad)
                    if (padNow[(int)g] && !(a.Analog && StickAxis(g, out _, out _))) { held = true; break; }
            actionsNow[i] = held;
        }
    }

    private void UpdateLastDevice()
    {
        for (int i = 1; i < keyCount; i++)
            if (keysNow[i] && !keysPrev[i]) { LastDevice = InputDeviceKind.Keyboard; return; }
        for (int i = 1; i < controlCount; i++)
            if (padNow[i] && !padPrev[i]) { LastDevice = InputDeviceKind.Gamepad; return; }
        if (rawTouchCount > 0 || (mouseNow[0] && !mousePrev[0]) || Vector2.DistanceSquared(mousePosition, mousePrevPosition) > 9f)
            LastDevice = InputDeviceKind.Pointer;
    }

    /// <summary>
    /// While set, every action reads as released (no press, no release), so no screen, button or ride control answers
    /// the keys: a control that is waiting for the key or button to bind reads them raw instead.
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>The first key that went down this frame, if any.</summary>
    public bool AnyKeyDown(out Key key)
    {
        for (int i = 1; i < keyCount; i++)
            if (keysNow[i] && !keysPrev[i]) { key = (Key)i; return true; }
        key = Key.None;
        return false;
    }

    /// <summary>The first gamepad control that went down this frame, if any (stick directions and triggers too).</summary>
    public bool AnyGamepadDown(out GamepadControl control)
    {
        for (int i = 1; i < controlCount; i++)
            if (padNow[i] && !padPrev[i]) { control = (GamepadControl)i; return true; }
        control = GamepadControl.None;
        return false;
    }

    /// <summary>True while any key or gamepad control is held.</summary>
    public bool AnyHeld
    {
        get
        {
            for (int i = 1; i < keyCount; i++) if (keysNow[i]) return true;
            for (int i = 1; i < controlCount; i++) if (padNow[i]) return true;
            return false;
        }
    }

    /// <summary>The bindings file that <see cref="SaveBindings"/> writes; none (nothing is written) when unset.</summary>
    public string? BindingsPath { get; set; }

    /// <summary>Writes <see cref="Bindings"/> to <see cref="BindingsPath"/> crash-safely; the reason when it could not.</summary>
    public string? SaveBindings()
    {
        if (BindingsPath == null) return null;
        try
        {
            Settings.DurableFile.Replace(BindingsPath, System.Text.Encoding.UTF8.GetBytes(bindings.ToJson()));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log($"Input: the bindings could not be saved to {BindingsPath} ({e.Message}).");
            return e.Message;
        }
    }

    // ---- queries ----

    /// <summary>The key is held this frame.</summary>
    public bool GetKey(Key key) => keysNow[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysPrev[(int)key];

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysPrev[(int)key];

    /// <summary>The gamepad control is held.</summary>
    public bool GetGamepad(GamepadControl c) => padNow[(int)c];

    /// <summary>The gamepad control went down this frame.</summary>
    public bool GetGamepadDown(GamepadControl c) => padNow[(int)c] && !padPrev[(int)c];

    /// <summary>The axis value this frame: sticks −1 to 1 (up negative), triggers 0 to 1.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && mouseNow[button];

    /// <summary>The mouse button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseNow[button] && !mousePrev[button];

    /// <summary>The mouse button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !mouseNow[button] && mousePrev[button];

    /// <summary>Mouse position in window pixels, top-left origin.</summary>
    public Vector2 MousePosition => mousePosition;

    /// <summary>True once a mouse has reported a position.</summary>
    public bool HasMouse => mouseSeen;

    /// <summary>How far the mouse wheel turned this frame, in notches (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    private float rawWheel;

    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => mousePosition - mousePrevPosition;

    /// <summary>The touches of this frame, those that ended in it included.</summary>
    public int TouchCount => touchCount;

    /// <summary>The touch at <paramref name="index"/> below <see cref="TouchCount"/>; throws outside that range.</summary>
    public Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (−1 to 1, from the arrow keys, WASD and the left stick),
    /// "Mouse X" and "Mouse Y" (the mouse's movement this frame, up positive). An unknown name reads 0 and is
    /// logged once.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
            {
                float k = (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
                float s = axes[(int)GamepadAxis.LeftX];
                return Math.Abs(s) > Math.Abs(k) ? s : k;
            }
            case "Vertical":
            {
                float k = (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
                float s = -axes[(int)GamepadAxis.LeftY];
                return Math.Abs(s) > Math.Abs(k) ? s : k;
            }
            case "Mouse X": return MouseDelta.X * MouseAxisScale;
            case "Mouse Y": return -MouseDelta.Y * MouseAxisScale;
            default:
                if (unknownAxes.First(name)) host.Log($"Input: no axis named '{name}'; it reads 0.");
                return 0f;
        }
    }

    /// <summary>The named action of <see cref="Bindings"/> is held; false for an unknown name.</summary>
    public bool GetAction(string name)
    {
        int i = bindings.IndexOf(name);
        return i >= 0 && i < actionsNow.Length && actionsNow[i];
    }

    /// <summary>The named action went down this frame; false for an unknown name.</summary>
    public bool GetActionDown(string name)
    {
        int i = bindings.IndexOf(name);
        return i >= 0 && i < actionsNow.Length && actionsNow[i] && !actionsPrev[i];
    }

    /// <summary>The named action went up this frame; false for an unknown name.</summary>
    public bool GetActionUp(string name)
    {
        int i = bindings.IndexOf(name);
        return i >= 0 && i < actionsNow.Length && !actionsNow[i] && actionsPrev[i];
    }

    /// <summary>
    /// How far the named action is pressed, 0 to 1: 1 while it is held, else, for an analog action, the furthest
    /// of its stick directions past <see cref="AnalogDeadZone"/>, scaled so the dead zone's edge reads 0 and the
    /// stick's end 1. 0 for an unknown name.
    /// </summary>
    public float GetActionAmount(string name)
    {
        int i = bindings.IndexOf(name);
        if (i < 0 || i >= actionsNow.Length) return 0f;
        if (actionsNow[i]) return 1f;
        var a = bindings.Actions[i];
        if (!a.Analog) return 0f;
        float amount = 0f;
        foreach (var g in a.Gamepad)
        {
            if (!StickAxis(g, out var axis, out float sign)) continue;
            float v = axes[(int)axis] * sign;
            amount = MathF.Max(amount, Math.Clamp((v - AnalogDeadZone) / (1f - AnalogDeadZone), 0f, 1f));
        }
        return amount;
    }

    /// <summary>The axis and direction behind a stick direction; false for every other control.</summary>
    private static bool StickAxis(GamepadControl c, out GamepadAxis axis, out float sign)
    {
        (axis, sign) = c switch
        {
            GamepadControl.LeftStickLeft => (GamepadAxis.LeftX, -1f),
            GamepadControl.LeftStickRight => (GamepadAxis.LeftX, 1f),
            GamepadControl.LeftStickUp => (GamepadAxis.LeftY, -1f),
            GamepadControl.LeftStickDown => (GamepadAxis.LeftY, 1f),
            GamepadControl.RightStickLeft => (GamepadAxis.RightX, -1f),
            GamepadControl.RightStickRight => (GamepadAxis.RightX, 1f),
            GamepadControl.RightStickUp => (GamepadAxis.RightY, -1f),
            GamepadControl.RightStickDown => (GamepadAxis.RightY, 1f),
            _ => (GamepadAxis.LeftX, 0f),
        };
        return sign != 0f;
    }

    // A system created part-way through a frame has not read its devices yet: its actions count as up until it has.
    internal bool ActionHeld(int index) => index < actionsNow.Length && actionsNow[index];

    internal bool ActionDown(int index) => index < actionsNow.Length && actionsNow[index] && !actionsPrev[index];

    /// <summary>The device's back key went down this frame (the action "back": Escape, the gamepad's East button) and
    /// no screen has taken the press yet (<see cref="TakeBackKey"/>).</summary>
    public bool BackKeyDown => !backTaken && GetActionDown(InputActions.Back);

    /// <summary>
    /// Uses this frame's back-key press: true for the first screen that asks, and from then on the press is gone for
    /// every reader this frame, so a panel that closes on it does not also hand it to the screen it uncovers.
    /// </summary>
    public bool TakeBackKey()
    {
        if (!BackKeyDown) return false;
        backTaken = true;
        return true;
    }
}
