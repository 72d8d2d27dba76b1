namespace Wheelie.Platform.UI;

/// <summary>
/// The root of a user-interface layout. Its rectangles are authored against a reference resolution (1920×1080 by
/// default) and scaled to the window: the scale is the geometric blend of width ratio and height ratio chosen by
/// <see cref="Match"/> (0 follows the width, 1 the height), so anchored layouts keep their proportions at any
/// window shape. Canvases draw and take pointers in <see cref="SortOrder"/> (higher on top), equal orders in the
/// order they became shown. A canvas inside another canvas is laid out as part of it.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The width the layout is authored for, in reference units.</summary>
    public float ReferenceWidth = 1920f;
    /// <summary>The height the layout is authored for, in reference units.</summary>
    public float ReferenceHeight = 1080f;

    /// <summary>0 matches the window's width, 1 its height, values between blend the two.</summary>
    public float Match = 0.5f;

    /// <summary>Drawing and pointer order among canvases; higher draws on top and takes pointers first.</summary>
    public int SortOrder;

    /// <summary>Window pixels per reference unit for a window of the given size.</summary>
    public float ScaleFactor(float windowWidth, float windowHeight) => ScaleFactor(ReferenceWidth, ReferenceHeight, Match, windowWidth, windowHeight);

    /// <summary>Window pixels per reference unit: the width and height ratios blended geometrically by <paramref name="match"/>; 1 for any non-positive size.</summary>
    public static float ScaleFactor(float referenceWidth, float referenceHeight, float match, float windowWidth, float windowHeight)
    {
        if (referenceWidth <= 0 || referenceHeight <= 0 || windowWidth <= 0 || windowHeight <= 0) return 1f;
        float lw = MathF.Log2(windowWidth / referenceWidth);
        float lh = MathF.Log2(windowHeight / referenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * Mathx.Clamp01(match));
    }

    internal int ShownOrder;

    /// <summary>Registers the canvas with the interface system, which lays it out and draws it from now on.</summary>
    protected override void OnEnable() => UiSystem.Of(Host).AddCanvas(this);

    /// <summary>Takes the canvas out of layout, drawing and pointer routing.</summary>
    protected override void OnDisable() => UiSystem.Of(Host).RemoveCanvas(this);
}

/// <summary>
/// Fades and gates a subtree: its <see cref="Alpha"/> multiplies into every graphic below it, and with
/// <see cref="Interactable"/> or <see cref="BlocksRaycasts"/> off nothing below can be pressed (or, for the
/// latter, even block a pointer). <see cref="FadeIn"/> and <see cref="FadeOut"/> animate in real time, so panels
/// open while the game is paused.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplied into every graphic below; 0 is invisible.</summary>
    public float Alpha = 1f;
    /// <summary>Off, no control below can be pressed, though they still stop pointers.</summary>
    public bool Interactable = true;
    /// <summary>Off, nothing below is pressed or stops a pointer, so pointers fall through to what lies beneath.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>The scale a panel opens from (it grows to 1 as it fades in).</summary>
    public float OpenFromScale = 0.96f;

    internal float FadeFrom, FadeTo, FadeDuration, FadeElapsed;
    internal bool Fading, HideWhenFaded, ScaleWithFade;

    /// <summary>The visual scale of the fade in progress (1 when not fading in).</summary>
    public float VisualScale { get; internal set; } = 1f;

    /// <summary>Shows the object and fades it from transparent to opaque, growing slightly, over <paramref name="seconds"/>.</summary>
    public void FadeIn(float seconds = 0.25f)
    {
        SceneObject.SetActive(true);
        StartFade(0f, 1f, seconds, hide: false, scale: true);
    }

    /// <summary>Fades to transparent over <paramref name="seconds"/>, then hides the object.</summary>
    public void FadeOut(float seconds = 0.25f) => StartFade(Alpha, 0f, seconds, hide: true, scale: false);

    private void StartFade(float from, float to, float seconds, bool hide, bool scale)
    {
        Alpha = from;
        FadeFrom = from;
        FadeTo = to;
        FadeDuration = Math.Max(seconds, 0f);
        FadeElapsed = 0f;
        HideWhenFaded = hide;
        ScaleWithFade = scale;
        Fading = true;
        if (FadeDuration == 0f) Advance(0f);
    }

    internal void Advance(float unscaledDt)
    {
        if (!Fading) return;
        FadeElapsed += unscaledDt;
        float t = FadeDuration <= 0f ? 1f : Mathx.Clamp01(FadeElapsed / FadeDuration);
        float eased = 1f - (1f - t) * (1f - t);
        Alpha = FadeFrom + (FadeTo - FadeFrom) * eased;
        VisualScale = ScaleWithFade ? OpenFromScale + (1f - OpenFromScale) * eased : 1f;
        if (t >= 1f)
        {
            Fading = false;
            VisualScale = 1f;
            if (HideWhenFaded) SceneObject.SetActive(false);
        }
    }
}
