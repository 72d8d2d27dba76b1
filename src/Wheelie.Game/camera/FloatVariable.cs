using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A blended float of a camera set.</summary>
public sealed class FloatVariable
{
    public string name = "";
    public float value;
    public float damping;
    public DampType damptype = DampType.Instant;

    public FloatVariable()
    {
    }

    public FloatVariable(float value, float damping, string name)
    {
        this.value = value;
        this.damping = damping;
        this.name = name;
    }

    /// <summary>One step toward <paramref name="other"/>, by the other's mode and rate (never this one's).</summary>
    public void GoToValue(FloatVariable other, float dt)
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
