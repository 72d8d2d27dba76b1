/*
 * Checks generated meshes by measuring them: volume, winding, normals, bounds and colours, instead
 * of comparing stored vertices. SignedVolume carries much of this, since a wrongly wound or
 * missing face changes its result. The first tests cover the primitives and MeshData.Combine; the
 * later ones cover TrackSurface, from the bare mesh to the renderer and collider it feeds and the
 * sharing of equal meshes.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Platform.Tests.Rendering;

public class MeshGeometryTests
{
    /// <summary>Six times the signed volume: positive when every triangle faces outwards.</summary>
    private static float SignedVolume(MeshData m)
    {
        // Each triangle forms a tetrahedron with the origin, and the triple product is six times
        // its signed volume. The division on return makes the result the volume itself, such as 1
        // for the unit box. For a closed mesh the position relative to the origin cancels out; an
        // open mesh gives no meaningful value.
        float v = 0f;
        for (int i = 0; i < m.Indices.Length; i += 3)
            v += Vector3.Dot(m.Vertices[m.Indices[i]], Vector3.Cross(m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]));
        return v / 6f;
    }

    /// <summary>
    /// The volumes follow from a width of 1. A sphere of radius 0.5 has π/6, a cylinder of height 1
    /// has π/4, a capsule is that cylinder plus one sphere, and a wedge is half a box.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Box, 1f)]
    [InlineData(PrimitiveType.Sphere, MathF.PI / 6f)]
    [InlineData(PrimitiveType.Cylinder, MathF.PI / 4f)]
    [InlineData(PrimitiveType.Capsule, MathF.PI / 4f + MathF.PI / 6f)]
    [InlineData(PrimitiveType.Wedge, 0.5f)]
    [InlineData(PrimitiveType.Sphere, MathF.PI / 6f, true)]
    [InlineData(PrimitiveType.Cylinder, MathF.PI / 4f, true)]
    [InlineData(PrimitiveType.Capsule, MathF.PI / 4f + MathF.PI / 6f, true)]
    public void Closed_primitives_face_outwards_with_matching_normals_and_the_documented_size(PrimitiveType type, float volume, bool coarse = false)
    {
        var m = (coarse ? Primitives.GetCoarse(type) : Primitives.Get(type))!;
        // Validate returns null for a sound mesh and otherwise something to report.
        Assert.Null(m.Validate());
        if (coarse) Assert.True(m.TriangleCount <= Primitives.Get(type)!.TriangleCount / 2);
        // Low-poly round shapes fall a little short of the true volume.
        Assert.InRange(SignedVolume(m), volume * (coarse ? 0.88f : 0.95f), volume * 1.0001f);
        // The volume proves the winding as a whole; this loop proves it triangle by triangle, by
        // requiring the face direction to agree with the normals at its three corners.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i + k]]) > 0f, $"{type}: triangle {i / 3} disagrees with its normals");
        }
        var (min, max) = m.Bounds;
        // The capsule is 2 high because its two half-sphere caps of 0.5 add to the cylinder's
        // height of 1.
        Assert.Equal(type == PrimitiveType.Capsule ? 2f : 1f, max.Y - min.Y, 3);
        Assert.Equal(1f, max.X - min.X, 3);
    }

    [Fact]
    public void Wedge_rises_towards_minus_z_and_plane_faces_up()
    {
        var w = Primitives.Get(PrimitiveType.Ramp)!;
        // Highest vertex at a given z: the slope should go from the top edge at z = −0.5 down to
        // the bottom at z = +0.5.
        float HighestAt(float z) => w.Vertices.Where(v => MathF.Abs(v.Z - z) < 1e-4f).Max(v => v.Y);
        Assert.Equal(0.5f, HighestAt(-0.5f), 4);
        Assert.Equal(-0.5f, HighestAt(0.5f), 4);
        var p = Primitives.Get(PrimitiveType.Plane)!;
        Assert.All(p.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The normals alone do not prove which side is drawn, so the winding of the first triangle
        // is checked too.
        Assert.True(Vector3.Cross(p.Vertices[p.Indices[1]] - p.Vertices[p.Indices[0]], p.Vertices[p.Indices[2]] - p.Vertices[p.Indices[0]]).Y > 0f);
        Assert.Null(Primitives.Get(PrimitiveType.None));
    }

    /// <summary>
    /// The second part has a negative scale on one axis, which turns its triangles inside out
    /// unless Combine reverses their order.
    /// </summary>
    [Fact]
    public void Combine_places_parts_in_world_space_and_keeps_mirrored_parts_facing_out()
    {
        var box = Primitives.Get(PrimitiveType.Box)!;
        var parts = new List<(MeshData, Matrix4x4)>
        {
            (box, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0, 5, 0)),
        };
        var m = MeshData.Combine(parts);
        Assert.Null(m.Validate());
        // The doubled box gives 8 and the mirrored one 1. Without the reversal the mirrored part
        // would count as −1 and the sum would be 7.
        Assert.Equal(8f + 1f, SignedVolume(m), 3);
        // Parts are appended in list order, so vertex 0 belongs to the box spanning x = 9 to 11.
        Assert.InRange(m.Vertices[0].X, 9f, 11f);
        // Scaling by 2 must not leave normals of length 2.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // Normals of the mirrored part still point away from its centre.
        for (int i = box.Vertices.Length; i < m.Vertices.Length; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - new Vector3(0, 5, 0)) > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Track_surface_is_a_solid_down_to_a_flat_base_with_a_light_top_either_way_the_profile_runs(bool towardsMinusZ)
    {
        // Each point is (height, z). The track is flat from z = 10 to 0, climbs 2 by z = −4 and
        // runs level to −8.
        Vector2[] profile = [new(0, 10), new(0, 0), new(2, -4), new(2, -8)];
        if (!towardsMinusZ) Array.Reverse(profile);
        var t = new TrackSurface { Profile = profile, Width = 3f, Thickness = 1f };
        var m = t.Generate();
        Assert.Null(m.Validate());
        // Cross-section: 18 × 1 below y = 0 plus the raised part above it (a trapezoid and a block), times the width.
        float area = 18f * 1f + (2f * 4f / 2f) + 2f * 4f;
        // The area is 18 + 4 + 8 = 30, so the volume at width 3 is 90. A reversed profile that
        // flipped the winding would give −90.
        Assert.Equal(area * 3f, SignedVolume(m), 2);
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var c = m.Colors![i];
            if (m.Normals[i].Y > 0.5f) Assert.True(c == t.TopColor || c == t.EdgeColor, $"top vertex {i} has {c}");
            else if (MathF.Abs(m.Normals[i].X) > 0.5f) Assert.True(c.R + c.G + c.B < t.TopColor.R + t.TopColor.G + t.TopColor.B);
        }
        var (min, max) = m.Bounds;
        // The base lies one thickness below the lowest profile height, 0 − 1.
        Assert.Equal(-1f, min.Y, 4);
        Assert.Equal(2f, max.Y, 4);
        Assert.Equal(3f, max.X - min.X, 4);
    }

    [Fact]
    public void Track_surface_gives_its_object_a_static_renderer_and_short_profiles_give_nothing()
    {
        using var test = new TestHost();
        var host = test.Host;
        var obj = host.CreateObject("Track");
        obj.AddComponent<MeshRenderer>();
        // The profile is set before the component is attached, and the mesh is ready right after,
        // without a step.
        var track = obj.AddComponent(new TrackSurface { Profile = [new(0, 5), new(1, 0), new(0, -5)] }) as TrackSurface;
        var world = RenderWorld.Of(host);
        Assert.Same(track!.Mesh, obj.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Contains(obj.GetComponent<MeshRenderer>()!, world.StaticRenderers);
        Assert.Empty(world.Renderers);
        // The collider holds the same surface over welded corners.
        var collider = obj.GetComponent<MeshCollider>()!;
        Assert.Equal(track.Mesh!.TriangleCount, collider.TriangleCount);
        // Corners at the same place are merged for collision, while the drawn mesh keeps separate
        // ones for its normals and colours.
        var (welded, _) = TrackSurface.Weld(track.Mesh);
        Assert.True(welded.Length < track.Mesh.Vertices.Length / 2);
        // One point spans no segment, so the result is an empty mesh and not an exception.
        Assert.Equal(0, new TrackSurface { Profile = [new(0, 0)] }.Generate().TriangleCount);
    }

    [Fact]
    public void Tracks_built_alike_share_one_mesh_and_a_rebuilt_one_gets_its_own_leaving_the_other_as_it_was()
    {
        using var test = new TestHost();
        var host = test.Host;
        Vector2[] profile = [new(0, 7), new(2, 0), new(0, -7)];
        // Cloning gives each track its own array, so sharing must rest on equal values and not on
        // the same reference.
        TrackSurface Track(string name, float width) =>
            (TrackSurface)host.CreateObject(name).AddComponent(new TrackSurface { Profile = (Vector2[])profile.Clone(), Width = width });
        var first = Track("first", 3f);
        var again = Track("again", 3f);
        var wider = Track("wider", 4f);
        Assert.Same(first.Mesh, again.Mesh);
        Assert.NotSame(first.Mesh, wider.Mesh);

        // A copy of the contents, because comparing the shared array with itself would hide a
        // rebuild that wrote into it.
        var before = first.Mesh!.Vertices.ToArray();
        again.Profile = [new(0, 7), new(3, 0), new(0, -7)];
        again.Rebuild();
        Assert.NotSame(first.Mesh, again.Mesh);
        Assert.Same(again.Mesh, again.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(before, first.Mesh.Vertices);
        // The new peak of 3 shows that the mesh was built from the changed profile.
        Assert.Equal(3f, again.Mesh!.Bounds.Max.Y, 4);
        Assert.Equal(again.Mesh.TriangleCount, again.GetComponent<MeshCollider>()!.TriangleCount);
    }
}
