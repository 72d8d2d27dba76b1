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
    /// A bottomed-out spring is a stop: landing (the body approaching the surface at <paramref name="approach"/> m/s
    /// along its normal) it pushes 1.1 × that speed times harder (at least 5 times), and climbing a face that leans
    /// back towards the rider 4 times harder in y; but never harder than <paramref name="stopForce"/>, the push that
    /// ends the approach within the step (nor less than the spring and damper themselves). The body's spin and its
    /// motion along the surface count for nothing, so a wheel flung into the ground by a tumble cannot fling it back.
    /// </summary>
    public static Vector3 Suspension(float spring_force, float damper_force, Vector3 direction, Vector3 otherUpForce,
        bool bottomedOut, float approach, Vector3 up, Vector3 normal, float stopForce)
    {
        Vector3 f = (spring_force + damper_force) * direction - otherUpForce / 1.3f;
        if (bottomedOut)
        {
            float own = f.Length();
            if (approach > 0f)
            {
                // Landing hard: the stop has to grow with the impact speed or the body sinks through.
                float k = MathF.Max(5f, 1.1f * approach);
                f.Y *= k;
                f.Z *= k;
            }
            else if (Mathx.Cross(up, normal).X > 0f)
            {
                f.Y *= 4f;
            }
            float limit = MathF.Max(own, stopForce), len = f.Length();
            if (len > limit) f *= limit / len;
        }
        if (f.Y < 0f) f.Y /= 2f;
        if (f.Z < 0f) f.Z /= 2f;
        return f;
    }

    /// <summary>The push that stops a body of <paramref name="mass"/> approaching a surface at
    /// <paramref name="approach"/> m/s within one step of <paramref name="dt"/> seconds, its weight held too.</summary>
    public static float StopForce(float mass, float approach, float dt) => mass * (MathF.Max(0f, approach) / dt + 9.81f);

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
