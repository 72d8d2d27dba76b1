using System.Numerics;

namespace Wheelie.Game;

/// <summary>Level data only.</summary>
public class EnableCanvas : Component
{
    public Canvas? canvas;
}
