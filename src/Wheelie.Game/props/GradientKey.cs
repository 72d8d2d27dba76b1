using System.Numerics;

namespace Wheelie.Game;

/// <summary>One colour of a gradient at a position from 0 to 1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;
}
