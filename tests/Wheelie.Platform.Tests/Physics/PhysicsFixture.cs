/*
 * Sets up a small physics scene for a test and moves it forward in fixed steps. A test creates a
 * PhysicsFixture, fills it through Body, Box and FlatMesh, and then calls Steps; these helpers
 * work on the one Host that the fixture holds. TriggerLog and StepAction are components that a
 * test attaches to its objects, so that the host calls back into the test while it is stepping.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

/// <summary>A headless host with a physics world and helpers to put bodies and colliders in it.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor asks for its physics world.
    /// </summary>
    public readonly TestHost Test = new(1);
    public Host Host => Test.Host;

    public PhysicsFixture(bool gravity = true)
    {
        World = PhysicsWorld.Of(Host);
        World.Deterministic = true;
        if (!gravity) World.Gravity = Vector3.Zero;
    }

    public PhysicsWorld World { get; }

    public float Dt => Host.Time.FixedDeltaTime;

    /// <summary>Runs whole physics steps (one frame per step).</summary>
    public void Steps(int n) => Host.Step(n, Host.Time.FixedDeltaTime);

    /// <summary>
    /// The position is set before the collider and body are added, so they start out in the right
    /// place. A null inertia leaves the body's own value alone.
    /// </summary>
    public Rigidbody Body(string name, Vector3 position, float mass = 1f, Vector3? inertia = null, float sphereRadius = 0.5f)
    {
        var o = Host.CreateObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = sphereRadius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // With no angular drag a spin keeps its speed, so tests can predict it from torque alone.
        rb.AngularDrag = 0f;
        if (inertia.HasValue) rb.Inertia = inertia.Value;
        return rb;
    }

    /// <summary>
    /// No Rigidbody is added, so the box is static scenery.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var o = Host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A flat grid of triangles in the x–z plane at height y, centred on the origin.</summary>
    public MeshCollider FlatMesh(string name, float y, float half, int cells)
    {
        var o = Host.CreateObject(name);
        o.Transform.Position = new Vector3(0, y, 0);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // For half = 3 and cells = 6 the spacing is 1, giving 7 × 7 = 49 vertices and 72
        // triangles.
        float step = 2f * half / cells;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                verts.Add(new Vector3(-half + i * step, 0, -half + j * step));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                // Vertices are stored in rows of cells + 1 with z running fastest. With 6 cells, i
                // = 1 and j = 2 give a = 9, b = 10, c = 16 and d = 17.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                // Both triangles wind so that their right-hand normal points up (+y).
                idx.AddRange([a, b, c, b, d, c]);
            }
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh(verts.ToArray(), idx.ToArray());
        return m;
    }
}

/// <summary>Counts the trigger reports an object receives.</summary>
internal sealed class TriggerLog : Component
{
    public int Enters, Stays, Exits;
    public readonly List<(TriggerPhase Phase, Collider Other, long Step)> Events = new();

    protected override void OnTriggerEnter(Collider other) { Enters++; Events.Add((TriggerPhase.Enter, other, Time.PhysicsStepCount)); }

    protected override void OnTriggerStay(Collider other) { Stays++; Events.Add((TriggerPhase.Stay, other, Time.PhysicsStepCount)); }

    protected override void OnTriggerExit(Collider other) { Exits++; Events.Add((TriggerPhase.Exit, other, Time.PhysicsStepCount)); }
}

/// <summary>Runs an action in every physics-step hook (where game code applies its forces).</summary>
internal sealed class StepAction : Component
{
    /// <summary>
    /// Runs in each step until it is cleared, so an action meant to push once must keep its own
    /// count or flag.
    /// </summary>
    public Action? Act;

    protected override void OnPhysicsStep() => Act?.Invoke();
}
