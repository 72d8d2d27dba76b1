using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>The rider hinge's choices (spring, damper, tilt, sway), free of the scene so each can be checked alone.</summary>
public static class RiderRules
{
    /// <summary>Stiff while leaning back; otherwise 70 at low speed, then 7 per unit of the body's speed once 11 × s reaches 70.</summary>
    public static float JointSpring(bool backlean, float bodySpeed)
    {
        if (backlean) return 500f;
        return 11f * bodySpeed < 70f ? 70f : 7f * bodySpeed;
    }

    /// <summary>12 at a standstill, falling with normalised speed to 1.5 from 0.875 up.</summary>
    public static float JointDamper(float normalizedSpeed) => Mathx.Clamp((1f - normalizedSpeed) * 12f, 1.5f, 12f);

    /// <summary>The hinge frame's tilt goal in degrees; leaning forward only counts on the ground.</summary>
    public static float TiltGoal(bool frontlean, bool backlean, bool throttle, bool inAir)
    {
        if (frontlean && !inAir) return 40f;
        if (backlean) return 10f;
        if (throttle) return 30f;
        return 15f;
    }

    /// <summary>The anchor height: 1.27 at a standstill down to 1.10 at top speed.</summary>
    public static float AnchorHeight(float normalizedSpeed) => 1.27f - 0.17f * normalizedSpeed;

    /// <summary>
    /// One step of the sway: from the centre pick a random point within 0.11 × speed, go there at one unit per
    /// second, come back to the centre, and again. The random source is drawn from only when a new point is due.
    /// </summary>
    public static Vector3 Sway(ref Vector3 defaultOffset, ref Vector3 defaultTargetOffset, float dt, RandomSource random, float normalizedSpeed)
    {
        if (Mathx.Approximately(defaultOffset, Vector3.Zero)) defaultTargetOffset = random.InsideUnitSphere() * 0.11f * normalizedSpeed;
        else if (Mathx.Approximately(defaultOffset, defaultTargetOffset)) defaultTargetOffset = Vector3.Zero;
        defaultOffset = Mathx.MoveTowards(defaultOffset, defaultTargetOffset, dt);
        return defaultOffset;
    }
}
