using System.Numerics;

namespace Wheelie.Platform.UI;

/// <summary>A rectangle in window pixels, top-left origin, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The bottom edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The top-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>Width and height as a vector.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the top-left, excluded on the bottom-right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>This rectangle scaled by <paramref name="scale"/> about the point <paramref name="pivot"/>.</summary>
    public ScreenRect ScaledAbout(Vector2 pivot, Vector2 scale) =>
        new(pivot.X + (X - pivot.X) * scale.X, pivot.Y + (Y - pivot.Y) * scale.Y, Width * scale.X, Height * scale.Y);

    /// <summary>Position and size rounded to two places, for logs.</summary>
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}
