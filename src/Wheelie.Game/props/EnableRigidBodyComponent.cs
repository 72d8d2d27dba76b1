/*
 * Carries one rigid body reference and adds no behaviour.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>Level data only.</summary>
public class EnableRigidBodyComponent : Component
{
    /// <summary>
    /// Null until assigned.
    /// </summary>
    public Rigidbody? rigid;
}
