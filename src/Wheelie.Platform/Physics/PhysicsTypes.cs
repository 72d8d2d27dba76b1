using System.Numerics;

namespace Wheelie.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and its relatives treat their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force acting for one physics step: Δv = F·dt/m, applied at the next step.</summary>
    Force,

    /// <summary>A continuous acceleration for one physics step: Δv = a·dt, independent of the mass.</summary>
    Acceleration,

    /// <summary>An impulse applied at once: Δv = J/m.</summary>
    Impulse,

    /// <summary>A velocity change applied at once, independent of the mass.</summary>
    VelocityChange,
}

/// <summary>Position and rotation locks of a rigid body, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing locked.</summary>
    None = 0,
    /// <summary>No movement along world x.</summary>
    FreezePositionX = 1 << 1,
    /// <summary>No movement along world y.</summary>
    FreezePositionY = 1 << 2,
    /// <summary>No movement along world z.</summary>
    FreezePositionZ = 1 << 3,
    /// <summary>No turning about world x.</summary>
    FreezeRotationX = 1 << 4,
    /// <summary>No turning about world y.</summary>
    FreezeRotationY = 1 << 5,
    /// <summary>No turning about world z.</summary>
    FreezeRotationZ = 1 << 6,
    /// <summary>No movement along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>The body neither moves nor turns.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// The contact record of a cast. A default value is the cleared record: no collider, no body, no transform and
/// zero point, normal and distance; every cast clears it before it searches.
/// </summary>
public struct RaycastHit
{
    /// <summary>Where the ray or the swept sphere touched the surface, in world space.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the contact, pointing out of the surface hit.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray origin or the sphere's centre travelled along the cast direction.</summary>
    public float Distance;

    /// <summary>The collider hit; null after a miss.</summary>
    public Collider? Collider;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider's rigid body when it has one, else of the collider's object.</summary>
    public readonly Transform? Transform => Collider == null ? null : (Collider.AttachedRigidbody?.Transform ?? Collider.Transform);

    /// <summary>The record of a miss.</summary>
    public void Clear() => this = default;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    /// <summary>The box's centre in world space.</summary>
    public Vector3 Center;
    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents;

    /// <summary>A box centred on <paramref name="center"/> with the full <paramref name="size"/> along each axis.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>The box spanning two corners; <paramref name="min"/> must not exceed <paramref name="max"/> on any axis.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The full size along each axis (twice the extents).</summary>
    public readonly Vector3 Size => Extents * 2f;
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 Min => Center - Extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Whether the point is inside the box or on its surface.</summary>
    public readonly bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(other.Center - Center), e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box to hold <paramref name="other"/> as well.</summary>
    public void Encapsulate(Bounds other)
    {
        Vector3 min = Vector3.Min(Min, other.Min), max = Vector3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>The centre and size, for logs.</summary>
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A hinge spring: a torque of <see cref="Spring"/> × (target − angle) − <see cref="Damper"/> × angular speed.</summary>
public struct JointSpring
{
    /// <summary>Stiffness in torque units per radian.</summary>
    public float Spring;

    /// <summary>Damping in torque units per radian/second.</summary>
    public float Damper;

    /// <summary>The rest angle in degrees.</summary>
    public float TargetPosition;
}

/// <summary>Angle limits of a hinge in degrees.</summary>
public struct JointLimits
{
    /// <summary>The lowest angle in degrees.</summary>
    public float Min;
    /// <summary>The highest angle in degrees.</summary>
    public float Max;
}
