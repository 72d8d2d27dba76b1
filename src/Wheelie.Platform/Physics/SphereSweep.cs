using System.Numerics;

namespace Wheelie.Platform;

/// <summary>
/// A sphere swept against one triangle in closed form. The library's general sweep (conservative advancement over
/// support maps) costs about 5 µs per triangle, which made the two wheel casts a fifth of a bike's physics step;
/// this answers the same question in well under a microsecond.
/// </summary>
internal static class SphereSweep
{
    /// <summary>
    /// The first distance along <paramref name="dir"/> (a unit vector), within <paramref name="maxDistance"/>, at
    /// which a sphere of <paramref name="radius"/> starting at <paramref name="origin"/> touches the triangle, and
    /// the touching point on the triangle. A sphere that already lies within <paramref name="startGap"/> of the
    /// triangle at its start reports nothing, as the library's sweep does for shapes that touch at the start.
    /// </summary>
    public static bool Triangle(Vector3 origin, Vector3 dir, float radius, float maxDistance, Vector3 a, Vector3 b, Vector3 c,
        float startGap, out float distance, out Vector3 point)
    {
        distance = 0f;
        point = default;
        Vector3 closest = ClosestPoint(origin, a, b, c);
        float reach = radius + startGap;
        if (Vector3.DistanceSquared(closest, origin) < reach * reach) return false;

        Vector3 n = Vector3.Cross(b - a, c - a);
        float area = n.Length();
        if (area > 1e-12f)
        {
            Vector3 unit = n / area;
            float height = Vector3.Dot(origin - a, unit);
            if (height < 0f) { unit = -unit; height = -height; }
            float approach = -Vector3.Dot(dir, unit);
            // Touching the face comes before any edge: when that point lies inside, it is the answer.
            if (approach > 1e-9f && height >= radius)
            {
                float t = (height - radius) / approach;
                if (t > maxDistance) return false;
                Vector3 p = origin + dir * t - unit * radius;
                if (Inside(p, a, b, c, n))
                {
                    distance = t;
                    point = p;
                    return true;
                }
            }
        }

        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        Edge(origin, dir, radius, a, b, ref best, ref bestPoint);
        Edge(origin, dir, radius, b, c, ref best, ref bestPoint);
        Edge(origin, dir, radius, c, a, ref best, ref bestPoint);
        Corner(origin, dir, radius, a, ref best, ref bestPoint);
        Corner(origin, dir, radius, b, ref best, ref bestPoint);
        Corner(origin, dir, radius, c, ref best, ref bestPoint);
        if (!(best <= maxDistance)) return false;
        distance = best;
        point = bestPoint;
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;

    // The sphere's centre meeting the cylinder of the radius around an edge, between its ends.
    private static void Edge(Vector3 o, Vector3 d, float r, Vector3 e0, Vector3 e1, ref float best, ref Vector3 bestPoint)
    {
        Vector3 e = e1 - e0, m = o - e0;
        float ee = Vector3.Dot(e, e), ed = Vector3.Dot(e, d), em = Vector3.Dot(e, m);
        float qa = ee - ed * ed;
        if (!(qa > 1e-12f * ee) || !(ee > 0f)) return;   // moving along the edge: its ends decide
        float qb = ee * Vector3.Dot(m, d) - em * ed;
        float qc = ee * (Vector3.Dot(m, m) - r * r) - em * em;
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return;
        float t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f || t >= best) return;
        float s = (em + t * ed) / ee;
        if (s < 0f || s > 1f) return;
        best = t;
        bestPoint = e0 + e * s;
    }

    private static void Corner(Vector3 o, Vector3 d, float r, Vector3 v, ref float best, ref Vector3 bestPoint)
    {
        Vector3 m = o - v;
        float b = Vector3.Dot(m, d);
        if (b >= 0f) return;
        float disc = b * b - (Vector3.Dot(m, m) - r * r);
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= best) return;
        best = t;
        bestPoint = v;
    }

    /// <summary>The point of the triangle closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float sum = va + vb + vc;
        if (!(sum != 0f)) return a;   // a degenerate triangle
        float v = vb / sum, w = vc / sum;
        return a + ab * v + ac * w;
    }
}
