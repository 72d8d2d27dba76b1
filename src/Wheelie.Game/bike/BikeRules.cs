using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The bike body's small decision rules (drag, attitude goal, flip tracking), free of the scene so each can be
/// driven through its cases directly. The controller feeds them its fields and writes the results back.
/// </summary>
public static class BikeRules
{
    /// <summary>Linear drag while flying.</summary>
    public const float AirDrag = 0.1f;

    /// <summary>
    /// The ground linear drag: throttle (rear wheel down) or a running nitro boost gives drag only uphill, up to 1.2
    /// straight up; else the brake with the front wheel down climbs towards 10 at 20 per second; else 0.8 coasting.
    /// Never negative.
    /// </summary>
    public static float GroundDrag(bool throttle, bool rearGrounded, float cur_nos_boost, bool brake, bool frontGrounded,
        Vector3 velocity, float targetdrag, float dt)
    {
        float x;
        if ((throttle && rearGrounded) || cur_nos_boost > 0f)
        {
            float len = velocity.Length();
            x = len > 0f ? 1.2f * (velocity.Y / len) : 0f;
        }
        else if (brake && frontGrounded)
        {
            x = Mathx.MoveTowards(targetdrag, 10f, 20f * dt);
        }
        else
        {
            x = 0.8f;
        }
        return MathF.Max(x, 0f);
    }

    /// <summary>The angular drag while a lean is held on the ground: the nose rises at once but takes its time
    /// to come over, so a held lean back loops only after most of a second and a tap can be feathered. A feel
    /// choice: leaving the drag as the last lean-free step set it (about |pitch rate|, near 0 when cruising), a held
    /// lean back from 12 m/s loops after 0.45-0.58 s with the four bikes; with 18, after 0.86-1.20 s. The push-up and
    /// the lean torque are shared with the air, where a full flip takes 0.8-1.5 s, so they cannot be softened instead.</summary>
    public const float GroundLeanAngularDrag = 18f;

    /// <summary>
    /// The angular drag for this step, or null to leave it as it is. With no lean the pitch rate itself is the
    /// drag, so fast pitching is damped harder; a lean is free in the air and damped by
    /// <see cref="GroundLeanAngularDrag"/> on the ground.
    /// </summary>
    public static float? AngularDrag(bool anyLean, bool inAir, float pitchRate)
    {
        if (anyLean) return inAir ? 0.1f : GroundLeanAngularDrag;
        return MathF.Abs(pitchRate);
    }

    /// <summary>
    /// One step of the in-air attitude goal: the goal swings once from +0.3 to −0.3 and stays there; the current
    /// slope follows it at one unit per second. Returns the pitch correction in degrees about the bike's right
    /// axis (−2 × the error) to apply this step.
    /// </summary>
    public static float AttitudeStep(ref float cur_dir, ref float target_dir, Vector3 forward, float dt)
    {
        if (target_dir != -0.3f && cur_dir == target_dir) target_dir = -target_dir;
        cur_dir = Mathx.MoveTowards(cur_dir, target_dir, dt);
        float k = Mathx.Cross(new Vector3(0f, cur_dir, 1f), forward).X;
        return -2f * k;
    }

    /// <summary>
    /// The pitch angle of a forward axis for flip tracking, in degrees: 360 level facing −z, θ nose-up, 360 − θ
    /// nose-down.
    /// </summary>
    public static float FlipAngle(Vector3 forward)
    {
        float a0 = Mathx.SignedAngle(forward, -Vector3.UnitZ, Vector3.UnitX);
        return a0 < 0f ? -a0 : 360f - a0;
    }

    /// <summary>
    /// Adds this step's pitch change to the running total, ignoring the jump across the 0/360 seam, and wraps the
    /// total by 360 once it passes ±320. Returns the turn completed by a wrap: +1 a back flip (nose over the top
    /// backwards, the wrap from +320), −1 a front flip (the wrap from −320), 0 none.
    /// </summary>
    public static int FlipStep(Vector3 forward, ref float last_angle, ref float total_angle)
    {
        float a = FlipAngle(forward);
        float d = a - last_angle;
        if (MathF.Abs(d) > 100f) d = 0f;
        last_angle = a;
        total_angle += d;
        if (total_angle > 320f)
        {
            total_angle = -40f;
            return 1;
        }
        if (total_angle < -320f)
        {
            total_angle = 40f;
            return -1;
        }
        return 0;
    }

    /// <summary>Nitro fuel burnt per second while the boost runs: a full gauge (100) lasts three seconds.</summary>
    public const float NitroDrainPerSecond = 100f / 3f;

    /// <summary>
    /// One step of nitro. Held with fuel left, the boost is the nitro top speed's headroom over the usual top speed
    /// and the fuel burns down (never below 0); released, or with an empty gauge, there is no boost and no burn.
    /// </summary>
    public static float NitroStep(bool held, ref float fuel, float maxVelocityMagnitude, float nos_max_velocity, float dt)
    {
        if (!held || !(fuel > 0f)) return 0f;
        fuel = MathF.Max(0f, fuel - NitroDrainPerSecond * dt);
        return MathF.Max(0f, nos_max_velocity - maxVelocityMagnitude);
    }
}
