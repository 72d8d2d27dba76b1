/*
 * Checks that the matrices used for drawing agree with the camera model, although render space is
 * mirrored against the world. SideCamera builds one camera with its view and projection; the tests
 * take world points through RenderMath to pixels and compare them with the camera's own
 * projection, or check direction and winding. The last test looks at matrix layout alone.
 */
using System.Numerics;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Desktop.Tests;

public class RenderMathTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The camera stands ten units back from x = 0, turned to look along +x and tilted by 10°. Cam
    /// and both matrices share one pose and lens, so a difference between their results comes from
    /// the maths.
    /// </summary>
    private static (Camera Cam, Matrix4x4 View, Matrix4x4 Projection) SideCamera(TestHost test)
    {
        var host = test.Host;
        var obj = host.CreateObject("Cam");
        obj.Transform.Position = new Vector3(-10, 2, 1);
        obj.Transform.Rotation = Mathx.Euler(10, 90, 0);
        var cam = obj.AddComponent<Camera>();
        var view = RenderMath.View(obj.Transform.Position, obj.Transform.Rotation);
        var projection = RenderMath.Perspective(cam.FieldOfView, Screen.X / Screen.Y, cam.Near, cam.Far);
        return (cam, view, projection);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, -4f)]
    [InlineData(3f, 1.5f, 2f)]
    [InlineData(-2f, -1f, -6f)]
    public void The_render_path_draws_a_world_point_where_the_camera_model_projects_it(float x, float y, float z)
    {
        using var test = new TestHost();
        var (cam, view, projection) = SideCamera(test);
        var world = new Vector3(x, y, z);
        // A mesh vertex at the origin of an object posed at the point, through the same model matrix the renderer uses.
        var model = RenderMath.Model(Matrix4x4.CreateTranslation(world));
        // The vertex is the origin, so only the model's translation shows in the pixel, which must
        // agree to one decimal place.
        var drawn = RenderMath.Project(Vector3.Transform(Vector3.Zero, model), view, projection, Screen);
        var expected = cam.WorldToScreenPoint(world, Screen);
        Assert.Equal(expected.X, drawn.X, 1);
        Assert.Equal(expected.Y, drawn.Y, 1);
    }

    [Fact]
    public void Travelling_towards_minus_z_moves_right_on_the_side_camera()
    {
        using var test = new TestHost();
        var (_, view, projection) = SideCamera(test);
        float ScreenX(float z) => RenderMath.Project(RenderMath.ToRender(new Vector3(0, 0, z)), view, projection, Screen).X;
        Assert.True(ScreenX(-3f) > ScreenX(0f) + 50f);
    }

    [Fact]
    public void A_triangle_facing_the_camera_stays_front_facing_after_the_mirror()
    {
        using var test = new TestHost();
        var (_, view, projection) = SideCamera(test);
        // In the world, facing the camera (which looks along +x) means a face normal towards −x.
        Vector3[] tri = [new(0, 0, 0), new(0, 1, 0), new(0, 0, -1)];
        // Confirms the premise first: edges (0, 1, 0) and (0, 0, -1) have the cross product (-1,
        // 0, 0).
        Assert.True(Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]).X < 0f);
        int[] flipped = new int[3];
        RenderMath.FlipWinding([0, 1, 2], flipped);
        var s = flipped.Select(i => RenderMath.Project(Vector3.Transform(tri[i], RenderMath.Model(Matrix4x4.Identity)), view, projection, Screen)).ToArray();
        // OpenGL's front faces wind counter-clockwise with y up; screen y grows downwards, so the signed area flips.
        float area = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[2].X - s[0].X) * (s[1].Y - s[0].Y);
        // With −z to the right, the flipped order has screen edges pointing like (1, 0) and (0,
        // -1), giving 1 × -1 - 0 × 0 = -1; the unflipped order would give +1.
        Assert.True(area < 0f, $"signed screen area {area}");
    }

    [Fact]
    public void Matrices_reach_the_renderer_transposed_with_the_translation_in_the_last_column()
    {
        // System.Numerics applies the left factor first, so the translation stays 3, 4, 5; the
        // other order would double it. It starts out in M41 to M43, which the transpose must leave
        // at zero.
        var m = RenderMath.ToRaylib(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3, 4, 5));
        Assert.Equal((3f, 4f, 5f), (m.M14, m.M24, m.M34));
        Assert.Equal((0f, 0f, 0f), (m.M41, m.M42, m.M43));
        Assert.Equal(2f, m.M11);
    }
}
