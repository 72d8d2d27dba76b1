using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wheelie.Platform;

/// <summary>
/// Base of every collider. A collider on an object whose own or an ancestor's <see cref="Rigidbody"/> is in the
/// world is a shape of that body; any other collider is static geometry of its own, which follows its transform
/// when moved (the pose is taken before each physics step). A collider is in the world while it is enabled and
/// its object is shown (and, for a body's collider, while the body is).
/// <para>A collider with <see cref="IsTrigger"/> reports overlaps instead of colliding: each physics step, after
/// the world has stepped, every overlapping pair with at least one trigger and at least one rigid body is reported
/// as enter (first step), stay (every following step) and exit (the first step apart), to the components of
/// both colliders' objects, and also of the rigid body's object when that is a different object, with the other
/// collider as argument. The collision matrix and ignored pairs apply to triggers as well.</para>
/// <para>Ending contacts: a pair whose colliders are both still in the world ends with an exit report, whatever
/// ended it (separation, a cleared trigger flag, a layer or ignore change). A collider that leaves the world
/// (disabled, its object hidden or destroyed, its body removed) ends all its contacts silently: neither side
/// gets an exit; when it comes back while still overlapping, a fresh enter is reported.</para>
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;

    /// <summary>A trigger volume reports enter, stay and exit and has no contact response.</summary>
    public bool IsTrigger;

    private Vector3 center;
    private float friction = 0.6f, bounciness;

    /// <summary>Sliding friction; a body uses the largest of its colliders'.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); World?.ApplyMaterial(this); }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; a body uses the largest of its colliders'.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); World?.ApplyMaterial(this); }
    }

    private protected Collider() => Id = Interlocked.Increment(ref nextId);

    internal readonly int Id;
    internal PhysicsWorld? World;
    internal bool Registered;

    /// <summary>True while the collider's shapes are in the physics world.</summary>
    internal bool InWorld;

    /// <summary>The body this collider is a shape of (null for static geometry).</summary>
    internal Rigidbody? Owner;

    /// <summary>Static geometry: the collider's own bodies (one, or one per chunk of a mesh).</summary>
    internal readonly List<RigidBody> StaticBodies = new();

    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool ShapeDirty = true;

    /// <summary>The trigger flag as it was when the shapes were last filed in the broad phase.</summary>
    internal bool FiledAsTrigger;
    internal long PoseVersion = -1;

    // Scratch of the physics world's cast regions while one is filled: this collider's place in its list.
    internal long RegionStamp = -1;
    internal int RegionSlot;
    /// <summary>The colliders this one has a collision switched off with (see <see cref="PhysicsWorld.IgnoreCollision"/>).</summary>
    internal List<Collider>? IgnoredWith;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;

    /// <summary>The centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider belongs to (its object's or the nearest ancestor's), or null.</summary>
    public Rigidbody? AttachedRigidbody => InWorld ? Owner : FindOwner();

    /// <summary>The world-space box around the collider; empty at the object's position when not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!InWorld || Shapes.Count == 0) return new Bounds(SceneObjectOrNull?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            JBoundingBox box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return Jx.N(box);
        }
    }

    /// <summary>The point on the collider closest to <paramref name="position"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => World?.ClosestPoint(this, position) ?? position;

    internal Rigidbody? FindOwner()
    {
        if (this is MeshCollider) return null;
        for (var t = SceneObjectOrNull?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkStructureDirty();
    }

    /// <summary>The primitive shape at the given world scale, in the collider's own frame centred at its centre.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Local rotation of the primitive relative to the object (capsule direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Adds the collider to the host's physics world, creating the world on first use.</summary>
    protected sealed override void OnEnable() => PhysicsWorld.Of(Host).AddCollider(this);

    /// <summary>Takes the collider out of the physics world; it stops colliding and reporting triggers.</summary>
    protected sealed override void OnDisable() => World?.RemoveCollider(this);

    private protected sealed override void AfterDestroy()
    {
        if (IgnoredWith is { Count: > 0 }) Host.FindSystem<PhysicsWorld>()?.ForgetIgnoredPairs(this);
    }
}

/// <summary>The shape of a primitive collider placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    // A static mesh's triangles pass to an identical collider that replaces it (a level loaded again).
    public Collider Collider;

    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>The full edge lengths of the box in local units (before the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(Mathx.Scale(size, scale));
        s = Vector3.Max(s, new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>The sphere's radius before scaling; the object's largest scale axis scales it.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        return new SphereShape(MathF.Max(r, 1e-4f));
    }
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> along axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f, height = 2f;
    private int direction = 1;

    /// <summary>The radius of the capsule's ends and body, before scaling.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    /// <summary>End to end, caps included.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    /// <summary>The axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); }
    }

    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// Static triangle-mesh geometry (generated track surfaces). The mesh is given in the local space of the object's
/// transform and split into chunks of at most <see cref="TrianglesPerChunk"/> triangles, each its own static body,
/// so that the broad phase keeps its cost down. A mesh collider is always static, even under a rigid body; moved,
/// it follows its transform like other static geometry (scale is taken when the mesh is set or the collider enabled).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Triangles per static body.</summary>
    public const int TrianglesPerChunk = 2000;

    internal Vector3[] Vertices = [];
    internal int[] Indices = [];

    /// <summary>What the bodies in the world were built from (null while none are).</summary>
    internal MeshBuild? Built;

    /// <summary>The number of triangles of the current mesh.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Sets the mesh: vertices in local space and three indices per triangle. Degenerate triangles are skipped.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"A triangle mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = (Vector3[])vertices.Clone();
        Indices = (int[])indices.Clone();
        MarkShapeDirty();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
}

/// <summary>The mesh and scale a mesh collider's static bodies were built from (they follow its pose by themselves).</summary>
internal sealed record MeshBuild(Vector3[] Vertices, int[] Indices, Vector3 Scale, bool Trigger)
{
    public bool SameAs(MeshBuild o) =>
        Scale == o.Scale && Trigger == o.Trigger && Vertices.AsSpan().SequenceEqual(o.Vertices) && Indices.AsSpan().SequenceEqual(o.Indices);
}
