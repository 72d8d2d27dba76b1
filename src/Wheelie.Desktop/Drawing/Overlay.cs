using System.Numerics;
using Raylib_cs;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;

namespace Wheelie.Desktop.Drawing;

/// <summary>The immediate-mode overlay the components draw into during the overlay pass; with high contrast on, each
/// text gets its backing, as a canvas text without a panel does.</summary>
internal sealed class Overlay(Fonts fonts) : IOverlay
{
    /// <summary>The high-contrast option as the frame's drawing reads it; the presenter sets it before the pass.</summary>
    public bool HighContrast { get; set; }

    public void Text(string text, float x, float y, float size, Wheelie.Platform.Color color)
    {
        if (HighContrast && !string.IsNullOrEmpty(text)) ContrastBacking.UnderText(x, y, fonts.Measure(text, size), size, color.A);
        fonts.Draw(text, new Vector2(x, y), size, GpuMeshes.ToRaylib(color));
    }

    public void Rect(float x, float y, float width, float height, Wheelie.Platform.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), GpuMeshes.ToRaylib(color));
}
