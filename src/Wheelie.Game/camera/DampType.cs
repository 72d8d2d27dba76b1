using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>How a current value approaches a target value, once per physics step.</summary>
public enum DampType
{
    /// <summary>The current value becomes the target at once.</summary>
    Instant = 0,

    /// <summary>current += (target − current) × clamp01(damping × dt).</summary>
    lerp = 1,

    /// <summary>Moves by at most damping × dt and lands exactly on the target when within reach.</summary>
    MoveTowards = 2,
}
