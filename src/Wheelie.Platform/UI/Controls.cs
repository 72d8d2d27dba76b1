using System.Numerics;

namespace Wheelie.Platform.UI;

/// <summary>How a control looks right now.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,
    /// <summary>Hovered by a pointer or holding keyboard or gamepad focus.</summary>
    Highlighted,
    /// <summary>Held down.</summary>
    Pressed,
    /// <summary>Not interactable; drawn dimmed.</summary>
    Disabled,
}

/// <summary>
/// A control that keyboard and gamepad focus can land on. Its look answers hover, focus and press: the
/// <see cref="Image"/> on the same object is tinted by the state's colour (multiplied in) and the control scales
/// slightly, both easing over <see cref="FadeDuration"/> seconds of real time.
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>Off, the control ignores presses and focus and is drawn in <see cref="DisabledColor"/>.</summary>
    public bool Interactable = true;

    /// <summary>The tint at rest.</summary>
    public Color NormalColor = Color.White;
    /// <summary>The tint when hovered or focused; above 1 it brightens the image.</summary>
    public Color HighlightedColor = new(1.15f, 1.15f, 1.15f);
    /// <summary>The tint while held down.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    /// <summary>The tint when the control cannot be used; its alpha fades it too.</summary>
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>The scale when hovered or focused, a slight lift.</summary>
    public float HoverScale = 1.03f;
    /// <summary>The scale while held down, a slight sink.</summary>
    public float PressedScale = 0.95f;
    /// <summary>Seconds of real time the tint and scale take to ease to a new state; 0 or less switches at once.</summary>
    public float FadeDuration = 0.1f;

    /// <summary>The state the look is easing towards.</summary>
    public SelectionState State { get; internal set; }

    /// <summary>The tint now (eased), multiplied into the control's image.</summary>
    public Color CurrentTint { get; internal set; } = Color.White;

    /// <summary>The scale now (eased), applied to the control's rectangle and its children.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>Interactable, on a shown object, and not under a canvas group that forbids pressing.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var r = SceneObject.GetComponent<UiRect>();
        return r == null || r.GroupInteractable;
    }

    internal void AdvanceLook(SelectionState state, float unscaledDt)
    {
        State = state;
        var (tint, scale) = state switch
        {
            SelectionState.Highlighted => (HighlightedColor, HoverScale),
            SelectionState.Pressed => (PressedColor, PressedScale),
            SelectionState.Disabled => (DisabledColor, 1f),
            _ => (NormalColor, 1f),
        };
        float k = FadeDuration <= 0f ? 1f : Mathx.Clamp01(unscaledDt / FadeDuration);
        CurrentTint = Color.Lerp(CurrentTint, tint, k);
        // Color.Lerp clamps t, not the colours, so a tint above 1 (a brightening hover) survives.
        CurrentScale += (scale - CurrentScale) * k;
    }

    /// <summary>Moves the value by one step for keyboard or gamepad left/right; false when the control has no value.</summary>
    internal virtual bool Step(int direction) => false;
}

/// <summary>A push button: a press that is released over the same button is a click, which runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    /// <summary>What a click runs: the handlers bound in data, then code listeners.</summary>
    public HandlerList OnClick = new();

    /// <summary>Clicks the button as a completed press would (nothing happens when it cannot be pressed).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>Which way a slider's value grows across its rectangle.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left.</summary>
    LeftToRight,
    /// <summary>Minimum at the right.</summary>
    RightToLeft,
    /// <summary>Minimum at the bottom.</summary>
    BottomToTop,
    /// <summary>Minimum at the top.</summary>
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when <see cref="WholeNumbers"/>),
/// set by dragging along it or by left/right while focused. Setting <see cref="Value"/> to a different value
/// runs <see cref="OnValueChanged"/> with the new value. It draws as a track, a fill in <see cref="FillColor"/> and a
/// round handle.
/// </summary>
public sealed class Slider : Selectable
{
    private float value;

    /// <summary>The value at the minimum end.</summary>
    public float MinValue;
    /// <summary>The value at the maximum end.</summary>
    public float MaxValue = 1f;
    /// <summary>Rounds the value to whole numbers, and steps by 1 on left/right.</summary>
    public bool WholeNumbers;
    /// <summary>Which way the value grows across the slider.</summary>
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Runs with the new value each time the value changes.</summary>
    public HandlerList<float> OnValueChanged = new();

