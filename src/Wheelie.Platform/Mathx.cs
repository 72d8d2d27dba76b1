using System.Numerics;

namespace Wheelie.Platform;

/// <summary>
/// The shared numeric helpers of the game, defined once. Angles are in degrees unless a name says otherwise.
/// The world frame is x right, y up, z forward, left-handed: a positive rotation about an axis turns clockwise
/// when looking along it, which is exactly what <see cref="Quaternion.CreateFromAxisAngle"/> does to coordinates.
/// </summary>
public static class Mathx
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Squared-length threshold under which two vectors count as equal.</summary>
    public const float VectorEqualityThreshold = 9.9999994e-11f;

    /// <summary>Dot-product threshold above which two rotations count as equal.</summary>
    public const float RotationEqualityThreshold = 1f - 1e-6f;

    /// <summary>The cross product a × b: perpendicular to both, its length |a||b| sin θ.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>+1 for s ≥ 0 (zero included), −1 otherwise.</summary>
    public static float Sign(float s) => s >= 0f ? 1f : -1f;

    /// <summary>lo if v &lt; lo, else hi if v &gt; hi, else v; tested in that order (so lo wins when lo &gt; hi).</summary>
    public static float Clamp(float v, float lo, float hi)
    {
        if (v < lo) return lo;
        if (v > hi) return hi;
        return v;
    }

    /// <summary>lo if v &lt; lo, else hi if v &gt; hi, else v (lo wins when lo &gt; hi).</summary>
    public static int Clamp(int v, int lo, int hi)
    {
        if (v < lo) return lo;
        if (v > hi) return hi;
        return v;
    }

    /// <summary>v held within [0, 1].</summary>
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t, t unclamped, so it extrapolates.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The inverse of lerp: where v lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Wraps an angle difference into (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Repeat(to - from, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Lerp between angles along the shorter way: b − a is wrapped into (−180, 180] first.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>Moves by at most <paramref name="maxStep"/> and lands exactly on the target when within reach.</summary>
    public static float MoveTowards(float current, float target, float maxStep)
    {
        if (MathF.Abs(target - current) <= maxStep) return target;
        return current + Sign(target - current) * maxStep;
    }

    /// <summary>Moves along the straight line by at most <paramref name="maxStep"/>, landing exactly on the target when within reach.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxStep >= 0f && sq <= maxStep * maxStep)) return target;
        float len = MathF.Sqrt(sq);
        return current + d / len * maxStep;
    }

    /// <summary>Like <see cref="MoveTowards(float,float,float)"/> for angles: goes the short way round and lands exactly.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxStep)
    {
        float d = DeltaAngle(current, target);
        if (-maxStep < d && d < maxStep) return target;
        return MoveTowards(current, current + d, maxStep);
    }

    /// <summary>The unsigned angle in degrees between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float c = Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>The unsigned angle with the sign of dot(n, cross(a, b)) by the rule of <see cref="Sign"/>.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 n) =>
        Angle(a, b) * Sign(Vector3.Dot(n, Cross(a, b)));

    /// <summary>Vectors are equal when the squared length of their difference is below 1e-10.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < VectorEqualityThreshold;

    /// <summary>Rotations are equal when their dot product exceeds 1 − 1e-6.</summary>
    public static bool Approximately(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > RotationEqualityThreshold;

    /// <summary>
    /// The rotation of Euler angles in degrees: z about the z axis first, then x about the x axis, then y about the y axis.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>The rotation for Euler angles in degrees (z, then x, then y), from a vector.</summary>
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry·Rx·Rz applied to column vectors.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m12 = 2f * (yz - wx);   // row 1 (y), column 2 (z)
        float sinX = Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.999999f)
        {
            x = MathF.Asin(sinX);
            float m02 = 2f * (xz + wy), m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold all of the remaining turn into y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            float m01 = 2f * (xy - wz), m00 = 1f - 2f * (yy + zz);
            y = MathF.Atan2(m01 * MathF.Sign(sinX), m00);
            z = 0f;
        }
        return new Vector3(Repeat(x * Rad2Deg, 360f), Repeat(y * Rad2Deg, 360f), Repeat(z * Rad2Deg, 360f));
    }

    /// <summary>The rotation whose forward axis points along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any perpendicular right axis.
            r = Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Cross(f, r);
        // Columns are the images of the basis axes: right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Rotates from one rotation towards another by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > RotationEqualityThreshold ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    /// <summary>The component-wise product, as a scale applies to a vector.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
