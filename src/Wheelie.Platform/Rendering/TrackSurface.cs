using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// A riding surface generated from a profile: points (y, z) in the object's y–z plane, joined in order and extruded
/// across <see cref="Width"/> along x, down to a flat base <see cref="Thickness"/> below the profile's lowest point,
/// so that it stands as one solid block. The top face is
/// light with a pale stripe along each edge, the sides and underside darker, so the surface reads clearly against
/// the backdrop. On creation it gives the object's <see cref="MeshRenderer"/> (added when missing) the mesh and makes
/// it static, and, unless <see cref="Collide"/> is off, a <see cref="MeshCollider"/> of the same triangles (with
/// shared corners welded, so wheels roll across the joins) on the object's layer.
/// </summary>
public sealed class TrackSurface : Component, IContentChecked
{
    /// <summary>The profile: each point's X is the height y, its Y the position z along the track.</summary>
    public Vector2[] Profile = [new(0f, 20f), new(0f, -20f)];

    /// <summary>The track's width across, in world units.</summary>
    public float Width = 4f;
    /// <summary>How deep the solid block reaches below the top.</summary>
    public float Thickness = 1.5f;
    /// <summary>The top face's colour.</summary>
    public Color TopColor = new(0.93f, 0.86f, 0.70f);
    /// <summary>The pale stripe along each top edge.</summary>
    public Color EdgeColor = new(1f, 0.97f, 0.90f);
    /// <summary>The sides' and underside's colour.</summary>
    public Color SideColor = new(0.44f, 0.33f, 0.28f);

    /// <summary>How far the top's colour reaches down the sides, as a lip.</summary>
    public float LipDepth = 0.25f;

    /// <summary>The width of the pale stripe along each edge of the top (0 for none).</summary>
    public float EdgeWidth = 0.2f;

    /// <summary>Adds a static triangle collider of the surface.</summary>
    public bool Collide = true;

    /// <summary>The most profile points a track built from data may have: 10 km at half a metre apart. Its mesh
    /// and collider grow with them (16 triangles a point), and a level needing more is several tracks.</summary>
    public const int MaxProfilePoints = 20_000;

