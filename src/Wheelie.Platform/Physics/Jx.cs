/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, J
 * towards the library and N back, without changing axes, sign or scale.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>The one place where our math types and the physics library's meet.</summary>
internal static class Jx
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Nothing here normalizes q, so pass a unit quaternion to get a pure rotation.
    /// </summary>
    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static Bounds N(in JBoundingBox b) => Bounds.FromMinMax(N(b.Min), N(b.Max));

    /// <summary>
    /// One NaN or infinite component fails the whole vector.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
