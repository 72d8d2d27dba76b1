using System.Numerics;

namespace Wheelie.Game;

// Scenery that moves by itself. Spinners turn their object about its own axes by speed × dt degrees, applied after
// the current orientation; movers move it along its own axes. Nothing is clamped or wrapped.

/// <summary>Spins about the object's own axes, in degrees per second, step by step with the physics: a spinner's
/// colliders (a rotating bar across the track) sweep the same way at any frame rate.</summary>
public class RotateObject : Component
{
    public Vector3 axisSpeed;

    protected override void OnPhysicsStep() => Transform.Rotate(axisSpeed * Time.DeltaTime);
}