    /// <summary>A surface needs two distinct profile points, a width and an object scale with no zero in it, or it is
    /// nothing to ride on and the bike falls through where the level says there is ground.</summary>
    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        var pts = Profile ?? [];
        if (pts.Length < 2) yield return (nameof(Profile), $"a track needs at least two profile points, got {pts.Length}");
        else if (pts.Length > MaxProfilePoints) yield return (nameof(Profile), $"a track has at most {MaxProfilePoints} profile points, got {pts.Length}: split it into several tracks");
        else
        {
            bool hasLength = false;
            for (int i = 1; i < pts.Length && !hasLength; i++) hasLength = Vector2.DistanceSquared(pts[i], pts[0]) > 1e-10f;
            if (!hasLength) yield return (nameof(Profile), "the profile's points all lie in one place: a track needs length");
        }
        if (!(Width > 0f)) yield return (nameof(Width), $"a track needs a width above 0, got {Width}");
        var s = SceneObjectOrNull?.Transform.LossyScale ?? Vector3.One;
        if (s.X == 0f || s.Y == 0f || s.Z == 0f)
            yield return ("", $"the track's object is scaled to zero ({s.X}, {s.Y}, {s.Z}): it would have no surface to ride on");
    }

    /// <summary>The generated geometry (after creation).</summary>
    public MeshData? Mesh { get; private set; }

    /// <summary>Builds the mesh, hands it to the object's renderer as static, and adds the collider unless <see cref="Collide"/> is off.</summary>
    protected override void OnCreate()
    {
        var built = Built.For(this);
        Mesh = built.Mesh;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = Mesh;
        r.Static = true;
        if (Collide) UpdateCollider(built);
    }

    private void UpdateCollider(Built built)
    {
        var c = GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        built.Welded ??= Weld(built.Mesh);
        c.SetMesh(built.Welded.Value.Vertices, built.Welded.Value.Indices);
    }

    /// <summary>
    /// The geometry of a track as its settings make it, kept for the last few tracks: a level loaded again (a
    /// restart) builds the same track, and then shares the mesh (which the renderer then need not upload again)
    /// and the collider's welded copy instead of making both anew. Shared meshes are never changed in place:
    /// <see cref="Rebuild"/> gives its track a mesh of its own.
    /// </summary>
    private sealed class Built(TrackSurface from)
    {
        private const int Kept = 4;
        private static readonly List<Built> recent = new();

        private readonly Vector2[] profile = (Vector2[])(from.Profile ?? []).Clone();
        private readonly (float, float, Color, Color, Color, float, float) sizes = Sizes(from);
        public readonly MeshData Mesh = from.Generate();
        public (Vector3[] Vertices, int[] Indices)? Welded;

        private static (float, float, Color, Color, Color, float, float) Sizes(TrackSurface t) =>
            (t.Width, t.Thickness, t.TopColor, t.EdgeColor, t.SideColor, t.LipDepth, t.EdgeWidth);

        private bool Fits(TrackSurface t) => sizes == Sizes(t) && profile.AsSpan().SequenceEqual(t.Profile ?? []);

        public static Built For(TrackSurface t)
        {
            lock (recent)
            {
                for (int i = 0; i < recent.Count; i++)
                {
                    if (!recent[i].Fits(t)) continue;
                    var hit = recent[i];
                    recent.RemoveAt(i);
                    recent.Add(hit);
                    return hit;
                }
            }
            var made = new Built(t);
            lock (recent)
            {
                if (recent.Count == Kept) recent.RemoveAt(0);
                recent.Add(made);
            }
            return made;
        }
    }

    /// <summary>The mesh's triangles over one vertex per distinct position.</summary>
    public static (Vector3[] Vertices, int[] Indices) Weld(MeshData mesh)
    {
        // The surface's quads share their corners: about one distinct position for every four vertices.
        var index = new Dictionary<Vector3, int>(mesh.Vertices.Length / 4 + 8);
        var vertices = new List<Vector3>(mesh.Vertices.Length / 4 + 8);
        var indices = new int[mesh.Indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            var v = mesh.Vertices[mesh.Indices[i]];
            if (!index.TryGetValue(v, out int k)) { k = vertices.Count; vertices.Add(v); index[v] = k; }
            indices[i] = k;
        }
        return (vertices.ToArray(), indices);
    }

    /// <summary>Rebuilds the mesh after the profile or the sizes changed.</summary>
    public void Rebuild()
    {
        var fresh = Generate();
        if (Mesh == null) { Mesh = fresh; return; }
        if (GetComponent<MeshRenderer>() is { } r && ReferenceEquals(r.Mesh, Mesh)) r.Mesh = fresh;
        Mesh = fresh;
        if (Collide)
        {
            var (vertices, indices) = Weld(fresh);
            (GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>()).SetMesh(vertices, indices);
        }
    }

    /// <summary>Builds the mesh of the current profile; a profile of fewer than two points gives an empty mesh.</summary>
    public MeshData Generate()
    {
        var pts = Profile ?? [];
        // Eight quads at most for each segment, and the two end caps.
        int quads = 8 * Math.Max(0, pts.Length - 1) + 2;
        var b = new MeshBuilder(4 * quads, 6 * quads);
        if (pts.Length < 2) return b.Build("track");
        // Which side of the line is "up": the profile may run towards −z (the riding direction) or towards +z.
        float dir = pts[^1].Y <= pts[0].Y ? 1f : -1f;
        float hw = Width / 2f;
        float edge = Mathx.Clamp(EdgeWidth, 0f, hw);
        float baseY = float.MaxValue;
        foreach (var p in pts) baseY = MathF.Min(baseY, p.X);
        baseY -= MathF.Max(0f, Thickness);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            Vector3 a = new(0f, pts[i].X, pts[i].Y), c = new(0f, pts[i + 1].X, pts[i + 1].Y);
            if ((c - a).LengthSquared() < 1e-10f) continue;
            float len = (c - a).Length();
            Vector2 uv = new(len / 2f, 1f);
            // The top, in lanes across x: edge stripe, middle, edge stripe.
            ReadOnlySpan<float> xs = edge > 0f ? [-hw, -hw + edge, hw - edge, hw] : [-hw, hw];
            for (int k = 0; k + 1 < xs.Length; k++)
            {
                var col = edge > 0f && k != 1 ? EdgeColor : TopColor;
                AddFacing(b, At(a, xs[k]), At(a, xs[k + 1]), At(c, xs[k + 1]), At(c, xs[k]), UpSide(a, c, dir), col, uv);
            }
            Vector3 ab = Base(a, baseY), cb = Base(c, baseY);
            // Near (−x) and far (+x) sides: a lip in the top's colour, shaded, then the side darkening towards the base.
            float lip = MathF.Min(LipDepth, MathF.Min(a.Y, c.Y) - baseY);
            var lipColor = Shade(TopColor, 0.8f);
            var low = Shade(SideColor, 0.55f);
            Vector3 al = a - new Vector3(0, lip, 0), cl = c - new Vector3(0, lip, 0);
            foreach (float x in (ReadOnlySpan<float>)[-hw, hw])
            {
                var facing = new Vector3(MathF.Sign(x), 0, 0);
                if (lip > 0f) AddFacing(b, At(a, x), At(c, x), At(cl, x), At(al, x), facing, lipColor, lipColor, lipColor, lipColor, uv);
                AddFacing(b, At(al, x), At(cl, x), At(cb, x), At(ab, x), facing, SideColor, SideColor, low, low, uv);
            }
            if (MathF.Abs(c.Z - a.Z) > 1e-5f)
                AddFacing(b, At(ab, -hw), At(cb, -hw), At(cb, hw), At(ab, hw), -Vector3.UnitY, Shade(SideColor, 0.7f), uv);
        }
        // End caps.
        Vector3 s0 = new(0f, pts[0].X, pts[0].Y), s1 = new(0f, pts[^1].X, pts[^1].Y);
        Vector3 outStart = new(0f, 0f, dir), outEnd = new(0f, 0f, -dir);
        AddFacing(b, At(s0, -hw), At(s0, hw), At(Base(s0, baseY), hw), At(Base(s0, baseY), -hw), outStart, SideColor, Vector2.One);
        AddFacing(b, At(s1, -hw), At(s1, hw), At(Base(s1, baseY), hw), At(Base(s1, baseY), -hw), outEnd, SideColor, Vector2.One);
        return b.Build("track");
    }

    private static Vector3 At(Vector3 p, float x) => new(x, p.Y, p.Z);

    private static Vector3 Base(Vector3 p, float y) => new(p.X, y, p.Z);

    /// <summary>The normal of segment a→c on the open side of the line.</summary>
    private static Vector3 UpSide(Vector3 a, Vector3 c, float dir)
    {
        var t = c - a;
        var n = new Vector3(0f, -t.Z, t.Y) * dir;
        return Vector3.Normalize(n);
    }

    /// <summary>Adds quad p0-p1-p2-p3 wound so that it faces along <paramref name="facing"/>.</summary>
    private static void AddFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, Color color, Vector2 uv) =>
        AddFacing(b, p0, p1, p2, p3, facing, color, color, color, color, uv);

    private static void AddFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing,
        Color c0, Color c1, Color c2, Color c3, Vector2 uv)
    {
        if (Vector3.Dot(MeshBuilder.FaceNormal(p0, p1, p2), facing) < 0f) b.Quad(p0, p3, p2, p1, c0, c3, c2, c1, uv);
        else b.Quad(p0, p1, p2, p3, c0, c1, c2, c3, uv);
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
