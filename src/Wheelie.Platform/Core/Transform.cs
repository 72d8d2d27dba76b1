using System.Numerics;

namespace Wheelie.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose cached and
/// recomputed lazily when it or an ancestor changes. Scale composes per axis (no shear is kept).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    // A dirty transform's world pose is stale and so is every descendant's: marking stops at a transform that is
    // already dirty, and a refresh cleans the parent before the child.
    private bool worldDirty = true;
    // The clock's reading at this transform's last change of its own pose or parent, and the newest such reading
    // along its chain of ancestors when its world pose was last worked out: that one changes with every move of
    // the transform or of an ancestor, and not when only the drawn pose was set.
    private static long clock;
    private long stamp = Interlocked.Increment(ref clock);
    private long worldStamp;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Changes whenever the world pose of this transform may have changed (used by physics to notice moves).</summary>
    internal long Version
    {
        get { Refresh(); return worldStamp; }
    }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => parent;
    /// <summary>The number of direct children.</summary>
    public int ChildCount => children.Count;
    /// <summary>The direct child at <paramref name="index"/> in hierarchy order.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The children in hierarchy order.</summary>
    public IReadOnlyList<Transform> Children => children;
    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root => parent == null ? this : parent.Root;

    /// <summary>The position relative to the parent (the world's for a root).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>The rotation relative to the parent; set values are normalised.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>The local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>The world position; setting it moves the local position to match.</summary>
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>The world rotation; setting it turns the local rotation to match.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The composed scale of this transform and its ancestors.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    /// <summary>The world direction of local +z; setting it turns the transform to face that way with world up kept up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of local +y; setting it replaces the rotation with the shortest turn of +y onto the given direction.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>The world direction of local +x.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Sets the world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose stays where it was and the
    /// local pose is recomputed; otherwise the local pose is kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{newParent!.SceneObject.Name}'.");
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var owner = SceneObject;
        var scene = owner.Scene;
        parent?.children.Remove(this);
        if (parent == null && newParent != null)
        {
            // No longer a root: the scene reaches it through its new parent.
            scene?.Roots.Remove(owner);
            owner.Scene = null;
        }
        else if (parent != null && newParent == null)
        {
            // Becomes a root of the scene it was in, so finds and scene loads still see it.
            owner.Scene = scene;
            scene?.Roots.Add(owner);
        }
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.Host.NotifyParentChanged(SceneObject);
        SceneObject.OnParentChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Moves by <paramref name="delta"/>, along the local axes by default or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.World ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Rotates by Euler angles (degrees), about local axes by default, or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion q = Mathx.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about an axis (local by default) by an angle in degrees.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        Vector3 worldAxis = space == Space.Self ? TransformDirection(axis) : axis;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Mathx.Deg2Rad) * Rotation;
    }

    /// <summary>Rotates about an axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, with up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        Vector3 d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Turns the forward axis towards another transform's position.</summary>
    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>A local point to world space: scaled, rotated and translated.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(Mathx.Scale(local, worldScale), worldRotation);
    }

    /// <summary>A world point to local space; a zero scale axis is left unscaled rather than dividing by zero.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 v = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(v.X, worldScale.X), SafeDiv(v.Y, worldScale.Y), SafeDiv(v.Z, worldScale.Z));
    }

    /// <summary>A local direction to world space: rotated only, so its length is kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction to local space: rotated only, so its length is kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A local vector to world space, scaled but not translated.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(Mathx.Scale(local, LossyScale), Rotation);

    /// <summary>A world vector to local space, rotated and unscaled but not translated.</summary>
    public Vector3 InverseTransformVector(Vector3 world)
    {
        Vector3 v = InverseTransformDirection(world), s = LossyScale;
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    /// <summary>The child with this name, or a descendant by a slash-separated path ("a/b/c"); null when absent.</summary>
    public Transform? Find(string path)
    {
        // Walks the path's parts in place (no split array): bindings resolve paths while a level runs.
        Transform cur = this;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in cur.children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The index among the parent's children; 0 for a root.</summary>
    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>Whether <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>The world pose as a matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    /// <summary>
    /// Sets the local pose for drawing only: the world pose follows, but the change does not count as a move (no
    /// <see cref="Version"/> step), so physics keeps taking the body as where it left it. The caller puts the exact
    /// pose back after drawing.
    /// </summary>
    internal void SetDrawnLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        // What is dirty already has only dirty descendants: a body written every step with a hundred parts under it
        // costs one visit, not a hundred, until something reads their poses again.
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void MarkDirty()
    {
        stamp = Interlocked.Increment(ref clock);
        MarkWorldDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
            worldStamp = stamp;
        }
        else
        {
            parent.Refresh();
            worldStamp = Math.Max(stamp, parent.worldStamp);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = Mathx.Scale(parent.worldScale, localScale);
            worldPosition = parent.worldPosition + Vector3.Transform(Mathx.Scale(localPosition, parent.worldScale), parent.worldRotation);
        }
        worldDirty = false;
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}

/// <summary>Whether a move or turn is expressed in the transform's own axes or the world's.</summary>
public enum Space
{
    /// <summary>The transform's own axes.</summary>
    Self,
    /// <summary>The world's axes.</summary>
    World,
}
