/*
 * Supplies the float arithmetic for the blending base class and fills its inherited fields.
 */
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A blended float of a camera set.</summary>
public sealed class FloatVariable : BlendedVariable<float>
{
    public FloatVariable()
    {
    }

    public FloatVariable(float value, float damping, string name)
    {
        this.value = value;
        this.damping = damping;
        this.name = name;
    }

    /// <summary>
    /// t is not clamped here: 2 to 10 at 0.25 gives 4.
    /// </summary>
    protected override float Lerp(float from, float to, float t) => from + (to - from) * t;

    protected override float MoveTowards(float from, float to, float maxStep) => Mathx.MoveTowards(from, to, maxStep);
}
