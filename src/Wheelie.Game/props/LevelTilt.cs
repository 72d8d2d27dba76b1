using System.Numerics;

namespace Wheelie.Game;

/// <summary>A stage that tilts with the device: about 30 degrees per g about x and y, pulled a little towards ±1 g
/// beyond half a g. Nothing carries over between frames, so it follows at once.</summary>
public class LevelTilt : Component
{
    protected override void OnFrame()
    {
        Vector3 a = InputSystem.Of(Host).Acceleration;
        Transform.Rotation = Tilt(a, Time.DeltaTime);
    }

    /// <summary>The stage's world rotation for an acceleration <paramref name="a"/> in g.</summary>
    public static Quaternion Tilt(Vector3 a, float dt)
    {
        float f = Mathx.Clamp01(dt / 10f);
        float p = -a.Y;
        if (a.Y > 0.5f) p += (-1f - p) * f;
        else if (a.Y < -0.5f) p += (1f - p) * f;
        float q = a.X;
        if (a.X < -0.5f) q += (-1f - q) * f;
        else if (a.X > 0.5f) q += (1f - q) * f;
        return Mathx.Euler(p * 30f, q * 30f, 0f);
    }
}
