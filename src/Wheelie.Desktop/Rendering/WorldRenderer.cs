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
internal sealed unsafe class WorldRenderer : IDisposable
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
    private Shader? depth;
    private RMaterial material, depthMaterial;
    private readonly List<Batch> batches = new();
    private readonly List<(float Distance, Batch Batch)> order = new();
    private int staticVersion = int.MinValue;
    private ShadowTarget? shadow;
    private bool frameShadows;
    private Matrix4x4 lightViewProjection;
    private const int ShadowSlot = 7;
    private const float StaticCellLength = 60f;
    private Preset staticPreset;
    private float groundY = float.NegativeInfinity;
    private int groundLayer;

    private sealed class Batch
    {
        public required MeshData Mesh;
        public required PMaterial Look;
        public int Layer;
        public bool CastShadows;
        /// <summary>Wholly under the ground plane: hidden from a camera above it.</summary>
        public bool Underground;
    }

    private sealed class ShadowTarget(uint fbo, uint texture, int size)
    {
        public readonly uint Fbo = fbo, Texture = texture;
        public readonly int Size = size;
    }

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
        DrawMoving(world, camera, frame.Frustum, translucent: false);
        Rlgl.EnableColorBlend();
        DrawSkyBehindWorld(settings, camera, screen, savedProjection, savedModelView);
        DrawMoving(world, camera, frame.Frustum, translucent: true);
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

    private void LeaveShadowTexture(bool shadows)
    {
        if (!shadows) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The merged static geometry, nearest first, so that the depth test spares the shading of what lies behind.</summary>
    private void DrawStaticBatches(in FrameView frame)
    {
        var camPos = frame.Position;
        order.Clear();
        foreach (var b in batches)
        {
            if (!frame.Camera.Shows(b.Layer) || (b.Underground && camPos.Y > groundY && frame.Camera.Shows(groundLayer))) continue;
            var gpu = meshes.Get(b.Mesh);
            // Huge pieces (ground planes, far hills) mostly lie behind the rest: their centre says more than their edge.
            float d = Vector3.Distance(gpu.Centre, camPos);
            order.Add((gpu.Radius > 100f ? d : MathF.Max(0f, d - gpu.Radius), b));
        }
        order.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        var mirrorModel = RenderMath.ToRaylib(RenderMath.Mirror);
        // Opaque pixels go down unblended: under software GL blending reads back and mixes every pixel it writes.
        Rlgl.DisableColorBlend();
        bool blending = false;
        foreach (var (_, b) in order)
        {
            bool see = b.Look.Color.A < 0.999f;
            if (see != blending)
            {
                if (see) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = see;
            }
            DrawMesh(b.Mesh, b.Look, mirrorModel, Matrix4x4.Identity, frame.Frustum, useBounds: true);
        }
        if (blending) Rlgl.DisableColorBlend();
    }

    /// <summary>The sky goes in behind what is already drawn, so that only the pixels it shows get shaded.</summary>
    private static void DrawSkyBehindWorld(RenderSettings settings, PCamera camera, Vector2 screen,
        Matrix4x4 screenProjection, Matrix4x4 screenModelView)
    {
        Rlgl.DrawRenderBatchActive();
        var worldProjection = Rlgl.GetMatrixProjection();
        var worldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
        ClearAndDrawSky(settings, camera, screen, behindWorld: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(worldProjection);
        Rlgl.SetMatrixModelView(worldView);
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The moving renderers of one kind, in list order. Runs of opaque untextured pieces in view (the bike's and the
    /// rider's parts, coins) are gathered into the frame's batch and drawn in one call; a textured, large or unlit-
    /// changing piece first draws the run so far, so that what overlaps keeps the order it had.
    /// </summary>
    private void DrawMoving(RenderWorld world, PCamera camera, in Frustum frustum, bool translucent)
    {
        var list = world.Renderers;
        batch.Clear();
        bool batchUnlit = false;
        if (!translucent)
        {
            int vertices = 0, indices = 0;
            for (int i = 0; i < list.Count; i++)
                if (Batchable(list[i]) is { } m) { vertices += m.Vertices.Length; indices += m.Indices.Length; }
            batch.Reserve(vertices, indices);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var look = r.Material;
            if ((look.Color.A < 0.999f) != translucent) continue;
            if (!camera.Shows(r.SceneObject.Layer)) continue;
            var mesh = r.SharedMesh;
            if (mesh == null) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            if (!translucent && Batchable(r) != null)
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
    private static MeshData? Batchable(MeshRenderer r) =>
        r.SharedMesh is { } m && r.Material.MainTexture == null && r.Material.Color.A >= 0.999f && m.Vertices.Length <= MovingBatch.MaxPieceVertices ? m : null;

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
        }
    }

    /// <summary>The lit program for a variant (bit 0: textured, bit 1: shadows), compiled on first use.</summary>
    private LitProgram Program(int variant) =>
        programs[variant] ??= new LitProgram(textured: (variant & 1) != 0, shadows: (variant & 2) != 0);

    private void RenderShadowMap(RenderWorld world, PCamera camera, Preset preset, Vector3 sunDir)
    {
        if (depth == null)
        {
            depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            depthMaterial.Shader = depth.Value;
        }
        if (shadow == null || shadow.Size != preset.ShadowMapSize)
        {
            if (shadow != null) { Rlgl.UnloadFramebuffer(shadow.Fbo); Rlgl.UnloadTexture(shadow.Texture); }
            shadow = CreateShadowTarget(preset.ShadowMapSize);
            if (shadow == null) return;
        }
        // Cover what the camera sees around its point of interest, a little beyond.
        float focus = 22f;
        var centre = camera.Transform.Position + camera.Transform.Forward * focus;
        float half = MathF.Max(18f, MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f) * focus * 2.2f);
        var dirR = Vector3.Normalize(RenderMath.ToRender(sunDir));
        var centreR = RenderMath.ToRender(centre);
        var up = MathF.Abs(dirR.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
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
        var mirrorModel = RenderMath.ToRaylib(RenderMath.Mirror);
        foreach (var b in batches)
        {
            if (!b.CastShadows) continue;
            foreach (var chunk in meshes.Get(b.Mesh).Chunks) { Raylib.DrawMesh(chunk, depthMaterial, mirrorModel); DrawCalls++; }
        }
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastShadows || r.Material.Color.A < 0.5f || !camera.Shows(r.SceneObject.Layer)) continue;
            var mesh = r.SharedMesh;
            if (mesh == null) continue;
            var model = RenderMath.ToRaylib(RenderMath.Model(r.Transform.LocalToWorldMatrix));
            foreach (var chunk in meshes.Get(mesh).Chunks) { Raylib.DrawMesh(chunk, depthMaterial, model); DrawCalls++; }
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
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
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

    private void DrawParticles(RenderWorld world, PCamera camera, Quaternion camRot)
    {
        var systems = world.ParticleSystems;
        var effects = world.Effects;
        bool any = effects != null && effects.Count > 0;
        for (int i = 0; i < systems.Count && !any; i++) any = systems[i].AliveCount > 0 && camera.Shows(systems[i].Layer);
        if (!any) return;
        var right = RenderMath.ToRender(Vector3.Transform(Vector3.UnitX, camRot));
        var up = RenderMath.ToRender(Vector3.Transform(Vector3.UnitY, camRot));
        var forward = RenderMath.ToRender(Vector3.Transform(Vector3.UnitZ, camRot));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textures.Get("soft").Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.AliveCount == 0 || !camera.Shows(ps.Layer)) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                float t = p.T;
                float size = ps.SizeAt(t) * 0.5f;
                Billboard(RenderMath.ToRender(p.Position), right * size, up * size, GpuMeshes.ToRaylib(ps.ColorAt(t)));
            }
        }
        if (effects != null)
            foreach (ref readonly var p in effects.Live) DrawEffect(p, right, up, forward);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A puff or flake faces the camera; a spark or streak is stretched along its motion on the screen.</summary>
    private static void DrawEffect(in EffectParticle p, Vector3 right, Vector3 up, Vector3 forward)
    {
        float size = p.Size * 0.5f;
        var c = GpuMeshes.ToRaylib(p.Color);
        var pos = RenderMath.ToRender(p.Position);
        if (p.Shape is EffectShape.Puff or EffectShape.Flake)
        {
            Billboard(pos, right * size, up * size, c);
            return;
        }
        var v = RenderMath.ToRender(p.Velocity);
        var along = v - forward * Vector3.Dot(v, forward);
        along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : right;
        var across = Vector3.Cross(forward, along);
        float length = p.Shape == EffectShape.Spark ? size * 5f : size;
        float width = p.Shape == EffectShape.Spark ? size : 0.025f;
        Billboard(pos, along * length, across * width, c);
    }

    private static void Billboard(Vector3 pos, Vector3 rx, Vector3 uy, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Vertex(pos - rx + uy);
        Rlgl.TexCoord2f(0, 1); Vertex(pos - rx - uy);
        Rlgl.TexCoord2f(1, 1); Vertex(pos + rx - uy);
        Rlgl.TexCoord2f(1, 0); Vertex(pos + rx + uy);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// The sky gradient. Behind the world it is drawn at the far end of the depth range with the depth test on, so it
    /// fills only the pixels the world left empty; otherwise it clears the screen itself.
    /// </summary>
    private static void ClearAndDrawSky(RenderSettings settings, PCamera? camera, Vector2 screen, bool behindWorld)
    {
        int w = (int)screen.X, h = (int)screen.Y;
        if (!settings.Sky)
        {
            if (!behindWorld) Raylib.ClearBackground(GpuMeshes.ToRaylib(camera?.ClearColor ?? PColor.Black));
            return;
        }
        // The horizon sits where a level, far point straight ahead lands on the screen.
        float horizon = h * 0.55f;
        if (camera != null)
        {
            var fwd = camera.Transform.Forward;
            var flat = new Vector3(fwd.X, 0f, fwd.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(flat) * 10000f, screen);
                if (p.Z > 0f) horizon = Math.Clamp(p.Y, h * 0.05f, h * 0.95f);
            }
        }
        var top = GpuMeshes.ToRaylib(settings.SkyTopColor);
        var mid = GpuMeshes.ToRaylib(settings.SkyHorizonColor);
        var bottom = GpuMeshes.ToRaylib(settings.SkyBottomColor);
        if (!behindWorld) Raylib.ClearBackground(bottom);
        float hy = MathF.Round(horizon), band = MathF.Max(1f, h / 12f);
        // The 2D projection maps z = −1 to the far end of the depth range, which the cleared depth buffer also holds.
        float z = behindWorld ? -1f : 0f;
        if (behindWorld) Rlgl.EnableDepthTest();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Band(0f, hy, top, mid, w, z);
        Band(hy, hy + band, mid, bottom, w, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (behindWorld)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }

    }

    private static void Band(float y0, float y1, RColor c0, RColor c1, float w, float z)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, y0, z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, y1, z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(w, y1, z);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(w, y0, z);
    }

    private void RefreshStatic(RenderWorld world, Preset preset)
    {
        int v = world.StaticVersion;
        if (v == staticVersion && preset == staticPreset) return;
        staticVersion = v;
        staticPreset = preset;
        foreach (var b in batches) meshes.Release(b.Mesh);
        batches.Clear();
        // One merged mesh per look and layer, cut by triangle into stretches of the level along z, so that culling
        // spares what is out of view on long levels (the track itself is one long mesh) and nearer stretches sort first.
        // Opaque untextured looks differ only in colour: theirs go into the vertices, so that they share one mesh.
        var groups = new List<(PMaterial Look, int Layer, bool Cast, bool Baked, List<(MeshData, Matrix4x4)> Parts, List<PColor> Tints)>();
        foreach (var r in world.StaticRenderers)
        {
            var mesh = r.SharedMesh;
            if (mesh == null || mesh.Vertices.Length == 0) continue;
            int layer = r.SceneObject.Layer;
            var look = r.Material;
            // Round props and scenery (trees, posts, the backdrop's hills) in fewer segments: a low-poly outline.
            if (preset.CoarseRound && r.Mesh == null) mesh = Primitives.GetCoarse(r.Primitive) ?? mesh;
            bool bake = look.MainTexture == null && look.Color.A >= 0.999f;
            int g = groups.FindIndex(x => x.Layer == layer && x.Cast == r.CastShadows && x.Baked == bake
                && (bake ? x.Look.Unlit == look.Unlit : x.Look.LooksLike(look)));
            if (g < 0)
            {
                var batchLook = look.Clone();
                if (bake) batchLook.Color = PColor.White;
                groups.Add((batchLook, layer, r.CastShadows, bake, new List<(MeshData, Matrix4x4)>(), new List<PColor>()));
                g = groups.Count - 1;
            }
            groups[g].Parts.Add((mesh, r.Transform.LocalToWorldMatrix));
            groups[g].Tints.Add(look.Color);
        }
        var ground = FindGround(world.StaticRenderers);
        groundY = ground?.Y ?? float.NegativeInfinity;
        groundLayer = ground?.Layer ?? 0;
        foreach (var (look, layer, cast, baked, parts, tints) in groups)
        {
            var merged = MeshData.Combine(parts);
            if (baked) BakeTints(merged, parts, tints);
            foreach (var (piece, under) in SplitAlongZ(merged, StaticCellLength, ground))
                batches.Add(new Batch { Mesh = piece, Look = look, Layer = layer, CastShadows = cast, Underground = under });
        }
    }

    /// <summary>
    /// A level's ground: the largest flat, upward-facing, opaque static quad (at least 100 m each way), or none. What
    /// lies wholly under it is drawn only when the camera is below it or does not show the ground's layer.
    /// </summary>
    internal readonly record struct Ground(float Y, Vector2 Min, Vector2 Max, int Layer = 0)
    {
        /// <summary>A triangle wholly below the ground and within it, which no camera above the ground can see.</summary>
        public bool Hides(Vector3 a, Vector3 b, Vector3 c) =>
            a.Y < Y && b.Y < Y && c.Y < Y && Within(a) && Within(b) && Within(c);

        private bool Within(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;
    }

    private static Ground? FindGround(IReadOnlyList<MeshRenderer> statics)
    {
        Ground? best = null;
        float bestArea = 0f;
        foreach (var r in statics)
        {
            var mesh = r.SharedMesh;
            if (mesh == null || mesh.Vertices.Length != 4 || mesh.Indices.Length != 6 || r.Material.Color.A < 0.999f) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            var corners = mesh.Vertices.Select(v => Vector3.Transform(v, l2w)).ToArray();
            float y = corners[0].Y;
            if (corners.Any(c => MathF.Abs(c.Y - y) > 1e-3f)) continue;
            var n = Vector3.Cross(corners[mesh.Indices[1]] - corners[mesh.Indices[0]], corners[mesh.Indices[2]] - corners[mesh.Indices[0]]);
            if (l2w.GetDeterminant() < 0f) n = -n;
            if (n.Y <= 0f) continue;
            var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Z));
            var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Z));
            var size = max - min;
            if (size.X < 100f || size.Y < 100f || size.X * size.Y <= bestArea) continue;
            bestArea = size.X * size.Y;
            best = new Ground(y - 0.01f, min, max, r.SceneObject.Layer);
        }
        return best;
    }

    /// <summary>Multiplies each merged part's vertex colours (white when it had none) by its material's colour.</summary>
    internal static void BakeTints(MeshData merged, List<(MeshData Mesh, Matrix4x4)> parts, List<PColor> tints)
    {
        var colors = merged.Colors ??= Enumerable.Repeat(PColor.White, merged.Vertices.Length).ToArray();
        int offset = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            int n = parts[p].Mesh.Vertices.Length;
            for (int i = offset; i < offset + n; i++) colors[i] *= tints[p];
            offset += n;
        }
    }

    /// <summary>
    /// The triangles of a mesh sorted into stretches of <paramref name="length"/> along z by their centres, each
    /// stretch a mesh of its own (the mesh itself when it all falls in one); with a <paramref name="ground"/>, what it
    /// hides goes into stretches of its own, marked underground.
    /// </summary>
    internal static List<(MeshData Mesh, bool Underground)> SplitAlongZ(MeshData mesh, float length, Ground? ground = null)
    {
        var cells = new Dictionary<(int, bool), List<int>>();
        var idx = mesh.Indices;
        var v3 = mesh.Vertices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var (a, b, c) = (v3[idx[t]], v3[idx[t + 1]], v3[idx[t + 2]]);
            var key = ((int)MathF.Floor((a.Z + b.Z + c.Z) / 3f / length), ground?.Hides(a, b, c) ?? false);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }
        if (cells.Count <= 1) return [(mesh, cells.Keys.FirstOrDefault().Item2)];
        var pieces = new List<(MeshData, bool)>(cells.Count);
        var remap = new int[mesh.Vertices.Length];
        foreach (var cell in cells.Keys.Order())
        {
            Array.Fill(remap, -1);
            var used = new List<int>();
            var tris = cells[cell];
            var indices = new int[tris.Count * 3];
            for (int k = 0; k < tris.Count; k++)
                for (int c = 0; c < 3; c++)
                {
                    int v = idx[tris[k] + c];
                    if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                    indices[k * 3 + c] = remap[v];
                }
            var piece = new MeshData
            {
                Vertices = new Vector3[used.Count],
                Normals = new Vector3[used.Count],
                Uvs = new Vector2[used.Count],
                Colors = mesh.Colors != null ? new PColor[used.Count] : null,
                Indices = indices,
                Name = mesh.Name,
            };
            for (int i = 0; i < used.Count; i++)
            {
                int v = used[i];
                piece.Vertices[i] = mesh.Vertices[v];
                piece.Normals[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
                piece.Uvs[i] = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
                if (piece.Colors != null) piece.Colors[i] = mesh.Colors![v];
            }
            pieces.Add((piece, cell.Item2));
        }
        return pieces;
    }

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
    private readonly struct Frustum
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
    }
}
