using System.Numerics;

namespace Wheelie.Game;

/// <summary>A colour gradient: keys by position.</summary>
public class ColorGradient
{
    public List<GradientKey> colorKeys = new();
}
