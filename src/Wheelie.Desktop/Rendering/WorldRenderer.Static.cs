using System.Numerics;
using Raylib_cs;
using Wheelie.Platform.Rendering;
using PColor = Wheelie.Platform.Color;
using PMaterial = Wheelie.Platform.Rendering.Material;

namespace Wheelie.Desktop.Rendering;

/// <summary>The static pass: the level's unmoving geometry merged per look and layer, cut into stretches along the level, drawn nearest first.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private readonly List<Batch> batches = new();
    private readonly List<(float Distance, Batch Batch)> order = new();
    private int staticVersion = int.MinValue;
    private const float StaticCellLength = 60f;
    private Preset staticPreset;
    private float groundY = float.NegativeInfinity;
    private int groundLayer;

    private sealed class Batch
    {
        public required MeshData Mesh;
        public required PMaterial Look;
        public int Layer;
        public bool CastShadows;
        /// <summary>Wholly under the ground plane: hidden from a camera above it.</summary>
        public bool Underground;
    }

    /// <summary>The merged static geometry, nearest first, so that the depth test spares the shading of what lies behind.</summary>
    private void DrawStaticBatches(in FrameView frame)
    {
        var camPos = frame.Position;
        order.Clear();
        foreach (var b in batches)
        {
            if (!frame.Camera.Shows(b.Layer) || (b.Underground && camPos.Y > groundY && frame.Camera.Shows(groundLayer))) continue;
            var gpu = meshes.Get(b.Mesh);
            // A stretch of scenery reaches far across the level as well as along it, so its bounding sphere holds
            // most of the view: its box says better whether any of it is in sight.
            if (!frame.Frustum.SeesBox(gpu.Min, gpu.Max)) continue;
            // Huge pieces (ground planes, far hills) mostly lie behind the rest: their centre says more than their edge.
            float d = Vector3.Distance(gpu.Centre, camPos);
            order.Add((gpu.Radius > 100f ? d : MathF.Max(0f, d - gpu.Radius), b));
        }
        order.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        var mirrorModel = RenderMath.ToRaylib(RenderMath.Mirror);
        // Opaque pixels go down unblended: under software GL blending reads back and mixes every pixel it writes.
        Rlgl.DisableColorBlend();
        bool blending = false;
        foreach (var (_, b) in order)
        {
            bool see = b.Look.Color.A < 0.999f;
            if (see != blending)
            {
                if (see) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = see;
            }
            DrawMesh(b.Mesh, b.Look, mirrorModel, Matrix4x4.Identity, frame.Frustum, useBounds: true);
        }
        if (blending) Rlgl.DisableColorBlend();
    }

    private void RefreshStatic(RenderWorld world, Preset preset)
    {
        int v = world.StaticVersion;
        if (v == staticVersion && preset == staticPreset) return;
        staticVersion = v;
        staticPreset = preset;
        foreach (var b in batches) meshes.Release(b.Mesh);
        batches.Clear();
        // One merged mesh per look and layer, cut by triangle into stretches of the level along z, so that culling
        // spares what is out of view on long levels (the track itself is one long mesh) and nearer stretches sort first.
        // Opaque untextured looks differ only in colour: theirs go into the vertices, so that they share one mesh.
        var groups = new List<(PMaterial Look, int Layer, bool Cast, bool Baked, List<(MeshData, Matrix4x4)> Parts, List<PColor> Tints)>();
        foreach (var r in world.StaticRenderers)
        {
            var mesh = r.SharedMesh;
            if (mesh == null || mesh.Vertices.Length == 0) continue;
            int layer = r.SceneObject.Layer;
            var look = r.Material;
            mesh = Shown(r, preset) ?? mesh;
            bool bake = look.MainTexture == null && look.Color.A >= 0.999f;
            int g = groups.FindIndex(x => x.Layer == layer && x.Cast == r.CastShadows && x.Baked == bake
                && (bake ? x.Look.Unlit == look.Unlit : x.Look.LooksLike(look)));
            if (g < 0)
            {
                var batchLook = look.Clone();
                if (bake) batchLook.Color = PColor.White;
                groups.Add((batchLook, layer, r.CastShadows, bake, new List<(MeshData, Matrix4x4)>(), new List<PColor>()));
                g = groups.Count - 1;
            }
            groups[g].Parts.Add((mesh, r.Transform.LocalToWorldMatrix));
            groups[g].Tints.Add(look.Color);
        }
        var ground = FindGround(world.StaticRenderers);
        groundY = ground?.Y ?? float.NegativeInfinity;
        groundLayer = ground?.Layer ?? 0;
        foreach (var (look, layer, cast, baked, parts, tints) in groups)
        {
            var merged = MeshData.Combine(parts);
            if (baked) BakeTints(merged, parts, tints);
            foreach (var (piece, under) in SplitAlongZ(merged, StaticCellLength, ground))
                batches.Add(new Batch { Mesh = piece, Look = look, Layer = layer, CastShadows = cast, Underground = under });
        }
    }

    /// <summary>
    /// A level's ground: the largest flat, upward-facing, opaque static quad (at least 100 m each way), or none. What
    /// lies wholly under it is drawn only when the camera is below it or does not show the ground's layer.
    /// </summary>
    internal readonly record struct Ground(float Y, Vector2 Min, Vector2 Max, int Layer = 0)
    {
        /// <summary>A triangle wholly below the ground and within it, which no camera above the ground can see.</summary>
        public bool Hides(Vector3 a, Vector3 b, Vector3 c) =>
            a.Y < Y && b.Y < Y && c.Y < Y && Within(a) && Within(b) && Within(c);

        private bool Within(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;
    }

    private static Ground? FindGround(IReadOnlyList<MeshRenderer> statics)
    {
        Ground? best = null;
        float bestArea = 0f;
        foreach (var r in statics)
        {
            var mesh = r.SharedMesh;
            if (mesh == null || mesh.Vertices.Length != 4 || mesh.Indices.Length != 6 || r.Material.Color.A < 0.999f) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            var corners = mesh.Vertices.Select(v => Vector3.Transform(v, l2w)).ToArray();
            float y = corners[0].Y;
            if (corners.Any(c => MathF.Abs(c.Y - y) > 1e-3f)) continue;
            var n = Vector3.Cross(corners[mesh.Indices[1]] - corners[mesh.Indices[0]], corners[mesh.Indices[2]] - corners[mesh.Indices[0]]);
            if (l2w.GetDeterminant() < 0f) n = -n;
            if (n.Y <= 0f) continue;
            var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Z));
            var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Z));
            var size = max - min;
            if (size.X < 100f || size.Y < 100f || size.X * size.Y <= bestArea) continue;
            bestArea = size.X * size.Y;
            best = new Ground(y - 0.01f, min, max, r.SceneObject.Layer);
        }
        return best;
    }

    /// <summary>Multiplies each merged part's vertex colours (white when it had none) by its material's colour.</summary>
    internal static void BakeTints(MeshData merged, List<(MeshData Mesh, Matrix4x4)> parts, List<PColor> tints)
    {
        var colors = merged.Colors ??= Enumerable.Repeat(PColor.White, merged.Vertices.Length).ToArray();
        int offset = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            int n = parts[p].Mesh.Vertices.Length;
            for (int i = offset; i < offset + n; i++) colors[i] *= tints[p];
            offset += n;
        }
    }

    /// <summary>
    /// The triangles of a mesh sorted into stretches of <paramref name="length"/> along z by their centres, each
    /// stretch a mesh of its own (the mesh itself when it all falls in one); with a <paramref name="ground"/>, what it
    /// hides goes into stretches of its own, marked underground.
    /// </summary>
    internal static List<(MeshData Mesh, bool Underground)> SplitAlongZ(MeshData mesh, float length, Ground? ground = null)
    {
        var cells = new Dictionary<(int, bool), List<int>>();
        var idx = mesh.Indices;
        var v3 = mesh.Vertices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var (a, b, c) = (v3[idx[t]], v3[idx[t + 1]], v3[idx[t + 2]]);
            var key = ((int)MathF.Floor((a.Z + b.Z + c.Z) / 3f / length), ground?.Hides(a, b, c) ?? false);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }
        if (cells.Count <= 1) return [(mesh, cells.Keys.FirstOrDefault().Item2)];
        var pieces = new List<(MeshData, bool)>(cells.Count);
        var remap = new int[mesh.Vertices.Length];
        foreach (var cell in cells.Keys.Order())
        {
            Array.Fill(remap, -1);
            var used = new List<int>();
            var tris = cells[cell];
            var indices = new int[tris.Count * 3];
            for (int k = 0; k < tris.Count; k++)
                for (int c = 0; c < 3; c++)
                {
                    int v = idx[tris[k] + c];
                    if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                    indices[k * 3 + c] = remap[v];
                }
            var piece = new MeshData
            {
                Vertices = new Vector3[used.Count],
                Normals = new Vector3[used.Count],
                Uvs = new Vector2[used.Count],
                Colors = mesh.Colors != null ? new PColor[used.Count] : null,
                Indices = indices,
                Name = mesh.Name,
            };
            for (int i = 0; i < used.Count; i++)
            {
                int v = used[i];
                piece.Vertices[i] = mesh.Vertices[v];
                piece.Normals[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
                piece.Uvs[i] = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
                if (piece.Colors != null) piece.Colors[i] = mesh.Colors![v];
            }
            pieces.Add((piece, cell.Item2));
        }
        return pieces;
    }
}
