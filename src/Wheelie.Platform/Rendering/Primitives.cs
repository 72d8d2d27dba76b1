using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can show without a generated mesh.</summary>
public enum PrimitiveType
{
    /// <summary>Nothing: the renderer shows its own <see cref="MeshRenderer.Mesh"/> or nothing.</summary>
    None,

    /// <summary>A unit cube centred on the origin.</summary>
    Box,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    Cylinder,

    /// <summary>A capsule of diameter 1 and overall height 2 along y, centred on the origin.</summary>
    Capsule,

    /// <summary>A 1 × 1 square in the x–z plane facing +y.</summary>
    Plane,

    /// <summary>Half of the unit cube: the floor of the cube, rising from its +z edge to full height at its −z edge, so a
    /// bike travelling towards −z rides up it.</summary>
    Wedge,

    /// <summary>Another name for <see cref="Wedge"/>.</summary>
    Ramp = Wedge,
}

/// <summary>The shared meshes of the primitives, generated once; never change them.</summary>
public static class Primitives
{
    private static readonly MeshData?[] cache = new MeshData?[7];
    private static readonly object gate = new();

    /// <summary>The shared mesh of a primitive, or null for <see cref="PrimitiveType.None"/>.</summary>
    public static MeshData? Get(PrimitiveType type)
    {
        if (type == PrimitiveType.None) return null;
        int i = (int)type;
        if ((uint)i >= (uint)cache.Length) return null;
        var m = cache[i];
        if (m != null) return m;
        lock (gate)
        {
            return cache[i] ??= type switch
            {
                PrimitiveType.Box => Box(),
                PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
                PrimitiveType.Cylinder => Cylinder(0.5f, 1f, 24),
                PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
                PrimitiveType.Plane => Plane(),
                PrimitiveType.Wedge => Wedge(),
                _ => null,
            };
        }
    }

    private static readonly MeshData?[] coarse = new MeshData?[7];

    /// <summary>
    /// The same shape as <see cref="Get"/> with fewer segments (the round ones), for a renderer's low quality level:
    /// small round things then cost a third of the triangles, which under software GL are mostly a few pixels each.
    /// The shapes without segments come back as their shared mesh.
    /// </summary>
    public static MeshData? GetCoarse(PrimitiveType type)
    {
        if (type is not (PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Capsule)) return Get(type);
        int i = (int)type;
        var m = coarse[i];
        if (m != null) return m;
        lock (gate)
        {
            return coarse[i] ??= type switch
            {
                PrimitiveType.Sphere => Sphere(0.5f, 14, 10),
                PrimitiveType.Cylinder => Cylinder(0.5f, 1f, 12),
                _ => Capsule(0.5f, 2f, 12, 4),
            };
        }
    }

    private static MeshData Box()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));   // −z
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));       // +z
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));   // −x
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));       // +x
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));       // +y
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));   // −y
        return b.Build("Box");
    }

    private static MeshData Plane()
    {
        var b = new MeshBuilder();
        b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
        return b.Build("Plane");
    }

    private static MeshData Wedge()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // Corners: floor at y = −h; the slope climbs from the +z floor edge to the top of the −z face.
        Vector3 f0 = new(-h, -h, -h), f1 = new(h, -h, -h), f2 = new(h, -h, h), f3 = new(-h, -h, h);
        Vector3 t0 = new(-h, h, -h), t1 = new(h, h, -h);
        b.Quad(f3, f0, f1, f2);       // floor, facing −y
        b.Quad(f0, t0, t1, f1);       // back wall at −z
        b.Quad(t0, f3, f2, t1);       // slope, facing up and +z
        b.FlatTriangle(f3, t0, f0);   // −x side
        b.FlatTriangle(f1, t1, f2);   // +x side
        return b.Build("Wedge");
    }

    private static MeshData Sphere(float r, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (int y = 0; y <= rings; y++)
        {
            float v = y / (float)rings;
            float phi = v * MathF.PI;
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * r, n, new Vector2(u, v));
            }
        }
        int stride = segments + 1;
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < segments; x++)
            {
                int a = y * stride + x, c = a + stride;
                if (y != 0) b.Triangle(a, a + 1, c);
                if (y != rings - 1) b.Triangle(a + 1, c + 1, c);
            }
        return b.Build("Sphere");
    }

    private static MeshData Cylinder(float r, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        AddTube(b, r, -h, h, segments);
        AddCap(b, r, h, segments, up: true);
        AddCap(b, r, -h, segments, up: false);
        return b.Build("Cylinder");
    }

    private static MeshData Capsule(float r, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        float h = MathF.Max(0f, height / 2f - r);
        AddTube(b, r, -h, h, segments);
        AddDome(b, r, h, segments, capRings, up: true);
        AddDome(b, r, -h, segments, capRings, up: false);
        return b.Build("Capsule");
    }

    private static void AddTube(MeshBuilder b, float r, float y0, float y1, int segments)
    {
        int start = b.VertexCount;
        for (int x = 0; x <= segments; x++)
        {
            float u = x / (float)segments;
            float theta = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Vertex(new Vector3(n.X * r, y0, n.Z * r), n, new Vector2(u, 0));
            b.Vertex(new Vector3(n.X * r, y1, n.Z * r), n, new Vector2(u, 1));
        }
        for (int x = 0; x < segments; x++)
        {
            int a = start + x * 2;
            b.Triangle(a, a + 1, a + 3);
            b.Triangle(a, a + 3, a + 2);
        }
    }

    private static void AddCap(MeshBuilder b, float r, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int x = 0; x <= segments; x++)
        {
            float theta = x / (float)segments * MathF.Tau;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            b.Vertex(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int x = 0; x < segments; x++)
        {
            int a = centre + 1 + x;
            if (up) b.Triangle(centre, a + 1, a);
            else b.Triangle(centre, a, a + 1);
        }
    }

    private static void AddDome(MeshBuilder b, float r, float y, int segments, int rings, bool up)
    {
        int start = b.VertexCount;
        float sign = up ? 1f : -1f;
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = ring / (float)rings * MathF.PI / 2f;   // 0 at the equator, π/2 at the pole
            for (int x = 0; x <= segments; x++)
            {
                float theta = x / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), sign * MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                b.Vertex(new Vector3(n.X * r, y + n.Y * r, n.Z * r), n, new Vector2(x / (float)segments, ring / (float)rings));
            }
        }
        int stride = segments + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int x = 0; x < segments; x++)
            {
                int a = start + ring * stride + x, c = a + stride;
                if (up) { b.Triangle(a, c, a + 1); b.Triangle(a + 1, c, c + 1); }
                else { b.Triangle(a, a + 1, c); b.Triangle(a + 1, c + 1, c); }
            }
    }
}
