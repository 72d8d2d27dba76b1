using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wheelie.Platform.Rendering;
using PColor = Wheelie.Platform.Color;

namespace Wheelie.Desktop.Rendering;

/// <summary>
/// Meshes on the GPU, one entry per <see cref="MeshData"/>: uploaded on first use and again only when the mesh's
/// version moved. The renderer's index buffers are 16-bit, so a mesh of more than 65 535 vertices goes up in chunks.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int MaxChunkVertices = 65535;

    private readonly Dictionary<MeshData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> stale = new();
    private long frame;

    public sealed class Entry
    {
        public Mesh[] Chunks = [];
        public int Version = -1;
        public long LastUsed;
        public Vector3 Centre, Min, Max;
        public float Radius;
    }

    public int Count => entries.Count;

    /// <summary>The uploaded form of a mesh (uploading it now when new or changed).</summary>
    public Entry Get(MeshData mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Chunks = Upload(mesh);
            e.Version = mesh.Version;
            var (min, max) = mesh.Bounds;
            e.Centre = (min + max) / 2f;
            (e.Min, e.Max) = (min, max);
            e.Radius = (max - min).Length() / 2f;
        }
        return e;
    }

    /// <summary>
    /// Counts a frame; now and then frees the meshes nobody drew for a while (those of unloaded scenes and destroyed
    /// objects), which would otherwise pile up over scene loads. A mesh drawn again later is simply uploaded again.
    /// </summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > 600) stale.Add(mesh);
        foreach (var mesh in stale) Release(mesh);
        stale.Clear();
    }

    /// <summary>Frees a mesh's GPU copy (for merged meshes that were replaced).</summary>
    public void Release(MeshData mesh)
    {
        if (!entries.Remove(mesh, out var e)) return;
        Unload(e);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var m in e.Chunks) Raylib.UnloadMesh(m);
        e.Chunks = [];
    }

    private static Mesh[] Upload(MeshData mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return [];
        if (mesh.Vertices.Length <= MaxChunkVertices)
            return [UploadRange(mesh, mesh.Indices, identityRemap: true, null, mesh.Vertices.Length)];

        // Split by triangles, renumbering the vertices each chunk uses.
        var chunks = new List<Mesh>();
        var remap = new int[mesh.Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            if (used.Count + 3 > MaxChunkVertices)
            {
                chunks.Add(Flush());
            }
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                indices.Add(remap[v]);
            }
        }
        if (indices.Count > 0) chunks.Add(Flush());
        return chunks.ToArray();

        Mesh Flush()
        {
            var m = UploadRange(mesh, indices.ToArray(), identityRemap: false, used.ToArray(), used.Count);
            foreach (var v in used) remap[v] = -1;
            used.Clear();
            indices.Clear();
            return m;
        }
    }

    private static unsafe Mesh UploadRange(MeshData src, int[] indices, bool identityRemap, int[]? vertexOf, int vertexCount)
    {
        var m = new Mesh(vertexCount, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < vertexCount; i++)
        {
            int v = identityRemap ? i : vertexOf![i];
            pos[i] = src.Vertices[v];
            nrm[i] = v < src.Normals.Length ? src.Normals[v] : Vector3.UnitY;
            uv[i] = v < src.Uvs.Length ? src.Uvs[v] : Vector2.Zero;
            col[i] = src.Colors != null && v < src.Colors.Length ? ToRaylib(src.Colors[v]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        // The mirror into render space turns windings round; turn them back.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            idx[i] = (ushort)indices[i];
            idx[i + 1] = (ushort)indices[i + 2];
            idx[i + 2] = (ushort)indices[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Raylib_cs.Color ToRaylib(PColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}