    // A slider keeps its size under the pointer: scaling it would move the value under a held finger.
    /// <summary>A slider that does not scale on hover or press, so the value under a held finger stays put.</summary>
    public Slider() => HoverScale = PressedScale = 1f;

    /// <summary>The colour of the whole track.</summary>
    public Color TrackColor = new(0.18f, 0.22f, 0.29f, 1f);
    /// <summary>The colour of the track's filled part, up to the value.</summary>
    public Color FillColor = new(1f, 0.541f, 0.122f, 1f);
    /// <summary>The colour of the round handle.</summary>
    public Color HandleColor = Color.White;

    /// <summary>Draws the part beyond the handle filled instead of the part before it: for a slider whose value is
    /// the opposite of what it shows (a brightness slider over a dimming value).</summary>
    public bool InvertFill;

    /// <summary>
    /// The value, held within the range. Before the slider's object first comes to life (while content is being
    /// loaded, in any field order) the value is stored as given and held within the range when read.
    /// </summary>
    public float Value
    {
        get => Constrain(value);
        set
        {
            if (!Created) { this.value = value; return; }
            float v = Constrain(value);
            if (v == Constrain(this.value)) { this.value = v; return; }
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => value = Constrain(v);

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Mathx.Clamp01((Value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + (MaxValue - MinValue) * Mathx.Clamp01(value);
    }

    private float Constrain(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The fraction of the range that a pointer at <paramref name="pointer"/> stands for along <paramref name="rect"/>.</summary>
    public float FractionAt(in ScreenRect rect, Vector2 pointer)
    {
        float t = Direction switch
        {
            SliderDirection.LeftToRight => rect.Width <= 0 ? 0 : (pointer.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => rect.Width <= 0 ? 0 : (rect.XMax - pointer.X) / rect.Width,
            SliderDirection.BottomToTop => rect.Height <= 0 ? 0 : (rect.YMax - pointer.Y) / rect.Height,
            _ => rect.Height <= 0 ? 0 : (pointer.Y - rect.Y) / rect.Height,
        };
        return Mathx.Clamp01(t);
    }

    internal override bool Step(int direction)
    {
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) direction = -direction;
        float range = MaxValue - MinValue;
        float step = WholeNumbers ? Math.Max(1f, MathF.Round(Math.Abs(range) / 10f)) * Math.Sign(range) : range / 10f;
        Value += step * direction;
        return true;
    }
}

/// <summary>
/// An area that reports pointer-down and pointer-up to its handlers: a finger or the mouse pressing on it, a
/// mapped key or gamepad control pressing it, and the release of that press (or the pointer sliding off it).
/// Handlers bound in data go in <see cref="PointerDown"/> and <see cref="PointerUp"/>; code adds its own with
/// <see cref="AddPointerDown"/> and <see cref="AddPointerUp"/>, run after the ones already there (a down handler
/// added while the area is held runs at once).
/// </summary>
public sealed class TouchArea : Component
{
    /// <summary>Off, the area ignores presses.</summary>
    public bool Interactable = true;
    /// <summary>The handlers bound in data that run when a press begins.</summary>
    public HandlerList PointerDown = new();
    /// <summary>The handlers bound in data that run when a press ends or slides off.</summary>
    public HandlerList PointerUp = new();

    /// <summary>How many presses are holding it now.</summary>
    public int PressCount { get; internal set; }

    /// <summary>True while at least one press holds the area.</summary>
    public bool IsPressed => PressCount > 0;

    /// <summary>
    /// Adds a pointer-down handler. Added while the area is already held (a finger or key that was down before
    /// the code got round to listening), it runs at once, so it sees the press that its pointer-up will end.
    /// </summary>
    public void AddPointerDown(Action handler)
    {
        PointerDown.AddListener(handler);
        if (IsPressed) handler();
    }

    /// <summary>Adds a pointer-up handler, run after those already there.</summary>
    public void AddPointerUp(Action handler) => PointerUp.AddListener(handler);

    /// <summary>Interactable, on a shown object, and not under a canvas group that forbids pressing.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var r = SceneObject.GetComponent<UiRect>();
        return r == null || r.GroupInteractable;
    }

    internal void Press()
    {
        PressCount++;
        PointerDown.Invoke();
    }

    internal void Release()
    {
        if (PressCount > 0) PressCount--;
        PointerUp.Invoke();
    }
}
