/*
 * Tests the data a renderer reads: camera projection, the lists and version kept by RenderWorld,
 * materials, fog and quality settings. SideCamera supplies the camera for the projection and main
 * camera tests. No picture is drawn; the tests change components or settings and read the result
 * back at once, without stepping the host.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Platform.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// Yaw 90 turns the view to +x, and the 60° field of view is what the expected pixel values are
    /// built on.
    /// </summary>
    private static Camera SideCamera(Host host, Vector3 position)
    {
        var obj = host.CreateObject("Cam");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// A point's offset is divided by its depth of 10 and by tan 30° = 0.57735, then scaled by half
    /// the screen height, 360. Three units towards −z give about 187 pixels to the right, so x ≈
    /// 827. Screen y grows downwards, so a point 2 up lands at about 235.
    /// </summary>
    [Theory]
    // The side camera at yaw 90 looks along +x; travelling towards −z is travelling right on the screen.
    [InlineData(0f, 0f, 0f, 640f, 360f)]
    [InlineData(0f, 0f, -3f, 640f + 3f / 10f / 0.57735027f * 360f, 360f)]
    [InlineData(0f, 2f, 0f, 640f, 360f - 2f / 10f / 0.57735027f * 360f)]
    public void Side_camera_projects_known_points(float x, float y, float z, float sx, float sy)
    {
        using var test = new TestHost();
        var cam = SideCamera(test.Host, new Vector3(-10, 0, 0));
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), new Vector2(1280, 720));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        // The third component is the distance along the view direction, not a normalised depth.
        Assert.Equal(10f, p.Z, 4);
    }

    /// <summary>
    /// Projects a point and casts a ray back through the pixel. The camera is turned on all three
    /// axes, so a mistake in one of them cannot hide behind a straight view.
    /// </summary>
    [Fact]
    public void A_screen_ray_passes_back_through_the_projected_point()
    {
        using var test = new TestHost();
        var host = test.Host;
        var cam = SideCamera(host, new Vector3(-12, 3, 4));
        cam.Transform.Rotation = Mathx.Euler(12, 80, 3);
        var world = new Vector3(1.5f, -2f, -6f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Distance along the ray to the spot nearest the point; this relies on the ray's direction
        // having unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Fact]
    public void Main_camera_is_the_tagged_effective_one_and_renderers_join_and_leave_with_their_objects()
    {
        using var test = new TestHost();
        var host = test.Host;
        var world = RenderWorld.Of(host);
        var plain = SideCamera(host, Vector3.Zero);
        // Without a tagged camera an untagged one serves as the main camera.
        Assert.Same(plain, Camera.Main(host));
        var tagged = SideCamera(host, Vector3.One);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, world.MainCamera);
        // The tag counts while the camera is active; hiding it brings back the untagged one.
        tagged.SceneObject.SetActive(false);
        Assert.Same(plain, world.MainCamera);

        var obj = host.CreateObject("Prop");
        var r = obj.AddComponent<MeshRenderer>();
        Assert.Contains(r, world.Renderers);
        // A renderer is in one list at a time, and changing the flag moves it at once.
        r.Static = true;
        Assert.Contains(r, world.StaticRenderers);
        Assert.DoesNotContain(r, world.Renderers);
        r.Enabled = false;
        Assert.Empty(world.StaticRenderers);
        Assert.Empty(world.Renderers);
    }

    /// <summary>
    /// The version tells whether anything prepared from static geometry is out of date. It must
    /// change on a move, a recolour and a removal, but not on a mere read or when a moving renderer
    /// joins.
    /// </summary>
    [Fact]
    public void Static_version_moves_when_static_geometry_changes_and_only_then()
    {
        using var test = new TestHost();
        var host = test.Host;
        var world = RenderWorld.Of(host);
        var r = host.CreateObject("Wall").AddComponent<MeshRenderer>();
        r.Static = true;
        int v0 = world.StaticVersion;
        Assert.Equal(v0, world.StaticVersion);
        r.Transform.Position = new Vector3(1, 0, 0);
        int v1 = world.StaticVersion;
        Assert.NotEqual(v0, v1);
        r.Material.Color = Color.Red;
        int v2 = world.StaticVersion;
        Assert.NotEqual(v1, v2);
        // Renderers are not static by default, so adding and moving this one must leave the
        // version alone.
        host.CreateObject("Mover").AddComponent<MeshRenderer>().Transform.Position = Vector3.One;
        Assert.Equal(v2, world.StaticVersion);
        host.Destroy(r.SceneObject);
        Assert.NotEqual(v2, world.StaticVersion);
    }

    /// <summary>
    /// MainTexture and its offset are views of the "_MainTex" slot, so either way of access sees
    /// the other's changes.
    /// </summary>
    [Fact]
    public void Material_slots_share_the_main_texture_and_copies_are_independent()
    {
        var m = new Material(Color.Blue) { MainTexture = "water0" };
        m.SetTextureOffset(Material.MainTextureSlot, new Vector2(0.5f, 0.25f));
        m.SetTexture("_BumpMap", "water0n");
        Assert.Equal("water0", m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);
        // A slot given just a texture has a scale of one.
        Assert.Equal(Vector2.One, m.GetTextureScale("_BumpMap"));
        Assert.Null(m.GetTexture("_Missing"));
        var copy = m.Clone();
        Assert.True(copy.LooksLike(m));
        copy.MainTextureOffset = Vector2.Zero;
        // LooksLike takes texture offsets into account, and the change to the copy must not reach
        // the source material.
        Assert.False(copy.LooksLike(m));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);
        Assert.Equal("water0n", copy.GetTexture("_BumpMap"));
    }

    /// <summary>
    /// With zero density the amount is linear and clamped: (70 − 40) / (100 − 40) = 0.5, and a
    /// distance of 200 stops at 1. With a density it is 1 − e^(−0.01 · 100) ≈ 0.632. Switched off
    /// it is 0 even far beyond the end.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 40f, 100f, 40f, 0f)]
    [InlineData(true, 0f, 40f, 100f, 70f, 0.5f)]
    [InlineData(true, 0f, 40f, 100f, 200f, 1f)]
    [InlineData(true, 0.01f, 0f, 0f, 100f, 0.6321206f)]
    [InlineData(false, 0f, 0f, 10f, 500f, 0f)]
    public void Fog_amount_follows_the_switch_and_the_linear_or_exponential_law(bool on, float density, float start, float end, float distance, float expected)
    {
        var s = new RenderSettings { Fog = on, FogDensity = density, FogStart = start, FogEnd = end };
        Assert.Equal(expected, s.FogAmount(distance), 4);
    }

    [Fact]
    public void Quality_level_is_clamped_and_reports_changes_once()
    {
        using var test = new TestHost();
        var q = QualitySettings.Of(test.Host);
        var seen = new List<int>();
        q.Changed += seen.Add;
        q.SetQualityLevel(2);
        q.SetQualityLevel(2);
        q.SetQualityLevel(7);
        q.SetQualityLevel(-1);
        // The repeated 2 is no change, 7 is clamped to 2 and so is none either, and −1 is clamped
        // to 0, which is reported. Listeners receive the clamped level.
        Assert.Equal([2, 0], seen);
        Assert.Equal(0, q.Level);
    }

    [Fact]
    public void Render_environment_writes_its_scene_settings_into_the_host()
    {
        using var test = new TestHost();
        var host = test.Host;
        // The values reach the host's settings as the component is attached.
        host.CreateObject("Env").AddComponent(new RenderEnvironment { Fog = false, FogColor = Color.Red, AmbientGroundColor = Color.Green });
        var s = RenderSettings.Of(host);
        Assert.False(s.Fog);
        Assert.Equal(Color.Red, s.FogColor);
        Assert.Equal(Color.Green, s.AmbientGroundColor);
    }
}
