using System.Numerics;

namespace Wheelie.Desktop.Rendering;

/// <summary>
/// The only place where the world's frame meets the renderer's. The world is left-handed (x right, y up, z forward)
/// and the renderer right-handed, so render space is the world mirrored in z; mirroring turns every triangle's
/// winding round, so meshes are uploaded with their winding flipped. Matrices are built in System.Numerics'
/// row-vector convention and handed to the renderer transposed (<see cref="ToRaylib"/>).
/// </summary>
internal static class RenderMath
{
    /// <summary>The world-to-render mirror, as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point or direction in render space.</summary>
    public static Vector3 ToRender(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>The renderer's form of a System.Numerics matrix: its transpose (column-vector convention).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The row-vector model matrix taking a mesh's local points to render space.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>The row-vector view matrix of a camera at a world pose (looking along its forward axis).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToRender(position);
        var forward = ToRender(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = ToRender(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>The row-vector OpenGL perspective projection (depth to −1..1) of a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The row-vector OpenGL orthographic projection of a box centred on the view axis.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Triangle indices with every triangle's winding turned round (for the mirror).</summary>
    public static void FlipWinding(ReadOnlySpan<int> source, Span<int> target)
    {
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            target[i] = source[i];
            target[i + 1] = source[i + 2];
            target[i + 2] = source[i + 1];
        }
    }

    /// <summary>Where a render-space point lands on a screen of the given size (pixels, top-left origin), through
    /// row-vector view and projection matrices; the same sum the GPU does.</summary>
    public static Vector3 Project(Vector3 render, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(render, 1f), view * projection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * screen.X, (1f - ndc.Y) * 0.5f * screen.Y, ndc.Z);
    }
}
