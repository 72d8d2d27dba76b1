using System.Numerics;

namespace Wheelie.Game;

/// <summary>Spins about the object's own axes at <see cref="Axis"/> degrees per second times <see cref="smooth"/>.</summary>
public class AxisRotator : Component
{
    public Vector3 Axis;
    public float smooth = 1f;

    protected override void OnFrame() => Transform.Rotate(Axis * Time.DeltaTime * smooth);
}
