using System.Numerics;

namespace Wheelie.Game;

/// <summary>A gradient ramp description for authoring tools; it does nothing in play.</summary>
public class RampAsset : Component
{
    public ColorGradient gradient = new();
    public int size = 16;
    public bool up;
    public bool overwriteExisting = true;
}
