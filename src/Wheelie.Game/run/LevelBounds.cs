using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// Where a level's ride can be: between its lowest and highest ground, along the track from its start point to its
/// finish, and across it the width of the ground under the start point. Read from the level's static ground-layer
/// colliders, whatever built them. A bike or rider outside <see cref="Contains"/> has left the level and crashes.
/// </summary>
public readonly record struct LevelBounds(float LowestGround, float HighestGround, float StartZ, float FinishZ, float CentreX, float HalfWidth)
{
    /// <summary>How far above the highest ground a ride may go.</summary>
    public const float Above = 50f;

    /// <summary>How far before the start and past the finish a ride may go.</summary>
    public const float Along = 100f;

    /// <summary>The half width taken when no ground lies under the start point.</summary>
    public const float DefaultHalfWidth = 2f;

    /// <summary>+1 when the level runs towards +z, −1 when towards −z.</summary>
    public float Direction => FinishZ >= StartZ ? 1f : -1f;

    public bool Contains(Vector3 p)
    {
        if (!(p.Y >= LowestGround) || p.Y > HighestGround + Above) return false;
        float s = (p.Z - StartZ) * Direction;
        return s >= -Along && s <= MathF.Abs(FinishZ - StartZ) + Along;
    }

    /// <summary>The bounds of the level the set-up created, or none while it has no level or no ground yet.</summary>
    public static LevelBounds? Of(GameLevelManagerController setup)
    {
        var level = setup._levels;
        var start = setup.StartPoint;
        if (!Live.IsAlive(level) || start == null) return null;
        return Of(level!, start.Position);
    }

    /// <summary>The bounds of the ground under <paramref name="level"/>, its ride starting at <paramref name="start"/>.</summary>
    public static LevelBounds? Of(SceneObject level, Vector3 start)
    {
        int ground = Layers.NameToLayer(Triggers.GroundLayer);
        var world = PhysicsWorld.Of(level.Host);
        // The cast brings the world's colliders up to date, so that their bounds are known.
        float halfWidth = DefaultHalfWidth;
        if (world.Raycast(start + Vector3.UnitY, -Vector3.UnitY, out var under, 50f, 1 << ground) && under.Collider is { } track)
        {
            Bounds tb = track.Bounds;
            halfWidth = MathF.Max(MathF.Abs(tb.Min.X - start.X), MathF.Abs(tb.Max.X - start.X));
        }
        float low = float.PositiveInfinity, high = float.NegativeInfinity, far = start.Z, farthest = 0f;
        foreach (var c in level.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c.SceneObject.Layer != ground || c.AttachedRigidbody != null) continue;
            Bounds b = c.Bounds;
            if (b.Size == Vector3.Zero) continue;
            low = MathF.Min(low, b.Min.Y);
            high = MathF.Max(high, b.Max.Y);
            foreach (float z in (ReadOnlySpan<float>)[b.Min.Z, b.Max.Z])
                if (MathF.Abs(z - start.Z) > farthest) { farthest = MathF.Abs(z - start.Z); far = z; }
        }
        if (float.IsInfinity(low)) return null;
        float finish = FindFinish(level.Transform)?.Position.Z ?? far;
        return new LevelBounds(low, high, start.Z, finish, start.X, halfWidth);
    }

    private static Transform? FindFinish(Transform t)
    {
        if (t.SceneObject.CompareTag("Finish")) return t;
        foreach (var c in t.Children)
            if (FindFinish(c) is { } f) return f;
        return null;
    }
}
