using System.Numerics;

namespace Wheelie.Platform;

/// <summary>Analytic IK for a chain of two bones (upper, middle, end) and a turn of one bone towards a point.</summary>
public static class IkSolver
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="mid"/> so that <paramref name="end"/> reaches
    /// <paramref name="target"/> (world space). The limb bends in the plane it bends in now; when it is straight,
    /// towards <paramref name="bendHint"/>. A target out of reach gets the limb fully stretched, pointing at it.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform mid, Transform end, Vector3 target, Vector3 bendHint)
    {
        Vector3 a = upper.Position, b = mid.Position, c = end.Position;
        float lenUpper = Vector3.Distance(a, b), lenLower = Vector3.Distance(b, c);
        if (lenUpper < 1e-6f || lenLower < 1e-6f) return;

        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (dist < 1e-6f) return;
        Vector3 dir = toTarget / dist;
        float reach = lenUpper + lenLower;
        float minReach = MathF.Abs(lenUpper - lenLower);
        dist = Math.Clamp(dist, minReach + 1e-5f, reach);

        // The bend direction: where the middle joint sits off the line from the root to the end, else the hint.
        Vector3 bend = b - a;
        Vector3 chord = c - a;
        if (chord.LengthSquared() > 1e-12f)
        {
            Vector3 cn = Vector3.Normalize(chord);
            bend -= Vector3.Dot(bend, cn) * cn;
        }
        if (bend.LengthSquared() < 1e-8f * lenUpper * lenUpper) bend = bendHint;
        bend -= Vector3.Dot(bend, dir) * dir;
        if (bend.LengthSquared() < 1e-12f)
        {
            bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((lenUpper * lenUpper + dist * dist - lenLower * lenLower) / (2f * lenUpper * dist), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 midGoal = a + lenUpper * (cosA * dir + sinA * bend);

        upper.Rotation = Mathx.FromToRotation(b - a, midGoal - a) * upper.Rotation;
        Vector3 m = mid.Position, e = end.Position;
        Vector3 endGoal = a + dir * dist;
        mid.Rotation = Mathx.FromToRotation(e - m, endGoal - m) * mid.Rotation;
    }

    /// <summary>Turns <paramref name="bone"/> so its forward axis points further towards <paramref name="target"/>:
    /// by <paramref name="weight"/> of the way, by at most <paramref name="maxDegrees"/>.</summary>
    public static void LookAt(Transform bone, Vector3 target, float weight, float maxDegrees = 180f)
    {
        if (weight <= 0f) return;
        Vector3 to = target - bone.Position;
        if (to.LengthSquared() < 1e-12f) return;
        Vector3 fwd = bone.Forward;
        Quaternion full = Mathx.FromToRotation(fwd, to);
        float angle = Mathx.Angle(fwd, to);
        float turn = MathF.Min(angle, maxDegrees) * Mathx.Clamp01(weight);
        if (angle < 1e-4f) return;
        Quaternion partial = Quaternion.Slerp(Quaternion.Identity, full, turn / angle);
        bone.Rotation = partial * bone.Rotation;
    }
}
