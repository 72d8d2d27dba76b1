using System.Numerics;
using Raylib_cs;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform.UI;

namespace Wheelie.Desktop.Drawing;

/// <summary>
/// The high-contrast option's one rule for whatever is drawn on the screen: a see-through panel is drawn over a solid
/// dark backing of its own shape, and a text with no panel under it gets a backing just around it. The canvases'
/// panels and labels, and the pop-ups drawn outside the canvases (the feedback banner, the share toast, the
/// components' overlay texts), all take it from here, so the option reaches every text the same way.
/// </summary>
internal static class ContrastBacking
{
    /// <summary>A panel of this alpha is see-through (fainter ones are hit areas or tints, stronger ones are solid).</summary>
    public static bool IsSeeThrough(float alpha) => alpha >= 0.1f && alpha < 0.95f;

    /// <summary>The backing under a panel of <paramref name="panelAlpha"/>, when that panel is see-through.</summary>
    public static void UnderPanel(Rectangle rect, float radiusPx, float panelAlpha, float fade)
    {
        if (IsSeeThrough(panelAlpha)) Fill(rect, radiusPx, fade);
    }

    /// <summary>The backing around a text without a panel, drawn at (<paramref name="x"/>, <paramref name="y"/>) with its measured size.</summary>
    public static void UnderText(float x, float y, Vector2 measured, float size, float fade)
    {
        float pad = size * 0.3f;
        Fill(new Rectangle(x - pad, y - pad * 0.5f, measured.X + 2f * pad, measured.Y + pad), pad, fade);
    }

    /// <summary>A backing of the given shape, fading with what it backs.</summary>
    public static void Fill(Rectangle rect, float radiusPx, float fade)
    {
        var backing = UiSystem.ContrastBacking;
        var color = GpuMeshes.ToRaylib(backing.WithAlpha(backing.A * Math.Clamp(fade, 0f, 1f)));
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float round = Roundness(radiusPx, rect.Width, rect.Height);
        if (round > 0) Raylib.DrawRectangleRounded(rect, round, 8, color);
        else Raylib.DrawRectangleRec(rect, color);
    }

    /// <summary>Raylib's roundness for a corner radius in pixels.</summary>
    public static float Roundness(float radiusPx, float width, float height)
    {
        float m = Math.Min(width, height);
        return m <= 0 || radiusPx <= 0 ? 0f : Math.Clamp(2f * radiusPx / m, 0f, 1f);
    }
}
