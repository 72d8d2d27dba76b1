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
        for (int i = 0; i <= quads; i++)
        {
            v.Add(new Vector3(-1, 0, -i * quadLength));
            v.Add(new Vector3(1, 0, -i * quadLength));
            c.Add(new PColor(i / (float)quads, 0, 0));
            c.Add(new PColor(0, i / (float)quads, 0));
        }
        var idx = new List<int>();
        for (int i = 0; i < quads; i++)
            idx.AddRange([2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3]);
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return new MeshData { Vertices = v.ToArray(), Normals = normals, Uvs = new Vector2[v.Count], Colors = c.ToArray(), Indices = idx.ToArray() };
    }

    private static IEnumerable<string> Triangles(MeshData m) =>
        Enumerable.Range(0, m.TriangleCount).Select(t => string.Join(" | ",
            Enumerable.Range(0, 3).Select(k => { int i = m.Indices[t * 3 + k]; return $"{m.Vertices[i]} {m.Colors![i]}"; })));

    [Fact]
    public void A_long_mesh_is_cut_into_stretches_that_keep_every_triangle_once_with_its_corners()
    {
        var track = Strip(quads: 30, quadLength: 5f);   // 150 m long: three 60 m stretches
        var pieces = WorldRenderer.SplitAlongZ(track, 60f);

        Assert.Equal(3, pieces.Count);
        Assert.Equal(Triangles(track).Order(), pieces.SelectMany(Triangles).Order());
        foreach (var p in pieces)
        {
            var cells = Enumerable.Range(0, p.TriangleCount)
                .Select(t => (int)MathF.Floor((p.Vertices[p.Indices[t * 3]].Z + p.Vertices[p.Indices[t * 3 + 1]].Z + p.Vertices[p.Indices[t * 3 + 2]].Z) / 3f / 60f))
                .Distinct();
            Assert.Single(cells);
            Assert.True(p.Vertices.Length < track.Vertices.Length, "a stretch carries only the vertices its triangles use");
        }
    }

    [Fact]
    public void A_mesh_within_one_stretch_is_kept_as_it_is()
    {
        var piece = Strip(quads: 4, quadLength: 5f);
        Assert.Same(piece, Assert.Single(WorldRenderer.SplitAlongZ(piece, 60f)));
    }
}
