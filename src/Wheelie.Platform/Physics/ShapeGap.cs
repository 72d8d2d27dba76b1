using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>
/// Proof that a body's sphere or box is clear of a mesh triangle by more than a margin, in a few dot products.
/// The broad phase hands the narrow phase every pair whose loose boxes overlap; a riding bike stands on its
/// suspension, so its own spheres and box are near the track's triangles at every step yet touch them almost
/// never, and the library's general test (about a microsecond a pair with its reads) found nothing in all but a
/// tenth of a percent of them. A pair proved clear here (with the margin the caller asks for) is one the
/// library's test would have left without a contact; anything else goes to the library.
/// </summary>
internal static class ShapeGap
{
    /// <summary>How far apart two shapes must be proved beyond what they can close in a step, in metres: well beyond the library's tolerances.</summary>
    public const float Margin = 0.01f;

    /// <summary>
    /// True when <paramref name="shape"/> (a sphere or a box placed on its body) is provably more than
    /// <paramref name="margin"/> from the triangle, and stays so while it moves by <paramref name="drift"/> against
    /// it: along each axis that separates them, the gap must exceed the margin plus the part of the drift that
    /// closes it along that axis. A shape sliding along a surface closes no gap across it, so it is proved clear
    /// however fast it slides.
    /// </summary>
    public static bool ClearOfTriangle(ColliderShape shape, TriangleShape triangle, float margin, Vector3 drift = default)
    {
        var body = shape.RigidBody;
        if (body == null) return false;
        triangle.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        Vector3 a = Jx.N(ja), b = Jx.N(jb), c = Jx.N(jc);
        Quaternion rotation = Jx.N(body.Orientation);
        Vector3 centre = Jx.N(body.Position) + Vector3.Transform(Jx.N(shape.Translation), rotation);
        switch (shape.OriginalShape)
        {
            case SphereShape sphere:
            {
                // The triangle lies wholly behind the plane through its closest point across the line to the centre.
                Vector3 away = centre - SphereSweep.ClosestPoint(centre, a, b, c);
                float distance = away.Length();
                if (!(distance > sphere.Radius + margin)) return false;
                return distance - sphere.Radius > margin + Closing(drift, away / distance);
            }
            case BoxShape box:
                JMatrix m = shape.Transformation;
                Vector3 half = Jx.N(box.Size) * 0.5f;
                Vector3 u0 = Vector3.Transform(Jx.N(JVector.Transform(JVector.UnitX, m)), rotation);
                Vector3 u1 = Vector3.Transform(Jx.N(JVector.Transform(JVector.UnitY, m)), rotation);
                Vector3 u2 = Vector3.Transform(Jx.N(JVector.Transform(JVector.UnitZ, m)), rotation);
                return BoxClearOfTriangle(centre, u0, u1, u2, half, a, b, c, margin, drift);
            default:
                return false;
        }
    }

    /// <summary>How far <paramref name="drift"/> carries a shape against <paramref name="axis"/>, the unit direction from the triangle to it.</summary>
    private static float Closing(Vector3 drift, Vector3 axis) => MathF.Max(0f, -Vector3.Dot(drift, axis));

    /// <summary>
    /// True when a box (centre, unit axes, half extents) and a triangle are apart by more than <paramref name="margin"/>
    /// (and the part of <paramref name="drift"/> that closes the gap) along the triangle's normal or one of the box's
    /// axes. A gap along any axis bounds the distance from below; boxes that could be separated only along an
    /// edge-edge axis are left to the library.
    /// </summary>
    public static bool BoxClearOfTriangle(Vector3 centre, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half, Vector3 a, Vector3 b, Vector3 c, float margin, Vector3 drift = default)
    {
        if (Apart(u0, half.X, centre, a, b, c, margin, drift) || Apart(u1, half.Y, centre, a, b, c, margin, drift) || Apart(u2, half.Z, centre, a, b, c, margin, drift)) return true;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f)) return false;
        n /= length;
        float reach = half.X * MathF.Abs(Vector3.Dot(u0, n)) + half.Y * MathF.Abs(Vector3.Dot(u1, n)) + half.Z * MathF.Abs(Vector3.Dot(u2, n));
        float side = Vector3.Dot(centre - a, n);
        return MathF.Abs(side) - reach > margin + Closing(drift, side >= 0f ? n : -n);
    }

    private static bool Apart(Vector3 axis, float half, Vector3 centre, Vector3 a, Vector3 b, Vector3 c, float margin, Vector3 drift)
    {
        float mid = Vector3.Dot(axis, centre);
        float pa = Vector3.Dot(axis, a), pb = Vector3.Dot(axis, b), pc = Vector3.Dot(axis, c);
        float low = MathF.Min(pa, MathF.Min(pb, pc)), high = MathF.Max(pa, MathF.Max(pb, pc));
        return low - (mid + half) > margin + Closing(drift, -axis) || (mid - half) - high > margin + Closing(drift, axis);
    }
}
