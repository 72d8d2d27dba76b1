/*
 * Times a small physics world under the regular solve and then the deterministic one. Run has
 * Build assemble a new host for each mode, then measures Frame calls whose 0.01 s matches the
 * fixed step set there, and last prints body count and bike state as evidence of what was
 * simulated. The nested Bike component does the riding: in each physics step it casts its wheels
 * at the track and pushes its body with the resulting forces. With WHEELIE_BENCH_TRACE set to 1,
 * allocations are listed step by step in place of the timing.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// A level-like physics world: a static track of about 2,000 triangles, one dynamic bike body held up by two
/// sphere-cast wheels with spring forces at the contacts, an 11-body ragdoll hanging on joints from a kinematic
/// anchor, and 30 dynamic props, stepped at 1/100 s (one step per frame).
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "track of ~2,000 triangles, bike with two sphere casts, 11-body ragdoll, 30 props: 3,000 steps";

    public void Run()
    {
        foreach (bool deterministic in new[] { false, true })
        {
            // A new world per mode means the second measurement starts from the same layout, not
            // from where the first one left the bike and props.
            var host = Build(out var bike, deterministic);
            if (Environment.GetEnvironmentVariable("WHEELIE_BENCH_TRACE") == "1") { TraceAllocations(host); continue; }
            var r = FrameMeter.Measure(() => host.Frame(0.01f), framesPerRound: 1000);
            Console.WriteLine($"physics ({(deterministic ? "deterministic" : "regular")} solve): {r}");
            Console.WriteLine($"  one step per frame; steps {host.Time.PhysicsStepCount}; bodies {host.Physics().BodyCount}; bike at z {bike.Transform.Position.Z:F1}, y {bike.Transform.Position.Y:F2}, grounded casts {bike.GetComponent<Bike>()!.Grounded}");
        }
    }

    /// <summary>
    /// Prints the steps on which the calling thread allocated managed memory; allocations on other
    /// threads are not counted. The first 500 frames run unreported as warm-up, leaving 3,000
    /// observed. The printing allocates too, but outside the span between the two readings.
    /// </summary>
    private static void TraceAllocations(Host host)
    {
        for (int i = 0; i < 3500; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(0.01f);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0 && i >= 500) Console.WriteLine($"  step {host.Time.PhysicsStepCount}: {used} bytes");
        }
    }

    public static Host Build(out Rigidbody bike, bool deterministic)
    {
        var host = new Host(3);
        // Must equal the time passed to Frame in Run and TraceAllocations, or a frame no longer
        // stands for one step.
        host.Time.FixedDeltaTime = 0.01f;
        var world = host.Physics();
        world.Deterministic = deterministic;

        // Track: a bumpy strip 4 wide along −z, 1,000 segments of two triangles.
        var track = host.CreateObject("track");
        track.Layer = 3;
        var verts = new Vector3[2002];
        var idx = new int[6000];
        for (int i = 0; i <= 1000; i++)
        {
            // z runs from 10 at i = 0 to -490 at i = 1000; the restart threshold in Bike depends
            // on that far end.
            float z = -i * 0.5f + 10f;
            float y = MathF.Sin(i * 0.05f) * 1.5f + MathF.Sin(i * 0.31f) * 0.1f;
            verts[2 * i] = new Vector3(-2f, y, z);
            verts[2 * i + 1] = new Vector3(2f, y, z);
        }
        for (int i = 0; i < 1000; i++)
        {
            // Segment i uses vertex pairs i and i + 1, so 1,001 pairs make 1,000 segments. Segment
            // 2 has a = 4 and gives triangles (4, 5, 6) and (5, 7, 6), both wound so that their
            // right-hand normals point up.
            int a = 2 * i, k = 6 * i;
            idx[k] = a; idx[k + 1] = a + 1; idx[k + 2] = a + 2;
            idx[k + 3] = a + 1; idx[k + 4] = a + 3; idx[k + 5] = a + 2;
        }
        track.AddComponent<MeshCollider>().SetMesh(verts, idx);

        // Bike: one body, two wheels as sphere casts with spring-damper forces at the contacts.
        var b = host.CreateObject("bike");
        b.Layer = 6;
        // The track is about 0.7 high here, beyond the wheels' reach, so the bike begins with a
        // short drop.
        b.Transform.Position = new Vector3(0, 2.5f, 5f);
        b.Transform.Rotation = Mathx.Euler(0, 180, 0);
        var chassis = b.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(0.4f, 0.5f, 1.6f);
        chassis.Center = new Vector3(0, 0.3f, 0);
        bike = b.AddComponent<Rigidbody>();
        bike.Mass = 200f;
        bike.Inertia = new Vector3(45f, 45f, 20f);
        bike.NeverSleep = true;
        bike.EnableCcd = true;
        // Leaves movement in y and z plus pitch, so the bike cannot drift off the 4-wide strip.
        bike.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        bike.AngularDrag = 2f;
        b.AddComponent<Bike>();

        // Ragdoll: hips on a kinematic anchor, ten limbs on socket joints.
        var anchor = host.CreateObject("gallows");
        anchor.Transform.Position = new Vector3(0, 8f, -30f);
        var anchorBody = anchor.AddComponent<Rigidbody>();
        anchorBody.IsKinematic = true;
        var hips = Limb(host, "hips", anchor.Transform.Position + new Vector3(0, -0.3f, 0), anchorBody, new Vector3(0, 0.3f, 0));
        var chest = Limb(host, "chest", hips.Transform.Position + new Vector3(0, 0.4f, 0), hips, new Vector3(0, -0.2f, 0));
        Limb(host, "head", chest.Transform.Position + new Vector3(0, 0.35f, 0), chest, new Vector3(0, -0.15f, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            var upperArm = Limb(host, "upperArm", chest.Transform.Position + new Vector3(side * 0.3f, 0, 0), chest, new Vector3(-side * 0.15f, 0, 0));
            Limb(host, "lowerArm", upperArm.Transform.Position + new Vector3(side * 0.3f, 0, 0), upperArm, new Vector3(-side * 0.15f, 0, 0));
            var thigh = Limb(host, "thigh", hips.Transform.Position + new Vector3(side * 0.15f, -0.4f, 0), hips, new Vector3(0, 0.2f, 0));
            Limb(host, "shin", thigh.Transform.Position + new Vector3(0, -0.4f, 0), thigh, new Vector3(0, 0.2f, 0));
        }

        // Props scattered on the track.
        for (int i = 0; i < 30; i++)
        {
            var p = host.CreateObject("prop" + i);
            p.Layer = 9;
            // Prop 7, for example, lands at x 0, y 5, z -61, as a sphere of mass 12. The x values
            // -1.2, 0 and 1.2 all lie within the strip.
            p.Transform.Position = new Vector3((i % 3 - 1) * 1.2f, 4f + (i % 5) * 0.5f, -5f - i * 8f);
            if (i % 2 == 0) p.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            else p.AddComponent<SphereCollider>().Radius = 0.3f;
            p.AddComponent<Rigidbody>().Mass = 5f + i;
        }
        return host;
    }

    /// <summary>
    /// Creates one capsule body jointed to a parent that must already exist, and returns it so
    /// further limbs can hang from it. The anchor is an offset from the limb's own centre: the
    /// chest sits 0.4 above the hips with anchor -0.2, putting the joint halfway. It must not be
    /// zero, since normalizing it for the axis would give NaN.
    /// </summary>
    private static Rigidbody Limb(Host host, string name, Vector3 position, Rigidbody parent, Vector3 anchor)
    {
        var o = host.CreateObject(name);
        o.Layer = 7;
        o.Transform.Position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.08f;
        c.Height = 0.35f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 6f;
        rb.Inertia = new Vector3(0.08f);
        var j = o.AddComponent<SocketJoint>();
        j.ConnectedBody = parent;
        j.Anchor = anchor;
        j.Axis = Vector3.Normalize(anchor);
        j.SwingLimit = 70f;
        return rb;
    }

    /// <summary>Two sphere-cast wheels with a spring and damper, and a drive force, in the physics-step hook.</summary>
    private sealed class Bike : Component
    {
        private Rigidbody body = null!;
        /// <summary>
        /// Suspension length per wheel from the previous step, kept to derive the damper's speed.
        /// </summary>
        private readonly float[] lastLength = new float[2];
        /// <summary>
        /// Wheels touching the track in the latest step, 0 to 2.
        /// </summary>
        public int Grounded;

        protected override void Start() => body = GetComponent<Rigidbody>()!;

        protected override void OnPhysicsStep()
        {
            float dt = Time.DeltaTime;
            var world = this.Physics();
            Grounded = 0;
            // Past the end of the strip the bike starts over, so every round times a bike on the track.
            if (body.Position.Z < -480f)
            {
                // Both velocities are cleared as well, so the new lap begins from rest like the
                // first.
                body.Position = new Vector3(0, 2.5f, 5f);
                body.Rotation = Mathx.Euler(0, 180, 0);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            for (int w = 0; w < 2; w++)
            {
                Vector3 top = Transform.TransformPoint(new Vector3(0, 0, w == 0 ? 0.7f : -0.7f));
                Vector3 up = Transform.Up;
                const float radius = 0.33f, rest = 0.45f, travel = 0.15f;
                // The cast starts one radius above the mount, which is why the radius is added to
                // the reach and subtracted from the hit distance. The mask admits only layer 3,
                // the track, so chassis, limbs and props are never taken for ground.
                if (world.SphereCast(top + up * radius, radius, -up, out var hit, rest + travel + radius, 1 << 3))
                {
                    Grounded++;
                    float length = Math.Clamp(hit.Distance - radius, rest - travel, rest + travel);
                    float springVelocity = (lastLength[w] - length) / dt;
                    lastLength[w] = length;
                    // Stiffness times compression plus damping times closing speed. A hit distance
                    // of 0.70 gives length 0.37, 0.08 short of rest, so the spring adds 1600;
                    // shortening by 0.001 in a 0.01 s step adds another 200.
                    float f = 20000f * (rest - length) + 2000f * springVelocity;
                    // On level ground, normal (0, 1, 0) gives (0, 0, -1), down the track; on a
                    // slope the drive follows the surface.
                    Vector3 forward = Mathx.Cross(hit.Normal, Vector3.UnitX);
                    // Only the second wheel drives, and only below speed 5, which holds the pace
                    // roughly steady.
                    float drive = w == 1 && body.Velocity.Length() < 5f ? 1600f : 0f;
                    body.AddForceAtPosition(up * f + forward * drive, hit.Point);
                }
                else
                {
                    // An airborne wheel counts as fully extended, so landing is damped from 0.6.
                    // The opening drop also passes here, replacing the array's initial zeros
                    // before any contact uses them.
                    lastLength[w] = rest + travel;
                }
            }
        }
    }
}
