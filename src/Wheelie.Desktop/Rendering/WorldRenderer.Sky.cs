using System.Numerics;
using Raylib_cs;
using Wheelie.Platform.Rendering;
using PCamera = Wheelie.Platform.Rendering.Camera;
using PColor = Wheelie.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Wheelie.Desktop.Rendering;

/// <summary>The sky and backdrop pass: the gradient behind the world, or clearing the screen when there is no camera.</summary>
internal sealed unsafe partial class WorldRenderer
{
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
}
