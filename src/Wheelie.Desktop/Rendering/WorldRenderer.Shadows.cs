/*
 * Renders the depth of shadow casters, seen along the sun's direction, into a depth texture.
 * RenderShadowMap creates the shader and target when needed, fits an orthographic box around a
 * point ahead of the camera, and draws the batches and then the single renderers whose bounding
 * spheres touch that box. It leaves the matrix for looking the map up in lightViewProjection, and
 * puts back the caller's projection and view matrices before returning. LeaveShadowTexture unbinds
 * the map's texture slot afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using PCamera = Wheelie.Platform.Rendering.Camera;

namespace Wheelie.Desktop.Rendering;

/// <summary>The shadow pass: the sun's depth map of what casts shadows around the camera's point of interest.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private Shader? depth;
    private ShadowTarget? shadow;
    /// <summary>
    /// Row-vector matrix from render space, not world space, to the light's clip space; points must
    /// be mirrored in z first.
    /// </summary>
    private Matrix4x4 lightViewProjection;
    private const int ShadowSlot = 7;

    private sealed class ShadowTarget(uint fbo, uint texture, int size)
    {
        public readonly uint Fbo = fbo, Texture = texture;
        public readonly int Size = size;
    }

    /// <summary>
    /// Ends on slot 0 again, so that later texture binds do not land in the shadow slot.
    /// </summary>
    private void LeaveShadowTexture(bool shadows)
    {
        if (!shadows) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void RenderShadowMap(RenderWorld world, PCamera camera, Preset preset, Vector3 sunDir)
    {
        if (depth == null)
        {
            depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            depthMaterial.Shader = depth.Value;
        }
        // The target is kept between calls and rebuilt only when the preset's size changes. If
        // creation fails, shadow stays null and the next call tries again.
        if (shadow == null || shadow.Size != preset.ShadowMapSize)
        {
            if (shadow != null) { Rlgl.UnloadFramebuffer(shadow.Fbo); Rlgl.UnloadTexture(shadow.Texture); }
            shadow = CreateShadowTarget(preset.ShadowMapSize);
            if (shadow == null) return;
        }
        // Cover what the camera sees around its point of interest, a little beyond.
        float focus = 22f;
        var centre = camera.Transform.Position + camera.Transform.Forward * focus;
        // Half the box's width: a 60 degree view gives tan 30° × 22 × 2.2, about 27.9, while 40
        // degrees gives 17.6 and is raised to 18.
        float half = MathF.Max(18f, MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f) * focus * 2.2f);
        var dirR = Vector3.Normalize(RenderMath.ToRender(sunDir));
        var centreR = RenderMath.ToRender(centre);
        // A nearly vertical light is almost parallel to Y, which would leave the look-at matrix
        // without a usable sideways axis.
        var up = MathF.Abs(dirR.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The eye stands 150 back along the light, so the centre falls about midway through the 1
        // to 300 depth range.
        var lightView = Matrix4x4.CreateLookAt(centreR - dirR * 150f, centreR, up);
        var lightProj = RenderMath.Orthographic(half, half, 1f, 300f);
        lightViewProjection = lightView * lightProj;

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadow.Fbo);
        Rlgl.Viewport(0, 0, shadow.Size, shadow.Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(lightProj));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Batch meshes are drawn as already being in world space, so the mirror is their whole
        // model matrix.
        var mirrorModel = RenderMath.ToRaylib(RenderMath.Mirror);
        // Only what lies in the map's box can cast into it (the projection clips the rest): the level's other
        // stretches and pieces stay out of the GL library's vertex work.
        bool InMap(Vector3 worldCentre, float radius)
        {
            // The view looks down negative z, so -p.Z is the depth. Each limit is widened by the
            // radius to keep casters that only reach in: with radius 5, depths from -4 to 305
            // pass.
            var p = Vector3.Transform(RenderMath.ToRender(worldCentre), lightView);
            return MathF.Abs(p.X) <= half + radius && MathF.Abs(p.Y) <= half + radius && -p.Z >= 1f - radius && -p.Z <= 300f + radius;
        }
        foreach (var b in batches)
        {
            if (!b.CastShadows) continue;
            // The bounding sphere lives in the uploaded entry, so Get comes before the test; a
            // mesh outside the map is still uploaded and counted as used.
            var gpu = meshes.Get(b.Mesh);
            if (!InMap(gpu.Centre, gpu.Radius)) continue;
            foreach (var chunk in gpu.Chunks) { Raylib.DrawMesh(chunk, depthMaterial, mirrorModel); DrawCalls++; Vertices += chunk.VertexCount; }
        }
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Casters less than half opaque are left out whole, as the depth shader knows no
            // transparency.
            if (!r.CastShadows || r.Material.Color.A < 0.5f || !camera.Shows(r.SceneObject.Layer)) continue;
            var mesh = r.SharedMesh;
            if (mesh == null) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            var gpu = meshes.Get(mesh);
            // The entry's sphere is in the mesh's local space, so its centre and radius are both
            // taken to world space before the test.
            if (!InMap(Vector3.Transform(gpu.Centre, l2w), gpu.Radius * MaxScale(l2w))) continue;
            var model = RenderMath.ToRaylib(RenderMath.Model(l2w));
            foreach (var chunk in gpu.Chunks) { Raylib.DrawMesh(chunk, depthMaterial, model); DrawCalls++; Vertices += chunk.VertexCount; }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private static ShadowTarget? CreateShadowTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        // An id of zero means no framebuffer was made, so there is nothing to free.
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        // False asks for a texture rather than a renderbuffer, so that shaders can sample the
        // depth.
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new ShadowTarget(fbo, tex, size);
    }
}
