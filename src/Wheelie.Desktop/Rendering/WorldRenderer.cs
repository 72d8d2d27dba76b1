using System.Numerics;
using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using PCamera = Wheelie.Platform.Rendering.Camera;
using PColor = Wheelie.Platform.Color;
using PMaterial = Wheelie.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Wheelie.Desktop.Rendering;

/// <summary>
/// Draws a host's world under its main camera: the sky gradient, the merged static geometry, the moving renderers
/// (opaque first, then translucent), the particles. Lighting, ambient and fog come from one small shader; the shadow
/// map and draw distance follow the quality level. Under software GL each draw call is the cost, so static
/// geometry is merged per material and layer (in stretches along the level), the small opaque moving pieces are
/// gathered into one mesh a frame, and everything is culled against the view first.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    /// <summary>What each quality level draws.</summary>
    public readonly record struct Preset(float DrawDistance, int ShadowMapSize, bool SoftShadows, bool CoarseRound);

    public static readonly Preset[] Presets =
    [
        new(140f, 0, false, true),
        new(320f, 1024, false, false),
        new(1000f, 2048, true, false),
    ];

    private readonly GpuMeshes meshes = new();
    private readonly MovingBatch batch = new();
    private readonly TextureCache textures;
    // The lit programs by (textured, shadows), and the shadow pass's depth program: each is compiled the first time a
    // frame needs it. Under software GL every program costs start-up time and resident memory for its compiled code,
    // and the shadow variants are never used at the default quality.
    private readonly LitProgram?[] programs = new LitProgram?[4];
    private RMaterial material, depthMaterial;
    private bool frameShadows;

    /// <summary>One compiled variant of the lit shader with its uniform locations and the values last given.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int SunDirection, SunColor, AmbientSky, AmbientGround, ViewPosition, ViewForward, FogColor,
            FogParams, Unlit, UvTransform, LightVp, ShadowMap, ShadowParams;
        public float LastUnlit = -1f;
        public Vector4 LastUv = new(float.NaN);

        public LitProgram(bool textured, bool shadows)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(textured, shadows), Shaders.Fragment(textured, shadows));
            SunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            ViewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            ViewForward = Raylib.GetShaderLocation(Shader, "viewForward");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            LightVp = Raylib.GetShaderLocation(Shader, "lightVP");
            ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            ShadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
            if (shadows)
            {
                int slot = ShadowSlot;
                Raylib.SetShaderValue(Shader, ShadowMap, &slot, ShaderUniformDataType.Int);
            }
        }

        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }

        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices those draw calls handed the GL library in the last frame (its per-vertex work is on the main thread).</summary>
    public int Vertices { get; private set; }

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        material = Raylib.LoadMaterialDefault();
        material.Shader = Program(0).Shader;
        depthMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>The camera's view of this frame, worked out once and shared by the steps of <see cref="Draw"/>.</summary>
    private readonly struct FrameView(PCamera camera, Preset preset, Matrix4x4 view, Matrix4x4 projection, Frustum frustum,
        Vector3 sunDirection, Vector3 sunColor, bool shadows, float far)
    {
        public readonly PCamera Camera = camera;
        public readonly Preset Preset = preset;
        public readonly Matrix4x4 View = view, Projection = projection;
        public readonly Frustum Frustum = frustum;
        public readonly Vector3 SunDirection = sunDirection, SunColor = sunColor;
        public readonly bool Shadows = shadows;
        public readonly float Far = far;
        public Vector3 Position => Camera.Transform.Position;
        public Quaternion Rotation => Camera.Transform.Rotation;
    }

    /// <summary>Draws the world; call between BeginDrawing and the 2D layers.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        DrawCalls = 0;
        Vertices = 0;
        var settings = world.Settings;
        var camera = world.MainCamera;
        var preset = Presets[Math.Clamp(world.Quality.Level, 0, Presets.Length - 1)];
        var screen = new Vector2(width, height);
        if (camera == null)
        {
            ClearAndDrawSky(settings, null, screen, behindWorld: false);
            return;
        }
        Raylib.ClearBackground(GpuMeshes.ToRaylib(settings.Sky ? settings.SkyBottomColor : camera.ClearColor));
        RefreshStatic(world, preset);

        var frame = BeginFrame(world, camera, preset, width, height);
        if (frame.Shadows) RenderShadowMap(world, camera, preset, frame.SunDirection);
        SetFrameUniforms(settings, frame);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        EnterWorldSpace(frame);
        DrawStaticBatches(frame);
        DrawMoving(world, camera, frame, translucent: false);
        Rlgl.EnableColorBlend();
        DrawSkyBehindWorld(settings, camera, screen, savedProjection, savedModelView);
        DrawMoving(world, camera, frame, translucent: true);
        LeaveShadowTexture(frame.Shadows);
        DrawParticles(world, camera, frame.Rotation);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        meshes.EndFrame();
    }

    /// <summary>The frame's matrices, view volume and sun, clipped to the quality level's draw distance.</summary>
    private static FrameView BeginFrame(RenderWorld world, PCamera camera, Preset preset, int width, int height)
    {
        float far = MathF.Min(camera.Far, preset.DrawDistance);
        float near = Math.Clamp(camera.Near, 0.01f, far * 0.5f);
        float aspect = width / (float)Math.Max(1, height);
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var view = RenderMath.View(camPos, camRot);
        var projection = RenderMath.Perspective(camera.FieldOfView, aspect, near, far);
        var frustum = new Frustum(camPos, camRot, camera.FieldOfView, aspect, near, far);
        var sun = world.Sun;
        var sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunCol = sun != null ? Scale(sun.Color, sun.Intensity) : new Vector3(0.8f);
        bool shadows = preset.ShadowMapSize > 0 && sun != null;
        return new FrameView(camera, preset, view, projection, frustum, sunDir, sunCol, shadows, far);
    }

    /// <summary>Shader state for the frame, in every variant.</summary>
    private void SetFrameUniforms(RenderSettings settings, in FrameView frame)
    {
        frameShadows = frame.Shadows;
        int shadowBit = frameShadows ? 2 : 0;
        Program(shadowBit);
        Program(shadowBit | 1);
        var preset = frame.Preset;
        var fogEnd = MathF.Min(settings.FogEnd, frame.Far);
        var fogStart = MathF.Min(settings.FogStart, fogEnd * 0.8f);
        foreach (var p in programs)
        {
            if (p == null) continue;
            p.Set(p.SunDirection, Vector3.Normalize(RenderMath.ToRender(frame.SunDirection)));
            p.Set(p.SunColor, frame.SunColor);
            p.Set(p.AmbientSky, Rgb(settings.AmbientSkyColor));
            p.Set(p.AmbientGround, Rgb(settings.AmbientGroundColor));
            p.Set(p.ViewPosition, RenderMath.ToRender(frame.Position));
            p.Set(p.ViewForward, RenderMath.ToRender(frame.Camera.Transform.Forward));
            p.Set(p.FogColor, new Vector4(Rgb(settings.FogColor), settings.Fog ? 1f : 0f));
            p.Set(p.FogParams, new Vector3(fogStart, 1f / MathF.Max(0.001f, fogEnd - fogStart), settings.FogDensity));
            if (frame.Shadows)
            {
                p.Set(p.ShadowParams, new Vector3(preset.SoftShadows ? 3f : 1f, 1f / preset.ShadowMapSize, preset.SoftShadows ? 0.0006f : 0.0009f));
                if (p.LightVp >= 0) Raylib.SetShaderValueMatrix(p.Shader, p.LightVp, RenderMath.ToRaylib(lightViewProjection));
            }
            p.LastUnlit = -1f;
            p.LastUv = new Vector4(float.NaN);
        }
    }

    /// <summary>The camera's matrices, depth test and culling on, the shadow map bound.</summary>
    private void EnterWorldSpace(in FrameView frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(frame.Projection));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (frame.Shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadow!.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// The moving renderers of one kind, in list order. Runs of opaque untextured pieces in view (the bike's and the
    /// rider's parts, coins) are gathered into the frame's batch and drawn in one call; a textured, large or unlit-
    /// changing piece first draws the run so far, so that what overlaps keeps the order it had.
    /// </summary>
    private void DrawMoving(RenderWorld world, PCamera camera, in FrameView frame, bool translucent)
    {
        var list = world.Renderers;
        var frustum = frame.Frustum;
        var preset = frame.Preset;
        batch.Clear();
        bool batchUnlit = false;
        if (!translucent)
        {
            int vertices = 0, indices = 0;
            for (int i = 0; i < list.Count; i++)
                if (Batchable(list[i], preset) is { } m) { vertices += m.Vertices.Length; indices += m.Indices.Length; }
            batch.Reserve(vertices, indices);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var look = r.Material;
            if ((look.Color.A < 0.999f) != translucent) continue;
            if (!camera.Shows(r.SceneObject.Layer)) continue;
            var mesh = Shown(r, preset);
            if (mesh == null) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            if (!translucent && Batchable(r, preset) != null)
            {
                var (min, max) = mesh.Bounds;
                if (!frustum.Sees(Vector3.Transform((min + max) / 2f, l2w), (max - min).Length() / 2f * MaxScale(l2w))) continue;
                if (look.Unlit != batchUnlit) DrawBatch(batchUnlit);
                batchUnlit = look.Unlit;
                if (batch.TryAdd(mesh, l2w, look.Color)) continue;
            }
            DrawBatch(batchUnlit);
            DrawMesh(mesh, look, RenderMath.ToRaylib(RenderMath.Model(l2w)), l2w, frustum, useBounds: true);
        }
        DrawBatch(batchUnlit);
    }

    /// <summary>The mesh of a renderer whose pieces can join the frame's batch: opaque, untextured and small.</summary>
    private static MeshData? Batchable(MeshRenderer r, in Preset preset) =>
        Shown(r, preset) is { } m && r.Material.MainTexture == null && r.Material.Color.A >= 0.999f && m.Vertices.Length <= MovingBatch.MaxPieceVertices ? m : null;

    /// <summary>
    /// The mesh a renderer is drawn with at a quality level: at the lowest, round primitives (the rider's limbs and
    /// helmet, wheels, trees, posts, the backdrop's hills) in fewer segments, a low-poly outline of what is mostly a
    /// few dozen pixels across.
    /// </summary>
    private static MeshData? Shown(MeshRenderer r, in Preset preset) =>
        preset.CoarseRound && r.Mesh == null ? Primitives.GetCoarse(r.Primitive) : r.SharedMesh;

    /// <summary>Draws the batch gathered so far (white and untextured: the colours are in its vertices) and empties it.</summary>
    private void DrawBatch(bool unlit)
    {
        if (batch.IsEmpty) return;
        var program = Program(frameShadows ? 2 : 0);
        material.Shader = program.Shader;
        float u = unlit ? 1f : 0f;
        if (u != program.LastUnlit) { program.Set(program.Unlit, u); program.LastUnlit = u; }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.White;
        Vertices += batch.VertexCount;
        DrawCalls += batch.Draw(material, RenderMath.ToRaylib(RenderMath.Mirror));
        batch.Clear();
    }

    private void DrawMesh(MeshData mesh, PMaterial look, Matrix4x4 raylibModel, Matrix4x4 localToWorld, in Frustum frustum, bool useBounds)
    {
        var gpu = meshes.Get(mesh);
        if (gpu.Chunks.Length == 0) return;
        if (useBounds)
        {
            var centre = Vector3.Transform(gpu.Centre, localToWorld);
            if (!frustum.Sees(centre, gpu.Radius * MaxScale(localToWorld))) return;
        }
        bool textured = look.MainTexture != null;
        var program = Program((textured ? 1 : 0) | (frameShadows ? 2 : 0));
        material.Shader = program.Shader;
        float unlit = look.Unlit ? 1f : 0f;
        if (unlit != program.LastUnlit) { program.Set(program.Unlit, unlit); program.LastUnlit = unlit; }
        if (textured)
        {
            var scaleUv = look.MainTextureScale;
            var offset = look.MainTextureOffset;
            var uv = new Vector4(scaleUv.X, scaleUv.Y, offset.X, offset.Y);
            if (uv != program.LastUv) { program.Set(program.UvTransform, uv); program.LastUv = uv; }
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuMeshes.ToRaylib(look.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? textures.Get(look.MainTexture) : textures.White;
        foreach (var chunk in gpu.Chunks)
        {
            Raylib.DrawMesh(chunk, material, raylibModel);
            DrawCalls++;
            Vertices += chunk.VertexCount;
        }
    }

    /// <summary>The lit program for a variant (bit 0: textured, bit 1: shadows), compiled on first use.</summary>
    private LitProgram Program(int variant) =>
        programs[variant] ??= new LitProgram(textured: (variant & 1) != 0, shadows: (variant & 2) != 0);

    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    private static Vector3 Scale(PColor c, float k) => new(c.R * k, c.G * k, c.B * k);

    public void Dispose()
    {
        meshes.Dispose();
        batch.Dispose();
        if (shadow != null) { Rlgl.UnloadFramebuffer(shadow.Fbo); Rlgl.UnloadTexture(shadow.Texture); }
        foreach (var p in programs) if (p != null) Raylib.UnloadShader(p.Shader);
        if (depth != null) Raylib.UnloadShader(depth.Value);
    }

    /// <summary>The camera's view volume in world space, for sphere tests.</summary>
    internal readonly struct Frustum
    {
        private readonly Vector3 position;
        private readonly Quaternion inverse;
        private readonly float near, far, cosH, sinH, cosV, sinV;

        public Frustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
        {
            this.position = position;
            inverse = Quaternion.Inverse(rotation);
            this.near = near;
            this.far = far;
            float v = fovDegrees * Mathx.Deg2Rad / 2f;
            float h = MathF.Atan(MathF.Tan(v) * aspect);
            cosH = MathF.Cos(h); sinH = MathF.Sin(h);
            cosV = MathF.Cos(v); sinV = MathF.Sin(v);
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var p = Vector3.Transform(centre - position, inverse);
            if (p.Z < near - radius || p.Z > far + radius) return false;
            if (MathF.Abs(p.X) * cosH - p.Z * sinH > radius) return false;
            if (MathF.Abs(p.Y) * cosV - p.Z * sinV > radius) return false;
            return true;
        }

        /// <summary>False when the whole box lies outside one of the view volume's six planes.</summary>
        public bool SeesBox(Vector3 min, Vector3 max)
        {
            Vector3 centre = (min + max) / 2f;
            if (!Sees(centre, (max - min).Length() / 2f)) return false;
            // Each plane as (normal, offset) in view space, outside where dot(normal, p) > offset.
            Span<Vector4> planes = [
                new(0f, 0f, -1f, -near), new(0f, 0f, 1f, far),
                new(cosH, 0f, -sinH, 0f), new(-cosH, 0f, -sinH, 0f),
                new(0f, cosV, -sinV, 0f), new(0f, -cosV, -sinV, 0f)];
            Span<Vector3> corners = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                corners[i] = Vector3.Transform(c - position, inverse);
            }
            foreach (var plane in planes)
            {
                var n = new Vector3(plane.X, plane.Y, plane.Z);
                bool allOut = true;
                for (int i = 0; i < 8 && allOut; i++) allOut = Vector3.Dot(n, corners[i]) > plane.W;
                if (allOut) return false;
            }
            return true;
        }
    }
}
