using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class CastTests
{
    private const int Ground = 3;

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
        Assert.True(f.World.SphereCast(new Vector3(0.3f, 5f, -0.7f), 0.5f, -Vector3.UnitY, out var hit, 10f, 1 << Ground));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"{hit.Normal}");
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0f, -0.7f), hit.Point) < 1e-2f, $"{hit.Point}");
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(ground.Transform, hit.Transform);

        Assert.True(f.World.Raycast(new Vector3(0.3f, 5f, -0.7f), new Vector3(0, -2, 0), out var ray, 10f, 1 << Ground));
        Assert.Equal(5f, ray.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, ray.Normal) < 1e-3f);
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
        Assert.True(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, Layers.Everything));
        Assert.Same(prop, hit.Collider);
        Assert.True(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(ground, hit.Collider);

        Assert.False(f.World.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, out hit, 10f, 1 << 12));
        Assert.Equal(default, hit);
        Assert.Null(hit.Collider);
        Assert.Null(hit.Transform);
        Assert.Equal(Vector3.Zero, hit.Normal);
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
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(ground, hit.Collider);

        f.World.CastsHitTriggers = true;
        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 10f, 1 << Ground));
        Assert.Same(volume, hit.Collider);
        _ = plate;
    }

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
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 0.9f, 0), 0.5f, found));
        Assert.Same(a, found[0]);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(0, 1.1f, 0), 0.5f, found));
    }
}
