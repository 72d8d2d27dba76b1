using System.Numerics;

namespace Wheelie.Game;

/// <summary>Level data only: a scattering description for authoring.</summary>
public class TerrainRand : Component
{
    public ITemplate? prefab;
    public int count = 1000;
    public bool randomRotationX;
    public bool randomRotationY;
    public bool randomRotationZ;
}
