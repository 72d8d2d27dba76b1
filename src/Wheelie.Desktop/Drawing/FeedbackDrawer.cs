using System.Numerics;
using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Wheelie.Desktop.Drawing;

/// <summary>
/// Draws the screen-space side of <see cref="Feedback"/> over the UI: coins flying to the counter, the banner,
/// confetti, and the fade-in of a new screen (last, so it covers the UI as well). It only reads the model. The banner
/// takes the high-contrast backing as the canvases' panels do.
/// </summary>
internal sealed class FeedbackDrawer(Fonts fonts) : IUiDrawer
{
    private static readonly RColor slate = new(0x1B, 0x23, 0x30, 0xE0);
    private static readonly RColor gold = new(0xFF, 0xD2, 0x3F, 0xFF);
    private static readonly RColor goldDark = new(0xC8, 0x90, 0x10, 0xFF);
    private static readonly RColor green = new(0x3C, 0xC8, 0x64, 0xFF);
    private static readonly RColor[] confettiColors =
    [
        new(0xFF, 0x8A, 0x1F, 0xFF), new(0xFF, 0xD2, 0x3F, 0xFF), new(0x3C, 0xC8, 0x64, 0xFF),
        new(0x3A, 0x9B, 0xFF, 0xFF), new(0xF0, 0x4E, 0x6A, 0xFF), new(0xB0, 0x6C, 0xFF, 0xFF),
    ];

    public void DrawUi(Host host, int width, int height)
    {
        var fx = Feedback.Of(host);
        float unit = Canvas.ScaleFactor(1920, 1080, 0.5f, width, height);
        var screen = new Vector2(width, height);
        DrawCoins(fx, Camera.Main(host), screen, unit);
        DrawBanner(fx, screen, unit, UiSystem.Of(host).HighContrast);
        DrawConfetti(fx, screen, unit);
        float cover = fx.TransitionCover;
        if (cover > 0.001f) Raylib.DrawRectangle(0, 0, width, height, new RColor(0x10, 0x14, 0x1C, (int)(255 * cover * cover)));
    }

    private static void DrawCoins(Feedback fx, Camera? camera, Vector2 screen, float unit)
    {
        var target = fx.CoinTarget * screen;
        float r = 22f * unit;
        foreach (ref readonly var c in fx.CoinFlights)
        {
            if (!c.Active || camera == null) continue;
            float t = Mathx.Clamp01((float)((fx.Now - c.StartedAt) / Feedback.CoinFlightSeconds));
            var from3 = camera.WorldToScreenPoint(c.From, screen);
            var from = from3.Z > 0f ? new Vector2(from3.X, from3.Y) : screen * 0.5f;
            // Eases in towards the counter along an arc that first lifts the coin up.
            float e = t * t * (3f - 2f * t);
            var p = Vector2.Lerp(from, target, e) + new Vector2(0f, -140f * unit * MathF.Sin(MathF.PI * t));
            float size = r * (1.25f - 0.45f * t);
            // A coin spins: its width follows the turn.
            float spin = MathF.Abs(MathF.Cos(t * 9f));
            Raylib.DrawEllipse((int)p.X, (int)p.Y, size * (0.35f + 0.65f * spin), size, goldDark);
            Raylib.DrawEllipse((int)p.X, (int)p.Y, size * (0.35f + 0.65f * spin) * 0.78f, size * 0.78f, gold);
        }
        float since = (float)(fx.Now - fx.CoinArrivedAt);
        if (since >= 0f && since < 0.35f)
        {
            float k = since / 0.35f;
            Raylib.DrawRing(target, r * (1f + 1.4f * k), r * (1.2f + 1.6f * k), 0f, 360f, 32, new RColor(0xFF, 0xD2, 0x3F, (int)(200 * (1f - k))));
        }
    }

    private void DrawBanner(Feedback fx, Vector2 screen, float unit, bool highContrast)
    {
        var title = fx.BannerTitle;
        if (title == null) return;
        float t = fx.BannerProgress * Feedback.BannerSeconds;
        if (t < 0f) return;
        // In over a quarter of a second with a small overshoot, out over the last 0.3 s.
        float inK = Mathx.Clamp01(t / 0.25f), outK = Mathx.Clamp01((Feedback.BannerSeconds - t) / 0.3f);
        float ease = 1f - (1f - inK) * (1f - inK);
        float alpha = MathF.Min(inK, outK);
        float titleSize = 50f * unit, detailSize = 32f * unit;
        var detail = fx.BannerDetail;
        float w = MathF.Max(fonts.Measure(title, titleSize, bold: true).X, detail != null ? fonts.Measure(detail, detailSize).X : 0f) + 120f * unit;
        float h = (detail != null ? 130f : 84f) * unit;
        // Under the in-air popup that sits below the clock (a checkpoint is often taken in the air), where the
        // ghost's own split pill shows when no banner carries the split, so the two read as one.
        float y = screen.Y * 0.40f - (1f - ease) * 60f * unit;
        float scale = 0.85f + 0.15f * ease;
        var rect = new Rectangle(screen.X / 2f - w * scale / 2f, y - h * scale / 2f, w * scale, h * scale);
        if (highContrast) ContrastBacking.UnderPanel(rect, 0.35f * MathF.Min(rect.Width, rect.Height) / 2f, slate.A / 255f, alpha);
        // One rounded outline: its left edge in green, the rest slate.
        int edge = (int)MathF.Ceiling(rect.X + 14f * unit);
        Raylib.BeginScissorMode((int)rect.X - 1, (int)rect.Y - 1, edge - (int)rect.X + 1, (int)rect.Height + 2);
        Raylib.DrawRectangleRounded(rect, 0.35f, 8, Fade(green, alpha));
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(edge, (int)rect.Y - 1, (int)(rect.X + rect.Width) - edge + 2, (int)rect.Height + 2);
        Raylib.DrawRectangleRounded(rect, 0.35f, 8, Fade(slate, alpha));
        Raylib.EndScissorMode();
        var ts = fonts.Measure(title, titleSize * scale, bold: true);
        float ty = detail != null ? rect.Y + 14f * unit : rect.Y + (rect.Height - ts.Y) / 2f;
        fonts.Draw(title, new Vector2(screen.X / 2f - ts.X / 2f, ty), titleSize * scale, Fade(RColor.White, alpha), bold: true);
        if (detail != null)
        {
            var ds = fonts.Measure(detail, detailSize * scale);
            fonts.Draw(detail, new Vector2(screen.X / 2f - ds.X / 2f, ty + ts.Y + 6f * unit), detailSize * scale,
                Fade(fx.BannerDetailColor is { } own ? Wheelie.Desktop.Rendering.GpuMeshes.ToRaylib(own) : gold, alpha));
        }
    }

    private static void DrawConfetti(Feedback fx, Vector2 screen, float unit)
    {
        foreach (ref readonly var c in fx.Confetti)
        {
            float fade = Mathx.Clamp01((c.Life - c.Age) / 0.5f);
            var color = Fade(confettiColors[c.Hue % confettiColors.Length], fade);
            // A flat piece tumbling: its height follows the turn.
            float w = 24f * unit, h = 14f * unit * MathF.Max(0.15f, MathF.Abs(MathF.Cos(c.Angle * 1.3f)));
            var p = c.Position * screen;
            Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2f, h / 2f), c.Angle * 57.29578f, color);
        }
    }

    private static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Mathx.Clamp01(alpha)));
}
