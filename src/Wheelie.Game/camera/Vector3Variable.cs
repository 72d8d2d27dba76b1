/*
 * Supplies the vector arithmetic for the blending base class, with a constructor taking separate
 * components.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A blended vector of a camera set.</summary>
public sealed class Vector3Variable : BlendedVariable<Vector3>
{
    public Vector3Variable()
    {
    }

    public Vector3Variable(float x, float y, float z, float damping, string name)
    {
        value = new Vector3(x, y, z);
        this.damping = damping;
        this.name = name;
    }

    /// <summary>
    /// One t scales all components: (0, 0, 0) to (4, 8, 0) at 0.25 gives (1, 2, 0).
    /// </summary>
    protected override Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    protected override Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep) => Mathx.MoveTowards(from, to, maxStep);
}
