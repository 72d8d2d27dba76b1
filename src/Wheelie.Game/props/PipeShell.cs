using System.Numerics;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game;

/// <summary>
/// The wall of a pipe the track runs through: a round tube along the object's z axis, open at both ends, with a
/// thickness and a rim at each mouth. On creation it gives the object's <see cref="MeshRenderer"/> (added when
/// missing) the mesh. The tube's centre line is the object's origin, so a pipe placed on the track is lifted by its
/// radius less how far its floor sinks into the ground.
/// </summary>
public sealed class PipeShell : Component, IContentChecked
{
    /// <summary>Inner radius in metres.</summary>
    public float Radius = 2.6f;

    public float Thickness = 0.25f;

    /// <summary>Length along z, centred on the origin.</summary>
    public float Length = 16f;

    /// <summary>Segments round the tube.</summary>
    public int Segments = 28;

    /// <summary>Rings of a lighter colour along the outside (the joints of the pipe's sections), evenly spaced.</summary>
    public int Joints = 3;

    public Color OuterColor = new(0.55f, 0.58f, 0.62f);
    public Color InnerColor = new(0.32f, 0.34f, 0.37f);
    public Color RimColor = new(0.78f, 0.80f, 0.83f);

    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (!(Radius > 0.1f && Radius < 50f)) yield return (nameof(Radius), $"a pipe's radius is 0.1 to 50 m, got {Radius}");
        if (!(Thickness > 0f && Thickness < Radius)) yield return (nameof(Thickness), $"a pipe's wall is thinner than its radius and above 0, got {Thickness}");
        if (!(Length > 0.1f && Length < 500f)) yield return (nameof(Length), $"a pipe is 0.1 to 500 m long, got {Length}");
        if (Segments is < 6 or > 128) yield return (nameof(Segments), $"a pipe has 6 to 128 segments round, got {Segments}");
        if (Joints is < 0 or > 64) yield return (nameof(Joints), $"a pipe has 0 to 64 joints, got {Joints}");
    }

    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = Generate();
    }

    public MeshData Generate()
    {
        var b = new MeshBuilder();
        float outer = Radius + Thickness, half = Length / 2f;
        const float JointWidth = 0.35f, JointRise = 0.06f;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
            Vector3 d0 = new(MathF.Cos(a0), MathF.Sin(a0), 0f), d1 = new(MathF.Cos(a1), MathF.Sin(a1), 0f);
            Vector3 mid = Vector3.Normalize(d0 + d1);
            // Outside, facing out, with the section joints standing proud of it.
            Band(b, d0, d1, outer, -half, half, mid, OuterColor);
            for (int j = 1; j <= Joints; j++)
            {
                float z = -half + Length * j / (Joints + 1);
                float z0 = z - JointWidth / 2f, z1 = z + JointWidth / 2f, ro = outer + JointRise;
                Band(b, d0, d1, ro, z0, z1, mid, RimColor);
                Cap(b, d0, d1, outer, ro, z0, -Vector3.UnitZ, RimColor);
                Cap(b, d0, d1, outer, ro, z1, Vector3.UnitZ, RimColor);
            }
            // Inside, facing the centre line.
            Band(b, d0, d1, Radius, -half, half, -mid, InnerColor);
            // The two mouths.
            Cap(b, d0, d1, Radius, outer, half, Vector3.UnitZ, RimColor);
            Cap(b, d0, d1, Radius, outer, -half, -Vector3.UnitZ, RimColor);
        }
        return b.Build("pipe");
    }

    private static void Band(MeshBuilder b, Vector3 d0, Vector3 d1, float r, float z0, float z1, Vector3 facing, Color c)
    {
        Vector3 p0 = d0 * r + new Vector3(0, 0, z0), p1 = d1 * r + new Vector3(0, 0, z0);
        Vector3 p2 = d1 * r + new Vector3(0, 0, z1), p3 = d0 * r + new Vector3(0, 0, z1);
        Facing(b, p0, p1, p2, p3, facing, c);
    }

    private static void Cap(MeshBuilder b, Vector3 d0, Vector3 d1, float r0, float r1, float z, Vector3 facing, Color c)
    {
        var dz = new Vector3(0, 0, z);
        Facing(b, d0 * r0 + dz, d1 * r0 + dz, d1 * r1 + dz, d0 * r1 + dz, facing, c);
    }

    private static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, Color c)
    {
        if (Vector3.Dot(MeshBuilder.FaceNormal(p0, p1, p2), facing) < 0f) b.Quad(p0, p3, p2, p1, c);
        else b.Quad(p0, p1, p2, p3, c);
    }
}
