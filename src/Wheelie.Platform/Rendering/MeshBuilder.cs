using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>Collects vertices and triangles into a <see cref="MeshData"/>; generators share it.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices;
    private readonly List<Vector3> normals;
    private readonly List<Vector2> uvs;
    private readonly List<Color> colors;
    private readonly List<int> indices;
    private bool hasColors;

    /// <summary>An empty builder.</summary>
    public MeshBuilder() : this(0, 0) { }

    /// <summary>A builder with room for about as many vertices and indices as the mesh will have (a large mesh is
    /// then not copied over and over as it grows).</summary>
    public MeshBuilder(int vertexCapacity, int indexCapacity)
    {
        vertices = new(vertexCapacity);
        normals = new(vertexCapacity);
        uvs = new(vertexCapacity);
        colors = new(vertexCapacity);
        indices = new(indexCapacity);
    }

    /// <summary>The vertices added so far; the next vertex gets this index.</summary>
    public int VertexCount => vertices.Count;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? Color.White);
        hasColors |= color.HasValue;
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices; its front is the side <see cref="FaceNormal"/> gives for the same order.</summary>
    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing where Cross(b − a, c − a) points.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null, Vector2? uvScale = null)
    {
        var n = FaceNormal(a, b, c);
        var s = uvScale ?? Vector2.One;
        int i = Vertex(a, n, new Vector2(0, 0) * s, color);
        Vertex(b, n, new Vector2(0, 1) * s, color);
        Vertex(c, n, new Vector2(1, 1) * s, color);
        Vertex(d, n, new Vector2(1, 0) * s, color);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>A flat quad with a colour per corner (for gradients).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd, Vector2? uvScale = null)
    {
        var n = FaceNormal(a, b, c);
        var s = uvScale ?? Vector2.One;
        int i = Vertex(a, n, new Vector2(0, 0) * s, ca);
        Vertex(b, n, new Vector2(0, 1) * s, cb);
        Vertex(c, n, new Vector2(1, 1) * s, cc);
        Vertex(d, n, new Vector2(1, 0) * s, cd);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>A flat triangle facing where Cross(b − a, c − a) points.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = FaceNormal(a, b, c);
        int i = Vertex(a, n, new Vector2(0, 0), color);
        Vertex(b, n, new Vector2(0, 1), color);
        Vertex(c, n, new Vector2(1, 1), color);
        Triangle(i, i + 1, i + 2);
    }

    /// <summary>The unit normal of the triangle a, b, c: (b − a) × (c − a), normalised.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    /// <summary>The mesh of what was added, with an optional name for messages.</summary>
    public MeshData Build(string name = "") => new()
    {
        Vertices = vertices.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Colors = hasColors ? colors.ToArray() : null,
        Indices = indices.ToArray(),
        Name = name,
    };
}
