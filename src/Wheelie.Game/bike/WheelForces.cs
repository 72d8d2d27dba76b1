using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The force rules of one wheel's contact, kept apart from the cast and the body so that they can be checked
/// number by number. All vectors are world-space; only their y and z parts end up on the bike.
/// </summary>
public static class WheelForces
{
    /// <summary>
    /// The suspension push before drive and brake: spring plus damper along <paramref name="direction"/>, less the
    /// other wheel's lift ÷ 1.3, scaled up when the spring is bottomed out, with negative y and z parts halved.
    /// </summary>
    public static Vector3 Suspension(float spring_force, float damper_force, Vector3 direction, Vector3 otherUpForce,
        bool bottomedOut, Vector3 wheel_velocity, Vector3 up, Vector3 normal)
    {
        Vector3 f = (spring_force + damper_force) * direction - otherUpForce / 1.3f;
        if (bottomedOut)
        {
            if (wheel_velocity.Y < 0f)
            {
                // Landing hard: the stop has to grow with the impact speed or the body sinks through.
                f.Y *= MathF.Max(5f, 1.1f * MathF.Abs(wheel_velocity.Y));
                f.Z *= MathF.Max(5f, 1.1f * MathF.Abs(wheel_velocity.Z));
            }
            else if (Mathx.Cross(up, normal).X > 0f)
            {
                f.Y *= 4f;
            }
        }
        if (f.Y < 0f) f.Y /= 2f;
        if (f.Z < 0f) f.Z /= 2f;
        return f;
    }

    /// <summary>The ground's forward direction under a contact normal: cross(normal, +x); (0, 0, −1) on flat ground.</summary>
    public static Vector3 GroundForward(Vector3 normal) => Mathx.Cross(normal, Vector3.UnitX);

    /// <summary>
    /// The whole contact force of a step: suspension, then drive along the ground and the brake, except while this
    /// wheel is being lifted (and not bottomed out). A bottomed-out wheel drops its lift request for the step.
    /// </summary>
    public static Vector3 Step(Vector3 suspension, bool bottomedOut, ref bool pushUp, float motor_torque, float brake_torque,
        Vector3 wheel_velocity, Vector3 groundForward, Vector3 axis)
    {
        Vector3 brake = Mathx.Sign(wheel_velocity.Z) * brake_torque * (groundForward + axis);
        if (bottomedOut)
        {
            pushUp = false;
            return suspension + motor_torque * groundForward + brake;
        }
        if (pushUp) return suspension;
        return suspension + motor_torque * groundForward + brake;
    }
}
