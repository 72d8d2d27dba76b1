using System.Numerics;

namespace Wheelie.Game;

/// <summary>Spins about the object's own axes, in degrees per second per axis.</summary>
public class tazo_rotate : Component
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(rotate_x * dt, rotate_y * dt, rotate_z * dt));
    }
}
