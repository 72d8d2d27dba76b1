using System.Numerics;

namespace Wheelie.Game;

/// <summary>The template lists of the game: the levels (entry i is level i + 1) and the bikes (entry i is bike i).</summary>
public class DataContainerBikeStunt : Component
{
    public ITemplate[] levelRefferences = [];
    public ITemplate[] bikeRefferences = [];
}
