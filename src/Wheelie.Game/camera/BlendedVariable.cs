using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// A value of a camera set that approaches another set's value of the same name, by the other's damping mode and
/// rate. <see cref="FloatVariable"/> and <see cref="Vector3Variable"/> say only how their kind of value blends and
/// moves; the step is here.
/// </summary>
public abstract class BlendedVariable<T> where T : struct
{
    public string name = "";
    public T value;
    public float damping;
    public DampType damptype = DampType.Instant;

    /// <summary>One step toward <paramref name="other"/>, by the other's mode and rate (never this one's).</summary>
    public void GoToValue(BlendedVariable<T> other, float dt)
    {
        switch (other.damptype)
        {
            case DampType.Instant:
                value = other.value;
                break;
            case DampType.lerp:
                value = Lerp(value, other.value, Mathx.Clamp01(other.damping * dt));
                break;
            case DampType.MoveTowards:
                value = MoveTowards(value, other.value, other.damping * dt);
                break;
        }
    }

    /// <summary><paramref name="from"/> + (<paramref name="to"/> − <paramref name="from"/>) × <paramref name="t"/>, in that order of operations.</summary>
    protected abstract T Lerp(T from, T to, float t);

    /// <summary>At most <paramref name="maxStep"/> from <paramref name="from"/> toward <paramref name="to"/>, landing exactly when within reach.</summary>
    protected abstract T MoveTowards(T from, T to, float maxStep);
}
