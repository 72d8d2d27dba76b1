using System.Numerics;

namespace Wheelie.Game;

/// <summary>The numbers behind the ride's feedback, apart from anything that draws or plays them.</summary>
public static class FeedbackRules
{
    /// <summary>Speeds into the ground (m/s, along the surface normal) from which a landing shows at all, and at
    /// which it counts as the hardest.</summary>
    public const float SoftLandingSpeed = 1.5f, HardestLandingSpeed = 10f;

    /// <summary>From this strength a landing thuds heavily.</summary>
    public const float HardLandingStrength = 0.55f;

    /// <summary>Seconds both wheels must have been off the ground for a touchdown to count as a landing.</summary>
    public const float MinAirTime = 0.18f;

    /// <summary>0 for a landing too soft to show, rising to 1 at <see cref="HardestLandingSpeed"/>.</summary>
    public static float LandingStrength(float impactSpeed)
    {
        if (!(impactSpeed > SoftLandingSpeed)) return 0f;
        return Math.Clamp((impactSpeed - SoftLandingSpeed) / (HardestLandingSpeed - SoftLandingSpeed), 0.05f, 1f);
    }

    /// <summary>Light, pale surfaces (sand, dirt roads, snow) raise dust; dark or grey ones (rock, tarmac, wood) gravel.</summary>
    public static SurfaceKick KickOf(Color surface)
    {
        float luma = 0.2126f * surface.R + 0.7152f * surface.G + 0.0722f * surface.B;
        return luma >= 0.45f ? SurfaceKick.Dust : SurfaceKick.Gravel;
    }

    /// <summary>The colour of what a surface throws up: its own colour, earthier for dust, darker for gravel.</summary>
    public static Color KickColor(Color surface)
    {
        var kind = KickOf(surface);
        // Dust is the surface's colour warmed and dimmed towards earth, so it still reads against a pale track.
        var c = kind == SurfaceKick.Dust ? Color.Lerp(surface, new Color(0.62f, 0.5f, 0.36f, 1f), 0.65f) : Color.Lerp(surface, new Color(0.25f, 0.22f, 0.2f, 1f), 0.35f);
        return new Color(c.R, c.G, c.B, 1f);
    }

    /// <summary>Dust particles a second from the rear wheel: under throttle, more with wheelspin (the wheel's
    /// own speed beyond the bike's) and with speed.</summary>
    public static float KickRate(bool throttle, float bikeSpeed, float wheelSpeed)
    {
        float spin = MathF.Max(0f, MathF.Abs(wheelSpeed) - MathF.Abs(bikeSpeed));
        float rate = (throttle ? 14f + 1.6f * MathF.Min(bikeSpeed, 20f) : 0f) + 10f * MathF.Min(spin, 4f);
        return MathF.Max(0f, rate);
    }

    /// <summary>Exhaust puffs a second: a trickle at idle, a stream with the throttle open.</summary>
    public static float ExhaustRate(bool throttle) => throttle ? 22f : 4f;

    /// <summary>A bike's character as four bars from 0 to 1, from its template's fields.</summary>
    public readonly record struct BikeBars(float TopSpeed, float Acceleration, float Handling, float Weight);

    /// <summary>The raw measures behind the bars: top speed (m/s), acceleration (drive force per kilogram),
    /// handling (how fast the lean's torque, mass × push-up / 2, turns the bike about its pitch inertia; the push-up
    /// alone without an inertia) and weight (kg).</summary>
    public static Vector4 Measures(float maxVelocityMagnitude, float motortorque, float mass, float pushupMultiplier, float pitchInertia) =>
        new(maxVelocityMagnitude,
            mass > 0f ? motortorque / mass : 0f,
            pitchInertia > 0f ? mass * pushupMultiplier / 2f / pitchInertia : pushupMultiplier,
            mass);

    /// <summary>
    /// The bars of every bike, each measure placed between the lowest and the highest in the garage (from 0.25 to
    /// 1, so the weakest still shows a bar); a measure all bikes share fills three quarters.
    /// </summary>
    public static BikeBars[] Bars(IReadOnlyList<Vector4> measures)
    {
        var bars = new BikeBars[measures.Count];
        if (measures.Count == 0) return bars;
        Vector4 lo = measures[0], hi = measures[0];
        foreach (var m in measures) { lo = Vector4.Min(lo, m); hi = Vector4.Max(hi, m); }
        for (int i = 0; i < measures.Count; i++)
        {
            var m = measures[i];
            bars[i] = new BikeBars(Place(m.X, lo.X, hi.X), Place(m.Y, lo.Y, hi.Y), Place(m.Z, lo.Z, hi.Z), Place(m.W, lo.W, hi.W));
        }
        return bars;
    }

    private static float Place(float v, float lo, float hi) => hi - lo < 1e-6f ? 0.75f : 0.25f + 0.75f * (v - lo) / (hi - lo);
}
