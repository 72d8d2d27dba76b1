using System.Numerics;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform.Rendering;
using PColor = Wheelie.Platform.Color;

namespace Wheelie.Desktop.Tests;

public class StaticBatchTests
{
    /// <summary>A strip of quads along −z (like a track), each quad's two triangles sharing vertices with the next.</summary>
    private static MeshData Strip(int quads, float quadLength)
    {
        var v = new List<Vector3>();
        var c = new List<PColor>();
        // The end is inclusive because n quads need n + 1 pairs of vertices. Red grows along one
        // edge and green along the other, so a mixed-up corner shows in its colour. At least one
        // quad is needed for the division.
        for (int i = 0; i <= quads; i++)
        {
            v.Add(new Vector3(-1, 0, -i * quadLength));
            v.Add(new Vector3(1, 0, -i * quadLength));
            c.Add(new PColor(i / (float)quads, 0, 0));
            c.Add(new PColor(0, i / (float)quads, 0));
        }
        var idx = new List<int>();
        // Quad 1, for instance, gets the triangles 2, 4, 3 and 3, 4, 5, reusing the pair 2 and 3
        // that ends quad 0.
        for (int i = 0; i < quads; i++)
            idx.AddRange([2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3]);
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return new MeshData { Vertices = v.ToArray(), Normals = normals, Uvs = new Vector2[v.Count], Colors = c.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>
    /// Describes each triangle by the positions and colours of its corners in index order.
    /// Renumbered vertices therefore compare equal, while a turned winding or a wrong colour does
    /// not. The mesh must have colours.
    /// </summary>
    private static IEnumerable<string> Triangles(MeshData m) =>
        Enumerable.Range(0, m.TriangleCount).Select(t => string.Join(" | ",
            Enumerable.Range(0, 3).Select(k => { int i = m.Indices[t * 3 + k]; return $"{m.Vertices[i]} {m.Colors![i]}"; })));

    [Fact]
    public void A_long_mesh_is_cut_into_stretches_that_keep_every_triangle_once_with_its_corners()
    {
        var track = Strip(quads: 30, quadLength: 5f);   // 150 m long: three 60 m stretches
        var pieces = WorldRenderer.SplitAlongZ(track, 60f).Select(p => p.Mesh).ToList();

        Assert.Equal(3, pieces.Count);
        // Both lists are sorted because the pieces may hold the triangles in another order; a lost
        // or doubled triangle still makes them differ.
        Assert.Equal(Triangles(track).Order(), pieces.SelectMany(Triangles).Order());
        foreach (var p in pieces)
        {
            // A triangle's stretch is found from the mean z of its corners. With z of 0, -5 and 0
            // the mean is about -1.67, and -1.67 / 60 rounds down to cell -1; the strip covers
            // cells -1 to -3.
            var cells = Enumerable.Range(0, p.TriangleCount)
                .Select(t => (int)MathF.Floor((p.Vertices[p.Indices[t * 3]].Z + p.Vertices[p.Indices[t * 3 + 1]].Z + p.Vertices[p.Indices[t * 3 + 2]].Z) / 3f / 60f))
                .Distinct();
            Assert.Single(cells);
            Assert.True(p.Vertices.Length < track.Vertices.Length, "a stretch carries only the vertices its triangles use");
        }
    }

    [Fact]
    public void Merged_looks_keep_each_parts_colour_in_its_own_vertices()
    {
        var coloured = Strip(quads: 1, quadLength: 1f);
        var plain = Strip(quads: 2, quadLength: 1f);
        // Without colours of its own, a part should end up with exactly its tint.
        plain.Colors = null;
        var parts = new List<(MeshData, Matrix4x4)> { (plain, Matrix4x4.Identity), (coloured, Matrix4x4.CreateTranslation(0, 0, -10)) };
        var tints = new List<PColor> { new(0.5f, 0.25f, 1f), new(1f, 0.5f, 0.5f) };
        var merged = MeshData.Combine(parts);
        // The parts and tints go in the order given to Combine, since the merged vertices are told
        // apart only by position: the first 6 belong to the plain strip, the last 4 to the
        // coloured one.
        WorldRenderer.BakeTints(merged, parts, tints);

        Assert.Equal(Enumerable.Repeat(tints[0], plain.Vertices.Length), merged.Colors![..plain.Vertices.Length]);
        Assert.Equal(coloured.Colors!.Select(c => c * tints[1]), merged.Colors[plain.Vertices.Length..]);
    }

    [Fact]
    public void A_mesh_within_one_stretch_is_kept_as_it_is()
    {
        var piece = Strip(quads: 4, quadLength: 5f);
        // The strip ends at z = -20, inside the first stretch, so the very same instance must come
        // back and not a copy.
        Assert.Same(piece, Assert.Single(WorldRenderer.SplitAlongZ(piece, 60f)).Mesh);
    }

    [Fact]
    public void What_lies_wholly_under_the_ground_goes_into_pieces_of_its_own()
    {
        // Two quads in one stretch: one a metre under a 200 m ground at y = 0, one crossing it; and one quad under
        // the ground but beyond its edge, where a camera above the ground could still see it.
        var m = new MeshData
        {
            Vertices = [new(0, -1, 0), new(1, -1, 0), new(0, -1, -1), new(1, -1, -1),
                        new(0, -1, -5), new(1, 1, -5), new(0, -1, -6), new(1, 1, -6),
                        new(150, -1, 0), new(151, -1, 0), new(150, -1, -1), new(151, -1, -1)],
            Indices = [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7, 8, 10, 9, 9, 10, 11],
        };
        m.Normals = new Vector3[m.Vertices.Length];
        m.Uvs = new Vector2[m.Vertices.Length];
        var ground = new WorldRenderer.Ground(0f, new Vector2(-100, -100), new Vector2(100, 100));

        var pieces = WorldRenderer.SplitAlongZ(m, 60f, ground);

        // Only the first quad qualifies: the second has corners at y = 1, and the third lies at x
        // = 150, past the ground's edge at 100.
        var under = Assert.Single(pieces, p => p.Underground).Mesh;
        Assert.Equal(2, under.TriangleCount);
        Assert.All(under.Vertices, v => Assert.True(v.Y < 0 && v.X < 100));
        // Four of the six triangles remain. They are summed over the pieces, so the test does not
        // fix how many pieces hold them.
        Assert.Equal(4, pieces.Where(p => !p.Underground).Sum(p => p.Mesh.TriangleCount));
    }
}

public class MovingBatchTests
{
    /// <summary>
    /// Two triangles sharing an edge, with a different colour at each vertex so that swapped
    /// corners are noticed.
    /// </summary>
    private static MeshData Corner() => new()
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        Uvs = new Vector2[4],
        Colors = [new PColor(1, 1, 1), new PColor(1, 0.5f, 0), new PColor(0, 1, 1), new PColor(0.5f, 0.5f, 0.5f)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// The second transform has a negative determinant (-1 * 2 * 1 = -2), which is what turns
    /// triangles inside out; the first has none of that.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "turned and moved", Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -20) },
        { "mirrored", Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Batched_pieces_carry_the_corners_windings_and_tinted_colours_the_one_by_one_path_uploads(string name, Matrix4x4 transform)
    {
        var mesh = Corner();
        var tint = new PColor(0.2f, 0.4f, 1f);
        var batch = new MovingBatch();
        // Room for exactly two copies of the mesh, with 4 vertices and 6 indices each.
        batch.Reserve(8, 12);
        // This first copy fills the start of the batch, so the one under test begins at vertex 4
        // and index 6 and its offsets are checked too.
        Assert.True(batch.TryAdd(Corner(), Matrix4x4.CreateTranslation(100, 0, 0), PColor.White), name);
        Assert.True(batch.TryAdd(mesh, transform, tint));

        // The one-by-one path: the mesh placed in the world (a mirror flips its triangles), then the upload's turn
        // of every winding for the mirror into render space.
        var placed = MeshData.Combine([(mesh, transform)]);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(placed.Vertices[i], batch.Positions[4 + i]) < 1e-5f, $"{name}: corner {i}");
            Assert.Equal(GpuMeshes.ToRaylib(mesh.Colors![i] * tint), batch.Colors[4 + i]);
        }
        // Swapping the last two corners turns the winding, and 4 is added for the copy before: a
        // placed triangle 0, 1, 2 is expected as 4, 6, 5.
        for (int t = 0; t < 6; t += 3)
            Assert.Equal(new[] { placed.Indices[t] + 4, placed.Indices[t + 2] + 4, placed.Indices[t + 1] + 4 },
                batch.Indices.Slice(6 + t, 3).ToArray().Select(i => (int)i).ToArray());
    }
}

public class FrustumTests
{
    /// <summary>
    /// A camera at the origin looking along +z (60° high, 16:9, 0.1 to 140 m): a box is culled only when it lies
    /// wholly outside the view, including one that crosses the view with every corner outside it, and a long
    /// stretch beside the view whose bounding sphere reaches into it.
    /// </summary>
    [Theory]
    [InlineData(-500f, -1f, 50f, 500f, 1f, 51f, true)]      // a wall across the view, all corners outside
    [InlineData(-1f, -1f, 10f, 1f, 1f, 11f, true)]          // a crate ahead
    [InlineData(-1f, -1f, -50f, 1f, 1f, -40f, false)]       // behind the camera
    [InlineData(-1f, -1f, 200f, 1f, 1f, 210f, false)]       // past the far plane
    [InlineData(60f, -1f, -100f, 62f, 1f, 40f, false)]      // a long stretch beside the view
    [InlineData(30f, -1f, -100f, 62f, 1f, 40f, true)]       // the same, reaching into the view
    [InlineData(-5f, 30f, 20f, 5f, 40f, 30f, false)]        // above the view
    public void A_box_is_culled_only_when_it_lies_wholly_outside_the_view(float x0, float y0, float z0, float x1, float y1, float z1, bool seen)
    {
        var frustum = new WorldRenderer.Frustum(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 140f);
        Assert.Equal(seen, frustum.SeesBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }
}
