namespace Wheelie.Platform.UI;

/// <summary>Something drawn in a <see cref="UiRect"/>: a colour, and whether it stops pointers.</summary>
public abstract class Graphic : Component
{
    /// <summary>The colour drawn, multiplied by any control tint and canvas group alpha.</summary>
    public Color Color = Color.White;

    /// <summary>Pointers over it hit it (and whatever control it belongs to) instead of what lies beneath.</summary>
    public bool RaycastTarget = true;
}

/// <summary>How an image is partly filled.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,
    /// <summary>Drawn from one side towards the other.</summary>
    Horizontal,
    /// <summary>Drawn from the bottom or the top.</summary>
    Vertical,

    /// <summary>A full turn around the centre, for circular gauges.</summary>
    Radial360,
}

/// <summary>The outline an image fills.</summary>
public enum ImageShape
{
    /// <summary>Its rectangle (rounded by the corner radius).</summary>
    Rectangle,

    /// <summary>A five-pointed star inscribed in the rectangle, one point up.</summary>
    Star,
}

/// <summary>
/// A rectangle of colour (rounded when <see cref="CornerRadius"/> is set), optionally a named sprite, drawn partly
/// by <see cref="FillAmount"/>: horizontal fills from the left (origin 0) or right (1), vertical from the bottom (0)
/// or top (1), radial from the bottom (0), right (1), top (2) or left (3), clockwise or not. A radial image with
/// <see cref="RingThickness"/> draws a ring instead of a disc.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The name of a texture; empty draws plain colour.</summary>
    public string Sprite = "";

    /// <summary>How <see cref="FillAmount"/> cuts the image.</summary>
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>Where the fill starts; see the class summary for each method's origins.</summary>
    public int FillOrigin;
    /// <summary>Whether a radial fill turns clockwise from its origin.</summary>
    public bool FillClockwise = true;

    /// <summary>Corner radius in reference units (0 = square corners).</summary>
    public float CornerRadius;

    /// <summary>The outline filled; fills and corner radius apply to rectangles only.</summary>
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>For radial fills: the ring's width in reference units; 0 draws a filled pie.</summary>
    public float RingThickness;

    /// <summary>The filled fraction, held within 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top edge, left.</summary>
    UpperLeft,
    /// <summary>Top edge, centred.</summary>
    UpperCenter,
    /// <summary>Top edge, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right.</summary>
    LowerRight,
}

/// <summary>The weight of a label's text.</summary>
public enum FontStyle
{
    /// <summary>Regular weight.</summary>
    Normal,
    /// <summary>Bold weight.</summary>
    Bold,
}

/// <summary>
/// A text label. Sizes are in reference units (the type scale: 64 titles, 40 headings, 28 body, 32 HUD numbers).
/// <para>Numbers that change every frame go in through <see cref="SetText"/>, which copies the characters into a
/// buffer the label keeps, so a running clock costs no allocation; <see cref="Text"/> makes a string of them only
/// when something reads it. <see cref="TextVersion"/> moves only when the shown characters change, so a drawer can
/// keep its encoded copy until then.</para>
/// </summary>
public sealed class Label : Graphic
{
    // Exactly one of the two holds the characters: the string last given or made, or the buffer (string null).
    private string? text = "";
    private char[] chars = [];
    private int length;
    private int version;

    /// <summary>The shown text; setting the same characters again changes nothing.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text)) return;
            if (Chars.SequenceEqual(value)) { text = value; return; }
            text = value;
            version++;
        }
    }

    /// <summary>The shown characters, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Changes whenever the shown characters do.</summary>
    public int TextVersion => version;

    /// <summary>Shows <paramref name="value"/>, copied into the label's own buffer (which grows only for longer texts).</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
        version++;
    }

    /// <summary>The text size in reference units.</summary>
    public float FontSize = 28f;
    /// <summary>Where the text sits in the label's rectangle.</summary>
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    /// <summary>Regular or bold.</summary>
    public FontStyle Style = FontStyle.Normal;

    /// <summary>A label that lets pointers through, so text over a button never steals its press.</summary>
    public Label() => RaycastTarget = false;
}
