/*
 * Draws the live particles and effects as quads queued through Rlgl under one shared texture.
 * DrawParticles takes the camera's axes into render space once, then sends system particles
 * straight to Billboard and effects through DrawEffect, which picks their axes first. Depth writes
 * and culling are off only between the two batch flushes and are switched on at the end, whatever
 * they were before.
 */
using System.Numerics;
using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using PCamera = Wheelie.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Wheelie.Desktop.Rendering;

/// <summary>The particle pass: the particle systems and the effects as camera-facing quads in one textured batch.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private void DrawParticles(RenderWorld world, PCamera camera, Quaternion camRot)
    {
        var systems = world.ParticleSystems;
        var effects = world.Effects;
        bool any = effects != null && effects.Count > 0;
        // Stops at the first visible system with a live particle; with none, the pass returns
        // before touching any render state.
        for (int i = 0; i < systems.Count && !any; i++) any = systems[i].AliveCount > 0 && camera.Shows(systems[i].Layer);
        if (!any) return;
        var right = RenderMath.ToRender(Vector3.Transform(Vector3.UnitX, camRot));
        var up = RenderMath.ToRender(Vector3.Transform(Vector3.UnitY, camRot));
        var forward = RenderMath.ToRender(Vector3.Transform(Vector3.UnitZ, camRot));
        // Queued geometry is drawn with the state at flush time, so earlier work must go out
        // before the depth mask and culling change.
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
                // Billboard takes half extents, so a size of 2 reaches 1 each way from the centre.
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
        // Drops the part of the motion along the view: v (3, 0, -4) with forward (0, 0, -1) leaves
        // (3, 0, 0).
        var along = v - forward * Vector3.Dot(v, forward);
        // Motion straight along the view, or none, leaves nothing to normalize, so the quad lies
        // along the camera's right.
        along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : right;
        // With along pointing right this points down the screen, so the winding is the reverse of
        // a puff's; it shows because culling is off.
        var across = Vector3.Cross(forward, along);
        // A spark of size 0.2 comes out 1 long and 0.2 wide; other stretched shapes keep their
        // size as length and are 0.05 wide.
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
}
