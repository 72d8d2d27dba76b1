using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The force rules of one wheel's contact, kept apart from the cast and the body so that they can be checked
/// number by number. All vectors are world-space; only their y and z parts end up on the bike.
/// </summary>
public static class WheelForces
{
    /// <summary>What bounds a bottomed-out spring's push: the body's approach along the contact normal (m/s, its
    /// spin left out), the push that ends that approach within the step, and the bike's weight.</summary>
    public readonly record struct BottomStop(float Approach, float Force, float Weight);

    /// <summary>
    /// The suspension push before drive and brake: spring plus damper along <paramref name="direction"/>, less the
    /// other wheel's lift ÷ 1.3, scaled up when the spring is bottomed out, with negative y and z parts halved.
    /// A bottomed-out spring is a stop: landing (the wheel moving down in its own frame,
    /// <paramref name="wheel_velocity"/>.y &lt; 0) its y part is multiplied by max(5, 1.1 × |y speed|) and its z part by
    /// max(5, 1.1 × |z speed|); otherwise, on a face that leans back towards the rider, its y part by 4.
    /// The multiplied push is bounded only where it would throw the bike (<see cref="BottomedLimit"/>).
    /// </summary>
    public static Vector3 Suspension(float spring_force, float damper_force, Vector3 direction, Vector3 otherUpForce,
        bool bottomedOut, Vector3 wheel_velocity, Vector3 up, Vector3 normal, in BottomStop stop)
    {
        Vector3 f = (spring_force + damper_force) * direction - otherUpForce / 1.3f;
        if (bottomedOut)
        {
            float own = f.Length();
            bool landing = wheel_velocity.Y < 0f;
            if (landing)
            {
                // Landing hard: the stop has to grow with the impact speed or the body sinks through.
                f.Y *= MathF.Max(5f, 1.1f * MathF.Abs(wheel_velocity.Y));
                f.Z *= MathF.Max(5f, 1.1f * MathF.Abs(wheel_velocity.Z));
            }
            else if (Mathx.Cross(up, normal).X > 0f)
            {
                f.Y *= 4f;
            }
            float limit = BottomedLimit(own, landing, -wheel_velocity.Y, stop), len = f.Length();
            if (len > limit) f *= limit / len;
        }
        if (f.Y < 0f) f.Y /= 2f;
        if (f.Z < 0f) f.Z /= 2f;
        return f;
    }

    /// <summary>How many times the bike's weight a bottomed-out push may give beyond the push that stops the
    /// contact's approach within the step: a climb's × 4 and a slow landing's × 5 come to 15 to 19 weights for every
    /// bike, and the excess of one step lifts the body by centimetres, not metres.</summary>
    public const float ThrowMarginWeights = 20f;

    /// <summary>
    /// The most a bottomed-out push may be (never less than the spring and damper themselves, <paramref name="own"/>):
    /// the push that ends the body's approach within the step plus <see cref="ThrowMarginWeights"/> × its weight;
    /// but only the stop itself when a landing's downward speed, <paramref name="fall"/>, is mostly not the body
    /// coming at the surface: a wheel swung down by a tumble, or a pitched bike sliding along a slope, reads a fall
    /// the body does not have, and its multiplied push would fling it.
    /// </summary>
    public static float BottomedLimit(float own, bool landing, float fall, in BottomStop stop)
    {
        bool borrowed = landing && stop.Approach < 0.5f * fall;
        float bound = borrowed ? stop.Force : stop.Force + ThrowMarginWeights * stop.Weight;
        return MathF.Max(own, bound);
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
