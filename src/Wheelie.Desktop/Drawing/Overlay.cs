using System.Numerics;
using Raylib_cs;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;

namespace Wheelie.Desktop.Drawing;

/// <summary>The immediate-mode overlay the components draw into during the overlay pass.</summary>
internal sealed class Overlay(Fonts fonts) : IOverlay
{
    public void Text(string text, float x, float y, float size, Wheelie.Platform.Color color) =>
        fonts.Draw(text, new Vector2(x, y), size, GpuMeshes.ToRaylib(color));

    public void Rect(float x, float y, float width, float height, Wheelie.Platform.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), GpuMeshes.ToRaylib(color));
}
