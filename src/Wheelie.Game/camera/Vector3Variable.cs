using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A blended vector of a camera set.</summary>
public sealed class Vector3Variable
{
    public string name = "";
    public Vector3 value;
    public float damping;
    public DampType damptype = DampType.Instant;

    public Vector3Variable()
    {
    }

    public Vector3Variable(float x, float y, float z, float damping, string name)
    {
        value = new Vector3(x, y, z);
        this.damping = damping;
        this.name = name;
    }

    /// <summary>One step toward <paramref name="other"/>, by the other's mode and rate.</summary>
    public void GoToValue(Vector3Variable other, float dt)
    {
        switch (other.damptype)
        {
            case DampType.Instant:
                value = other.value;
                break;
            case DampType.lerp:
                value += (other.value - value) * Mathx.Clamp01(other.damping * dt);
                break;
            case DampType.MoveTowards:
                value = Mathx.MoveTowards(value, other.value, other.damping * dt);
                break;
        }
    }
}
