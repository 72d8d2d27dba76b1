using System.Numerics;

namespace Wheelie.Platform.Tests.Physics;

/// <summary>A static mesh put back as it was (a level loaded again) takes over the bodies its predecessor left.</summary>
public class MeshReuseTests
{
    [Theory]
    [InlineData("the same mesh in the same place", 0f, 0f, true)]
    [InlineData("the same mesh moved", 0f, 0.5f, false)]
    [InlineData("another mesh", 1f, 0f, false)]
    public void A_mesh_replacing_a_removed_one_reuses_its_bodies_only_when_it_is_the_same(string what, float raise, float shift, bool reused)
    {
        var f = new PhysicsFixture();
        var ball = f.Body("ball", new Vector3(0.3f, 3f, 0.2f));
        var old = f.FlatMesh("old", 0f, 3f, 6);
        f.Steps(1);
        var oldBodies = old.StaticBodies.ToList();
        int bodiesBefore = f.World.JitterWorld.RigidBodies.Count;

        f.Host.Destroy(old.SceneObject);
        var fresh = f.FlatMesh("fresh", raise, 3f, 6 + (raise > 0f ? 1 : 0));
        fresh.Transform.Position += new Vector3(shift, 0f, 0f);
        f.Steps(1);

        Assert.True(reused == fresh.StaticBodies.SequenceEqual(oldBodies), what);
        Assert.Equal(bodiesBefore, f.World.JitterWorld.RigidBodies.Count);   // the old bodies are gone either way
        Assert.All(fresh.StaticBodies, b => Assert.Same(fresh, b.Tag));
        Assert.True(f.World.Raycast(new Vector3(2.3f, 5f, -1.6f), -Vector3.UnitY, out var hit, 10f), what);
        Assert.Same(fresh, hit.Collider);
        Assert.Equal(5f - raise, hit.Distance, 1e-3f);

        f.Steps(120);   // the ball comes to rest on the new surface
        Assert.Equal(raise + 0.5f, ball.Transform.Position.Y, 0.05f);
    }
}
