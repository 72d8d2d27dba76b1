using System.Numerics;

namespace Wheelie.Platform.UI;

/// <summary>
/// A rectangle of a canvas layout, placed inside its parent's rectangle. Coordinates are y-down: anchor (0, 0) is
/// the parent's top-left corner and (1, 1) its bottom-right. The anchors pick a region of the parent; the
/// rectangle is that region grown by <see cref="SizeDelta"/> and moved by <see cref="AnchoredPosition"/> (both in
/// reference units), with <see cref="Pivot"/> the point of the rectangle that sits at the anchored position.
/// Equal anchors give a fixed-size rectangle at a point of the parent; anchors (0, 0)–(1, 1) with a zero size
/// delta stretch it over the whole parent. The object's local scale (x, y) scales it about the pivot, and its
/// children with it.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The lower anchor corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>The upper anchor corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle, as a fraction of its size, that sits at the anchored position and that it scales about.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Where the pivot sits relative to the anchors, in reference units.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>How much bigger the rectangle is than its anchor region, in reference units.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Where the rectangle was laid out in the last UI pass, in window pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Window pixels per reference unit at this rectangle (canvas scale times the scales above it).</summary>
    public float UnitScale { get; internal set; } = 1f;

    /// <summary>The alpha of the canvas groups and dimming above and at this rectangle.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above forbids pressing.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>False when a canvas group above lets pointers pass through.</summary>
    public bool BlocksRaycasts { get; internal set; } = true;

    /// <summary>The root canvas it was laid out under in the last UI pass.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Sets all four anchors and offsets to stretch over the parent with the given margins (reference units).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Places a fixed-size rectangle: anchors and pivot at <paramref name="anchor"/>, offset and size in reference units.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>
    /// The rectangle in window pixels inside <paramref name="parent"/> (pixels), with <paramref name="unitScale"/>
    /// pixels per reference unit and the local <paramref name="scale"/> about the pivot.
    /// </summary>
    public static ScreenRect Compute(in ScreenRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, float unitScale, Vector2 scale)
    {
        float ax0 = parent.X + parent.Width * anchorMin.X, ax1 = parent.X + parent.Width * anchorMax.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y, ay1 = parent.Y + parent.Height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X * unitScale;
        float h = ay1 - ay0 + sizeDelta.Y * unitScale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * unitScale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * unitScale;
        var rect = new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
        return scale == Vector2.One ? rect : rect.ScaledAbout(new Vector2(px, py), scale);
    }

    /// <summary>This rectangle inside <paramref name="parent"/>; see <see cref="Compute(in ScreenRect, Vector2, Vector2, Vector2, Vector2, Vector2, float, Vector2)"/>.</summary>
    public ScreenRect Compute(in ScreenRect parent, float unitScale, Vector2 scale) =>
        Compute(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, unitScale, scale);
}
