using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// Triangle geometry in an object's local space. A triangle (a, b, c) faces where Cross(b − a, c − a) points; the
/// renderer takes care of the world's handedness. Whoever changes the arrays after the mesh was first drawn calls
/// <see cref="MarkChanged"/> so that the renderer uploads it again.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertex positions in the object's local space.</summary>
    public Vector3[] Vertices = [];
    /// <summary>One normal per vertex.</summary>
    public Vector3[] Normals = [];
    /// <summary>One texture coordinate per vertex.</summary>
    public Vector2[] Uvs = [];

    /// <summary>Per-vertex colours multiplied into the material colour; none means white.</summary>
    public Color[]? Colors;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices = [];

    /// <summary>A name for messages and debugging.</summary>
    public string Name = "";

    /// <summary>Grows by one on every <see cref="MarkChanged"/>; the renderer re-uploads when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>The number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Tells the renderer the arrays changed, so it uploads the mesh again before the next draw.</summary>
    public void MarkChanged()
    {
        Version++;
        boundsValid = false;
    }

    private bool boundsValid;
    private Vector3 boundsMin, boundsMax;

    /// <summary>The local axis-aligned bounds (zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (!boundsValid)
            {
                if (Vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; }
                else
                {
                    boundsMin = new Vector3(float.MaxValue);
                    boundsMax = new Vector3(float.MinValue);
                    foreach (var v in Vertices)
                    {
                        boundsMin = Vector3.Min(boundsMin, v);
                        boundsMax = Vector3.Max(boundsMax, v);
                    }
                }
                boundsValid = true;
            }
            return (boundsMin, boundsMax);
        }
    }

    /// <summary>
    /// Checks that the arrays agree: normals and uvs (and colours when present) match the vertex count, the index
    /// count is a multiple of three and every index is in range. Returns the problem or null.
    /// </summary>
    public string? Validate()
    {
        int n = Vertices.Length;
        if (Normals.Length != n) return $"has {Normals.Length} normals for {n} vertices";
        if (Uvs.Length != n) return $"has {Uvs.Length} uvs for {n} vertices";
        if (Colors != null && Colors.Length != n) return $"has {Colors.Length} colours for {n} vertices";
        if (Indices.Length % 3 != 0) return $"has {Indices.Length} indices, not a multiple of 3";
        for (int i = 0; i < Indices.Length; i++)
            if ((uint)Indices[i] >= (uint)n) return $"index {i} is {Indices[i]}, outside 0..{n - 1}";
        return null;
    }

    /// <summary>
    /// Merges meshes, each under its own transform (System.Numerics row-vector convention), into one new mesh.
    /// Normals go through the inverse transpose so that scaled parts stay lit correctly; a mirroring transform
    /// flips its triangles so that they keep facing outwards. Parts without colours take <paramref name="tint"/> per part
    /// when given, else white, but only when some part has colours (otherwise the result has none).
    /// </summary>
    public static MeshData Combine(IReadOnlyList<(MeshData Mesh, Matrix4x4 Transform)> parts, IReadOnlyList<Color>? tint = null)
    {
        int vCount = 0, iCount = 0;
        bool anyColors = tint != null;
        foreach (var (m, _) in parts)
        {
            vCount += m.Vertices.Length;
            iCount += m.Indices.Length;
            anyColors |= m.Colors != null;
        }
        var result = new MeshData
        {
            Vertices = new Vector3[vCount],
            Normals = new Vector3[vCount],
            Uvs = new Vector2[vCount],
            Colors = anyColors ? new Color[vCount] : null,
            Indices = new int[iCount],
            Name = "combined",
        };
        int vo = 0, io = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (m, t) = parts[p];
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = t.GetDeterminant() < 0f;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                result.Vertices[vo + i] = Vector3.Transform(m.Vertices[i], t);
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                result.Normals[vo + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                result.Uvs[vo + i] = i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
                if (result.Colors != null)
                    result.Colors[vo + i] = m.Colors != null ? m.Colors[i] : tint != null ? tint[p] : Color.White;
            }
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                result.Indices[io + i] = m.Indices[i] + vo;
                result.Indices[io + i + 1] = m.Indices[i + (mirrored ? 2 : 1)] + vo;
                result.Indices[io + i + 2] = m.Indices[i + (mirrored ? 1 : 2)] + vo;
            }
            vo += m.Vertices.Length;
            io += m.Indices.Length;
        }
        return result;
    }
}
