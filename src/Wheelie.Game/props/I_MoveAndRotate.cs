using System.Numerics;

namespace Wheelie.Game;

/// <summary>Spins, then drifts along its own (already turned) axes, each frame.</summary>
public class I_MoveAndRotate : Component
{
    public Vector3 rotationSpeed;
    public Vector3 translationSpeed;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(rotationSpeed * dt);
        Transform.Translate(translationSpeed * dt, Space.Self);
    }
}
