using System.Numerics;
using Jitter2.Collision;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class ShapeGapTests
{
    /// <summary>
    /// Boxes and spheres on a body, turned and placed at random around a tilted two-triangle mesh: whenever the gap
    /// proof calls a pair clear by a margin, the library's own distance between the two is at least that margin,
    /// and the proof is not idle (it clears most of the pairs that are clearly apart). With a drift, the pair is
    /// still that far apart wherever along the drift the shape goes, and a drift along the surface costs the proof
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("box", 0.01f, 0f)]
    [InlineData("box", 0.2f, 0f)]
    [InlineData("sphere", 0.01f, 0f)]
    [InlineData("sphere", 0.2f, 0f)]
    [InlineData("box", 0.01f, 0.4f)]
    [InlineData("sphere", 0.01f, 0.4f)]
    public void A_pair_proved_clear_is_at_least_that_far_apart(string kind, float margin, float driftLength)
    {
        var f = new PhysicsFixture(gravity: false);
        var ground = f.Host.CreateObject("ground");
        ground.Transform.Rotation = Mathx.Euler(12, 0, -7);
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.SetMesh([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)], [0, 1, 2, 0, 2, 3]);
        var o = f.Host.CreateObject("piece");
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        if (kind == "box") o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.3f, 0.6f);
        else o.AddComponent<SphereCollider>().Radius = 0.35f;
        f.Steps(1);

        var shape = (ColliderShape)o.GetComponent<Collider>()!.Shapes[0];
        var triangles = mesh.Shapes.Cast<MeshTriangleShape>().ToArray();
        var random = new Random(kind.Length * 31 + (int)(margin * 100) + (int)(driftLength * 1000));
        var up = Vector3.Transform(Vector3.UnitY, ground.Transform.Rotation);
        int proved = 0, apart = 0, provedSliding = 0;
        for (int n = 0; n < 1500; n++)
        {
            var body = rb.Body!;
            body.Position = Jx.J(new Vector3(random.NextSingle() * 5f - 2.5f, random.NextSingle() * 1.6f - 0.4f, random.NextSingle() * 5f - 2.5f));
            body.Orientation = Jx.J(Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)));
            var drift = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * driftLength;
            var start = body.Position;
            foreach (var triangle in triangles)
            {
                var t = triangle.RigidBody;
                bool clear = ShapeGap.ClearOfTriangle(shape, triangle, margin, drift);
                float nearest = float.PositiveInfinity;
                foreach (float along in (ReadOnlySpan<float>)[0f, 0.25f, 0.5f, 0.75f, 1f])
                {
                    body.Position = start + Jx.J(drift * along);
                    bool separate = NarrowPhase.Distance(shape, triangle, body.Orientation, t.Orientation, body.Position, t.Position,
                        out _, out _, out _, out float distance);
                    nearest = MathF.Min(nearest, separate ? distance : 0f);
                }
                body.Position = start;
                if (clear) Assert.True(nearest >= margin - 1e-4f, $"pair {n}: proved clear by {margin} over a drift of {drift} at a distance of {nearest}");
                if (nearest > margin + 0.3f) { apart++; if (clear) proved++; }
                if (driftLength > 0f)
                {
                    // The same drift turned to lie along the surface.
                    var along = drift - Vector3.Dot(drift, up) * up;
                    if (along.LengthSquared() > 1e-6f && nearest > margin + 0.05f && ShapeGap.ClearOfTriangle(shape, triangle, margin, Vector3.Normalize(along) * driftLength)) provedSliding++;
                }
            }
        }
        Assert.True(apart > 300 && proved > apart * 0.7, $"{proved} of {apart} pairs well apart were proved clear");
        if (driftLength > 0f) Assert.True(provedSliding > apart, $"{provedSliding} pairs sliding along the surface proved clear, against {apart} well apart");
    }
}
