/*
 * Checks the physics world's sphere casts, raycasts and sphere overlaps against geometry worked
 * out by hand, against Jitter2's own sweep, and against themselves with cast regions switched on
 * and off. Each test builds its scene in a new PhysicsFixture and queries its World. The hand-made
 * scenes are queried without a call to Steps, so they rely on new colliders being visible to
 * queries at once. The two randomised tests use fixed seeds and put the cast number in their
 * messages, so a failing cast can be found again.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class CastTests
{
    /// <summary>
    /// A layer index, not a mask: it is assigned to colliders as it is and shifted as 1 &lt;&lt;
    /// Ground for queries.
    /// </summary>
    private const int Ground = 3;

    /// <summary>
    /// Both variants have their surface at y = 0, the box because its centre is at -0.5 with a
    /// height of 1, so one set of expected numbers serves both.
    /// </summary>
    private static Collider MakeGround(PhysicsFixture f, bool mesh) =>
        mesh ? f.FlatMesh("ground", 0f, 20f, 8) : f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: Ground);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SphereCastOntoFlatGroundReportsDistanceAndUpNormal(bool mesh)
    {
        var f = new PhysicsFixture();
        var ground = MakeGround(f, mesh);
        ground.SceneObject.Layer = Ground;
        // The sphere's centre starts 5 above the surface and stops one radius short of it: 5 - 0.5
        // = 4.5. The hit point is on the surface, not at the sphere's centre.
        Assert.True(f.World.SphereCast(new Vector3(0.3f, 5f, -0.7f), 0.5f, -Vector3.UnitY, out var hit, 10f, 1 << Ground));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"{hit.Normal}");
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0f, -0.7f), hit.Point) < 1e-2f, $"{hit.Point}");
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(ground.Transform, hit.Transform);

        // The direction has length 2 on purpose. The expected distance is still 5, so distances
        // are in world units and not in multiples of the direction.
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5f, -0.7f), new Vector3(0, -2, 0), out var ray, 10f, 1 << Ground));
        Assert.Equal(5f, ray.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, ray.Normal) < 1e-3f);
    }

    /// <summary>
    /// Builds a grid of 13 by 13 vertices whose sine waves and 0.4 steps give slopes, ridges and
    /// sharp edges. The object is moved and rotated, so a cast that ignored its transform would go
    /// wrong; the vertices handed back are in local space.
    /// </summary>
    private static MeshCollider BumpyMesh(PhysicsFixture f, out List<Vector3> verts, out List<int> idx, int layer = 0)
    {
        var o = f.Host.CreateObject("bumps");
        o.Layer = layer;
        o.Transform.Position = new Vector3(1f, 0.5f, -2f);
        o.Transform.Rotation = Mathx.Euler(4, 20, -3);
        verts = new List<Vector3>();
        idx = new List<int>();
        const int cells = 12;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                verts.Add(new Vector3(i - 6f, 0.6f * MathF.Sin(i * 1.3f) * MathF.Cos(j * 0.9f) + ((i + j) % 3 == 0 ? 0.4f : 0f), j - 6f));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                // Vertices were added with j running fastest, so a step in i is cells + 1 = 13
                // indices. For i = 1, j = 2 the corners are 15, 16, 28 and 29. Both triangles are
                // wound so that their normals point up; changing the order of one would flip it.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, b, c, b, d, c]);
            }
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(verts.ToArray(), idx.ToArray());
        return mesh;
    }

    [Fact]
    public void SphereCastsOnABumpyMeshAgreeWithTheLibrarysOwnSweep()
    {
        var f = new PhysicsFixture();
        var mesh = BumpyMesh(f, out var verts, out var idx);
        var o = mesh.SceneObject;
        f.Steps(1);

        var tree = f.World.JitterWorld.DynamicTree;
        // World-space corners, three in a row per triangle, for the brute-force distance check
        // further down.
        var world = idx.Select(i => o.Transform.TransformPoint(verts[i])).ToArray();
        var random = new Random(5);
        int hits = 0, misses = 0;
        for (int n = 0; n < 400; n++)
        {
            var origin = new Vector3(random.NextSingle() * 10f - 4f, 1.2f + random.NextSingle() * 2f, random.NextSingle() * 10f - 7f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle() - 0.2f, random.NextSingle() - 0.5f));
            float radius = 0.05f + random.NextSingle() * 0.5f, max = 0.5f + random.NextSingle() * 4f;
            bool found = f.World.SphereCast(origin, radius, dir, out var hit, max);
            // The filter drops results with no travel or with hardly any normal, which leaves out
            // surfaces that the sphere overlaps at its start, as SphereCast does.
            bool expected = tree.SweepCastSphere(radius, Jx.J(origin), Jx.J(dir), max, null,
                r => r.Lambda > 0f && r.Normal.LengthSquared() > 0.25f, out _, out _, out JVector point, out JVector normal, out float lambda);
            // Grazing hits at the very end of the cast may fall either way within the library's tolerance.
            if (found != expected && MathF.Abs((found ? hit.Distance : lambda) - max) < 1e-3f) continue;
            Assert.True(found == expected, $"cast {n}: found {found}, the library {expected} (distance {hit.Distance} / {lambda})");
            if (!found) { misses++; continue; }
            hits++;
            // The library stops once closer than its tolerance, a little short of the touch at glancing angles.
            Assert.InRange(hit.Distance - lambda, -3e-4f, 2e-3f);
            // The sphere touches the reported point at the reported distance, along the reported normal; the library's
            // own point and normal are looser where it meets an edge (up to a degree), so they are compared loosely.
            Vector3 centre = origin + dir * hit.Distance;
            Assert.True(MathF.Abs(Vector3.Distance(centre, hit.Point) - radius) < 1e-4f, $"cast {n}: the point is not on the sphere");
            Assert.True(Vector3.Distance(centre - hit.Normal * radius, hit.Point) < 1e-3f, $"cast {n}: the normal does not point at the sphere");
            // ... and there it touches the mesh without sinking into it anywhere (but where it started inside).
            float nearest = float.MaxValue;
            for (int k = 0; k < world.Length; k += 3)
            {
                // Triangles within the radius plus the start gap of the origin were already
                // touched when the cast began. The cast may pass through them, so they must not
                // count as sinking in.
                if (Vector3.Distance(origin, SphereSweep.ClosestPoint(origin, world[k], world[k + 1], world[k + 2])) < radius + PhysicsWorld.SweepStartGap) continue;
                nearest = MathF.Min(nearest, Vector3.Distance(centre, SphereSweep.ClosestPoint(centre, world[k], world[k + 1], world[k + 2])));
            }
            // Checks both directions without relying on the library: a smaller value means that
            // the sphere sank into the mesh, a larger one that it stopped short.
            Assert.InRange(nearest, radius - 1e-4f, radius + 1e-4f);
            Assert.True(Vector3.Distance(hit.Point, Jx.N(point)) < 1e-2f, $"cast {n}: point {hit.Point}, the library {Jx.N(point)}");
            // The library's normal points the opposite way, hence the minus sign. A dot product of
            // 0.995 allows nearly 6 degrees between the two.
            Assert.True(Vector3.Dot(hit.Normal, -Vector3.Normalize(Jx.N(normal))) > 0.995f, $"cast {n}: normal {hit.Normal}, the library {-Jx.N(normal)}");
            Assert.Same(mesh, hit.Collider);
        }
        // Guards the test itself: if the scene or the ranges changed so that nearly all casts hit
        // or missed, the comparisons above would prove little.
        Assert.True(hits > 200 && misses > 20, $"{hits} hits, {misses} misses");
    }

    [Fact]
    public void CachedCastRegionsAnswerExactlyAsTheTreeWalks()
    {
        // Casts wandering over a mesh, static boxes and moving bodies, with the world changing under them: a static
        // box moved into the path, a collider removed, a layer switched, a body's collider made a trigger.
        var f = new PhysicsFixture();
        BumpyMesh(f, out _, out _, layer: Ground);
        var block = f.Box("block", new Vector3(-3f, 1.4f, -2f), new Vector3(1.5f, 0.4f, 1.5f), Mathx.Euler(0, 30, 10), layer: Ground);
        var slab = f.Box("slab", new Vector3(3f, 1.2f, -1f), new Vector3(2f, 0.3f, 2f), layer: Ground);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var rb = f.Body("ball" + i, new Vector3(-4f + 2.5f * i, 3f + i, -2f + 0.5f * i), sphereRadius: 0.35f);
            rb.SceneObject.Layer = Ground;
            bodies.Add(rb);
        }
        var random = new Random(11);
        int hits = 0;
        for (int n = 0; n < 1500; n++)
        {
            // Bodies move only before every fifth cast, so runs of casts see an unchanged scene
            // while others follow a step. A kept region has to be right in both situations.
            if (n % 5 == 0) f.Steps(1);
            if (n == 300) block.Transform.Position = new Vector3(0f, 1.6f, -1.5f);
            if (n == 600) slab.SceneObject.Layer = 9;
            if (n == 800) f.Host.Destroy(block.SceneObject);
            if (n == 1000) bodies[1].GetComponent<SphereCollider>()!.IsTrigger = true;
            if (n == 1200) f.World.CastsHitTriggers = true;
            // Sweeps x from -6 to 6 in steps of 0.04 and starts over every 300 casts. Neighbouring
            // casts are therefore close together, apart from the random offsets, and jump back at
            // each restart.
            float x = -6f + 12f * (n % 300) / 300f;
            var origin = new Vector3(x, 2.2f + random.NextSingle(), -4f + random.NextSingle() * 5f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 0.6f - 0.3f, -1f, random.NextSingle() * 0.6f - 0.3f));
            float radius = 0.1f + random.NextSingle() * 0.4f, max = 0.5f + random.NextSingle() * 2.5f;
            // Every seventh cast asks for layer 9 only. Nothing is on it until the slab is
            // switched at n = 600, so these casts show whether a layer change reaches the cached
            // answer.
            int mask = n % 7 == 0 ? 1 << 9 : Layers.Everything;
            // Both ways run back to back on the same world with the same arguments. The records
            // are compared with Equals and no tolerance, so even a rounding difference fails.
            f.World.UseCastRegions = true;
            bool cached = f.World.SphereCast(origin, radius, dir, out var a, max, mask);
            f.World.UseCastRegions = false;
            bool walked = f.World.SphereCast(origin, radius, dir, out var b, max, mask);
            Assert.True(cached == walked && a.Equals(b), $"cast {n}: regions {cached} {a.Collider?.SceneObject.Name} {a.Distance} {a.Point}, tree {walked} {b.Collider?.SceneObject.Name} {b.Distance} {b.Point}");
            if (cached) hits++;
        }
        Assert.True(hits > 600, $"{hits} hits");
    }

    [Fact]
    public void SphereCastOntoAThirtyDegreeSlopeReportsTheSlopeNormal()
    {
        var f = new PhysicsFixture();
        var rot = Mathx.Euler(30, 0, 0);
        f.Box("slope", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), rot, layer: Ground);
        Assert.True(f.World.SphereCast(new Vector3(0, 5f, 0), 0.4f, -Vector3.UnitY, out var hit, 20f, 1 << Ground));
        Vector3 n = Vector3.Transform(Vector3.UnitY, rot);
        Assert.True(Vector3.Distance(n, hit.Normal) < 1e-3f, $"{hit.Normal} vs {n}");
        Assert.Equal(30f, Mathx.Angle(hit.Normal, Vector3.UnitY), 1);
        // At the reported distance the sphere's centre is one radius off the slope's surface.
        Vector3 centre = new Vector3(0, 5f, 0) - Vector3.UnitY * hit.Distance;
        // The centre of the top face lies half the thickness along the normal from the box's
        // centre, and the dot product below is the height above that tilted plane. By hand, the
        // sphere's centre stops at y of about 0.54, a distance of about 4.46.
        Vector3 top = new Vector3(0, -0.5f, 0) + n * 0.5f;
        Assert.Equal(0.4f, Vector3.Dot(centre - top, n), 3);
    }

    [Fact]
    public void AMissClearsTheRecordAndTheLayerMaskExcludesWhatItShould()
    {
        var f = new PhysicsFixture();
        var ground = f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: Ground);
        var prop = f.Box("prop", new Vector3(0, 2, 0), new Vector3(1, 1, 1), layer: 9);

        RaycastHit hit;
        // The prop's top at 2.5 is nearer than the ground, so it wins when all layers are allowed.
        // With the ground's mask the same cast passes through it.
        Assert.True(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, Layers.Everything));
        Assert.Same(prop, hit.Collider);
        Assert.True(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(ground, hit.Collider);

        // The variable still holds the ground hit from the cast before, so equality with default
        // shows that a miss overwrites the old record.
        Assert.False(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, 1 << 12));
        Assert.Equal(default, hit);
        Assert.Null(hit.Collider);
        Assert.Null(hit.Transform);
        Assert.Equal(Vector3.Zero, hit.Normal);
        // The sphere would have to travel 5 - 0.3 - 2.5 = 2.2 to touch the prop, more than the 1
        // allowed.
        Assert.False(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 1f, Layers.Everything));   // too short
        Assert.Equal(0f, hit.Distance);
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out hit, 100f));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void ACastSkipsTheSurfaceItStartsInsideAndTriggersUnlessAskedFor()
    {
        var f = new PhysicsFixture();
        var ground = f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: Ground);
        var plate = f.Box("plate", new Vector3(0, 3, 0), new Vector3(4, 0.2f, 4), layer: Ground);
        var volume = f.Box("volume", new Vector3(0, 1.5f, 0), new Vector3(4, 0.5f, 4), layer: Ground, trigger: true);

        // The sphere starts overlapping the plate: the cast goes on to what lies below.
        Assert.True(f.World.SphereCast(new Vector3(0, 3, 0), 0.5f, -Vector3.UnitY, out var hit, 10f, 1 << Ground));
        Assert.Same(ground, hit.Collider);
        // From y = 3 with radius 0.5 the ground is 2.5 away. The trigger volume lies in between,
        // from 1.25 to 1.75, and is passed over as well.
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(ground, hit.Collider);

        // The same ray now stops at the volume, while the plate that it starts inside is still
        // skipped: the flag changes only how triggers are treated.
        f.World.CastsHitTriggers = true;
        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(volume, hit.Collider);
        _ = plate;
    }

    /// <summary>
    /// The collider sits on the child and the body on the root. A hit names the collider itself,
    /// but its Transform is the body's; for a collider without a body it is the collider's own.
    /// </summary>
    [Fact]
    public void AHitOnABodysChildColliderNamesTheBodyAndItsTransform()
    {
        var f = new PhysicsFixture(gravity: false);
        var root = f.Host.CreateObject("bike");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = f.Host.CreateObject("chassis", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var box = child.AddComponent<BoxCollider>();
        Assert.True(f.World.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);
        // The child's world position is (0, 1, 2) and the distance puts the box's top at 1.5. The
        // bounds checks probe just below and just above that height.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(box.Bounds.Contains(new Vector3(0, 1.4f, 2.4f)));
        Assert.False(box.Bounds.Contains(new Vector3(0, 1.6f, 2f)));
    }

    [Fact]
    public void OverlapSphereFindsWhatItTouches()
    {
        var f = new PhysicsFixture();
        var a = f.Box("a", new Vector3(0, 0, 0), Vector3.One);
        f.Box("b", new Vector3(5, 0, 0), Vector3.One);
        var found = new List<Collider>();
        // Box a's top is at 0.5, so a centre at 0.9 is 0.4 away, within the radius of 0.5. At 1.1
        // the gap is 0.6 and nothing is found. Box b is far out of reach both times.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 0.9f, 0), 0.5f, found));
        Assert.Same(a, found[0]);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(0, 1.1f, 0), 0.5f, found));
    }
}
