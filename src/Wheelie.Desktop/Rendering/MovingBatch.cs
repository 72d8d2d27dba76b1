using System.Numerics;
using Raylib_cs;
using Wheelie.Platform.Rendering;
using PColor = Wheelie.Platform.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Wheelie.Desktop.Rendering;

/// <summary>
/// A frame's small, opaque, untextured moving pieces (the bike's and the rider's parts, coins, props) gathered into
/// one mesh in world space, each piece's material colour baked into its vertex colours, and drawn in one call. Under
/// software GL a draw call costs far more than moving a few thousand vertices on the CPU. The buffers grow to the
/// largest frame seen and are then reused, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class MovingBatch : IDisposable
{
    /// <summary>Pieces with more vertices than this are drawn on their own (moving them each frame would cost more).</summary>
    public const int MaxPieceVertices = 2048;
    private const int MaxVertices = 65535;   // 16-bit indices

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private RColor[] colors = [];
    private ushort[] indices = [];
    private int vertexCount, indexCount;
    private Mesh gpu;
    private int gpuVertices, gpuIndices;

    public bool IsEmpty => indexCount == 0;

    /// <summary>Vertices gathered so far.</summary>
    public int VertexCount => vertexCount;

    /// <summary>What has been gathered so far, in render order (world space).</summary>
    internal ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, vertexCount);
    internal ReadOnlySpan<RColor> Colors => colors.AsSpan(0, vertexCount);
    internal ReadOnlySpan<ushort> Indices => indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> and <paramref name="indices"/> at once (all the pieces a scene could
    /// batch), so that pieces coming into view later do not grow the buffers during play.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        vertices = Math.Min(vertices, MaxVertices);
        if (positions.Length < vertices)
        {
            Array.Resize(ref positions, vertices);
            Array.Resize(ref normals, vertices);
            Array.Resize(ref colors, vertices);
        }
        if (this.indices.Length < indices) Array.Resize(ref this.indices, indices);
    }

    /// <summary>Adds a piece in world space; false when it does not fit (it is then drawn on its own).</summary>
    public bool TryAdd(MeshData mesh, in Matrix4x4 localToWorld, PColor tint)
    {
        int nv = mesh.Vertices.Length, ni = mesh.Indices.Length;
        if (nv > MaxPieceVertices || vertexCount + nv > MaxVertices) return false;
        Grow(ref positions, vertexCount + nv);
        Grow(ref normals, vertexCount + nv);
        Grow(ref colors, vertexCount + nv);
        Grow(ref indices, indexCount + ni);
        Matrix4x4.Invert(localToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var vertexColors = mesh.Colors;
        var flat = GpuMeshes.ToRaylib(tint);
        for (int i = 0; i < nv; i++)
        {
            int o = vertexCount + i;
            positions[o] = Vector3.Transform(mesh.Vertices[i], localToWorld);
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            float len = n.Length();
            normals[o] = len > 1e-12f ? n / len : Vector3.UnitY;
            colors[o] = vertexColors != null && i < vertexColors.Length ? GpuMeshes.ToRaylib(vertexColors[i] * tint) : flat;
        }
        // The mirror into render space turns windings round, and a mirroring transform turns them once more.
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        int a = mirrored ? 1 : 2, b = mirrored ? 2 : 1;
        for (int i = 0; i + 2 < ni; i += 3)
        {
            indices[indexCount + i] = (ushort)(mesh.Indices[i] + vertexCount);
            indices[indexCount + i + 1] = (ushort)(mesh.Indices[i + a] + vertexCount);
            indices[indexCount + i + 2] = (ushort)(mesh.Indices[i + b] + vertexCount);
        }
        vertexCount += nv;
        indexCount += ni - ni % 3;
        return true;
    }

    /// <summary>Sends what was gathered to the GPU and draws it with <paramref name="material"/> (white, untextured).</summary>
    public int Draw(RMaterial material, in Matrix4x4 raylibModel)
    {
        if (indexCount == 0) return 0;
        if (vertexCount > gpuVertices || indexCount > gpuIndices) Reallocate();
        fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(gpu, 0, p, vertexCount * sizeof(Vector3), 0);
        fixed (Vector3* n = normals) Raylib.UpdateMeshBuffer(gpu, 2, n, vertexCount * sizeof(Vector3), 0);
        fixed (RColor* c = colors) Raylib.UpdateMeshBuffer(gpu, 3, c, vertexCount * sizeof(RColor), 0);
        fixed (ushort* ix = indices) Raylib.UpdateMeshBuffer(gpu, 6, ix, indexCount * sizeof(ushort), 0);
        var frame = gpu;
        frame.VertexCount = vertexCount;
        frame.TriangleCount = indexCount / 3;
        Raylib.DrawMesh(frame, material, raylibModel);
        return 1;
    }

    private void Reallocate()
    {
        if (gpuVertices > 0) Raylib.UnloadMesh(gpu);
        gpuVertices = Math.Max(vertexCount, positions.Length);
        gpuIndices = Math.Max(indexCount, indices.Length);
        gpu = new Mesh(gpuVertices, gpuIndices / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        Raylib.UploadMesh(ref gpu, true);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    public void Dispose()
    {
        if (gpuVertices > 0) Raylib.UnloadMesh(gpu);
        gpuVertices = gpuIndices = 0;
    }
}
