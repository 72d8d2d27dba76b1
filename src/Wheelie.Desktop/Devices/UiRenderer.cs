/*
 * Walks the UI system's draw order once per frame and paints each visible element with Raylib
 * calls, so whatever comes later in that order covers what came earlier. For each element the
 * image, label and slider components are dispatched to their own draw method, and the focus
 * outline and toast follow on top. Geometry comes from each element's screen rectangle in pixels,
 * with radii and font sizes multiplied by its unit scale and colours by its alpha. Label text
 * passes through a per-label byte cache that outlives the frame and is pruned periodically of
 * destroyed labels.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Wheelie.Desktop.Drawing;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;
using PColor = Wheelie.Platform.Color;
using RColor = Raylib_cs.Color;
using UiImage = Wheelie.Platform.UI.Image;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// Draws the laid-out canvases over the 3D picture: images as (rounded) rectangles, partial fills by clipping,
/// radial fills as pies or rings, labels in the UI font, sliders as track, fill and handle; then the focus
/// highlight and the share confirmation. Label texts are kept as native UTF-8 and re-encoded only when a
/// label's text version moves, so a steady HUD costs no marshalling and a ticking clock no strings.
/// </summary>
internal sealed class UiRenderer : IUiDrawer
{
    private static readonly PColor slate = new(0x1B / 255f, 0x23 / 255f, 0x30 / 255f, 0.85f);
    private static readonly PColor accent = new(1f, 0x8A / 255f, 0x1F / 255f);

    private readonly Fonts fonts;
    /// <summary>
    /// Keyed by the label object, so an entry keeps its label referenced until SweepTexts removes
    /// it.
    /// </summary>
    private readonly Dictionary<Label, TextCache> texts = new();
    private readonly List<Label> stale = new();
    private int sweep;

    private sealed class TextCache
    {
        public int Version;
        /// <summary>
        /// Usually longer than the text it holds; the NUL written after the text marks where it
        /// ends. It grows on demand and is never shrunk.
        /// </summary>
        public byte[] Utf8 = new byte[64];
    }

    public UiRenderer(Fonts fonts) => this.fonts = fonts;

    /// <summary>Draws every canvas of <paramref name="host"/>; the presenter calls it after the 3D pass.</summary>
    public void DrawUi(Host host, int width, int height) => Draw(host);

    public void Draw(Host host)
    {
        var ui = UiSystem.Of(host);
        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            // An element faded to nothing is skipped before its components are looked at, so its
            // labels are not encoded or measured either.
            if (r.IsDestroyed || r.Alpha <= 0.001f) continue;
            var comps = r.SceneObject.Components;
            var sel = r.SceneObject.GetComponent<Selectable>();
            // The tint reaches only images; labels keep their own colour, and a slider reads its
            // tint from itself. An object without an active Selectable gets white, which leaves
            // the image colour unchanged when multiplied.
            PColor tint = sel != null && sel.IsActiveAndEnabled ? sel.CurrentTint : PColor.White;
            for (int c = 0; c < comps.Count; c++)
            {
                // Components draw in their order on the object, so a label listed after an image
                // on the same object appears over it.
                switch (comps[c])
                {
                    case UiImage img when img.IsActiveAndEnabled:
                        // The backing must go down before the image, or it would hide the panel it
                        // is meant to support. It fades with the element's alpha alone, not with
                        // the panel's own transparency.
                        if (ui.HighContrast && IsTranslucentPanel(r, img, tint)) ContrastBacking.Fill(ToRaylib(r.ScreenRect), img.CornerRadius * r.UnitScale, r.Alpha);
                        DrawImage(r, img, tint);
                        break;
                    case Label label when label.IsActiveAndEnabled: DrawLabel(r, label, ui.TextScale, ui.HighContrast); break;
                    case Slider slider when slider.IsActiveAndEnabled: DrawSlider(r, slider); break;
                }
            }
        }
        if (ui.ShowFocus && ui.Focused!.SceneObject.GetComponent<UiRect>() is { } fr) DrawFocus(fr, ui.Focused);
        DrawToast(host, ui.HighContrast);
        // Dead cache entries are looked for on every 600th draw only, which keeps the scan of the
        // whole dictionary out of ordinary frames.
        if (++sweep % 600 == 0) SweepTexts();
    }

    private static RColor ToRaylib(PColor c, float alpha = 1f) => GpuMeshes.ToRaylib(c.WithAlpha(c.A * alpha));

    private static Rectangle ToRaylib(in ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static float Roundness(float radiusPx, in ScreenRect r) => ContrastBacking.Roundness(radiusPx, r.Width, r.Height);

    private static void FillRect(in ScreenRect rect, float radiusPx, RColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float round = Roundness(radiusPx, rect);
        if (round > 0) Raylib.DrawRectangleRounded(ToRaylib(rect), round, 8, color);
        else Raylib.DrawRectangleRec(ToRaylib(rect), color);
    }

    /// <summary>
    /// Chooses one way to draw: star first, then partial fills, then a rotated rectangle, then the
    /// plain or rounded one. Each branch returns, so a star ignores its fill settings, and a filled
    /// image ignores its rotation.
    /// </summary>
    private static void DrawImage(UiRect r, UiImage img, PColor tint)
    {
        var rect = r.ScreenRect;
        var color = ToRaylib(img.Color * tint, r.Alpha);
        if (color.A == 0) return;
        float radius = img.CornerRadius * r.UnitScale;
        if (img.Shape == ImageShape.Star)
        {
            DrawStar(rect, color);
            return;
        }
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal or FillMethod.Vertical:
            {
                float f = img.FillAmount;
                if (f <= 0f) return;
                // Origin 1 fills from the right or the top, other values from the left or the
                // bottom. For X 100, width 200 and a fill of 0.25, origin 1 clips to 250–300 and
                // the others to 100–150.
                ScreenRect clip = img.FillMethod == FillMethod.Horizontal
                    ? (img.FillOrigin == 1 ? new ScreenRect(rect.XMax - rect.Width * f, rect.Y, rect.Width * f, rect.Height) : new ScreenRect(rect.X, rect.Y, rect.Width * f, rect.Height))
                    : (img.FillOrigin == 1 ? new ScreenRect(rect.X, rect.Y, rect.Width, rect.Height * f) : new ScreenRect(rect.X, rect.YMax - rect.Height * f, rect.Width, rect.Height * f));
                Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                // The full shape is drawn and the scissor cuts it, so the rounded corners keep
                // their size at any fill amount and the cut edge stays straight.
                FillRect(rect, radius, color);
                Raylib.EndScissorMode();
                return;
            }
            case FillMethod.Radial360:
            {
                float f = img.FillAmount;
                if (f <= 0f) return;
                var centre = rect.Center;
                float outer = Math.Min(rect.Width, rect.Height) * 0.5f;
                // Screen angles grow clockwise (y down): 90 is the bottom, 0 the right, 270 the top, 180 the left.
                float start = img.FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
                // A quarter fill from the bottom runs from 90 to 180 degrees clockwise, ending at
                // the left, or from 90 back to 0 counter-clockwise, ending at the right. The next
                // line puts the smaller angle first in either case.
                float sweep = 360f * f * (img.FillClockwise ? 1f : -1f);
                float a0 = Math.Min(start, start + sweep), a1 = Math.Max(start, start + sweep);
                // Detail follows the length of the arc, with a floor of 8: a half fill gets 32
                // segments, while 0.05 would give 3 and is raised to 8.
                int segments = Math.Max(8, (int)(64 * f));
                float ring = img.RingThickness * r.UnitScale;
                // A ring thicker than the outer radius has its inner radius held at 0, which makes
                // it a full pie.
                if (ring > 0f) Raylib.DrawRing(centre, Math.Max(0f, outer - ring), outer, a0, a1, segments, color);
                else Raylib.DrawCircleSector(centre, outer, a0, a1, segments, color);
                return;
            }
        }
        // The sign is flipped because Raylib turns clockwise for positive degrees. Only images
        // without a corner radius take the rotated path; rounded ones are drawn upright by
        // FillRect.
        float angle = -r.Transform.LocalEulerAngles.Z;
        if (MathF.Abs(angle) > 0.01f && radius <= 0f)
        {
            // Rotated about the rectangle's pivot, as a needle on a gauge turns.
            var pivot = new Vector2(rect.Width * r.Pivot.X, rect.Height * r.Pivot.Y);
            // DrawRectanglePro puts the origin point at the given X and Y, so the pivot offset is
            // added here and passed again as the origin. The two cancel at angle 0, leaving the
            // rectangle where the layout put it.
            var at = new Rectangle(rect.X + pivot.X, rect.Y + pivot.Y, rect.Width, rect.Height);
            Raylib.DrawRectanglePro(at, pivot, angle, color);
            return;
        }
        FillRect(rect, radius, color);
    }

    /// <summary>
    /// Scratch space overwritten by each star: the centre, ten rim points, and the first rim point
    /// again to close the outline.
    /// </summary>
    private static readonly Vector2[] starFan = new Vector2[12];

    /// <summary>A five-pointed star in the rectangle, one point up, as a triangle fan from its centre.</summary>
    private static void DrawStar(in ScreenRect rect, RColor color)
    {
        var c = rect.Center;
        float outer = Math.Min(rect.Width, rect.Height) * 0.5f, inner = outer * 0.45f;
        starFan[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            // Counter-clockwise on screen (y down) is decreasing angle: Raylib's fans are counter-clockwise.
            float a = -MathF.PI / 2f - i * MathF.PI / 5f;
            // Even steps are the tips and odd steps the notches, 36 degrees apart. Step 10 lands
            // on the top tip again.
            float len = (i & 1) == 0 ? outer : inner;
            starFan[i + 1] = new Vector2(c.X + len * MathF.Cos(a), c.Y + len * MathF.Sin(a));
        }
        Raylib.DrawTriangleFan(starFan, starFan.Length, color);
    }

    // A see-through panel or button of the layout; not an invisible hit area, a star, or a screen-wide dim or tint.
    private static bool IsTranslucentPanel(UiRect r, UiImage img, PColor tint)
    {
        // The element's own alpha is left out, so a solid panel does not start to count as
        // see-through while it fades.
        float a = (img.Color * tint).A;
        if (!ContrastBacking.IsSeeThrough(a) || img.Shape == ImageShape.Star || img.FillMethod != FillMethod.None) return false;
        var rect = r.ScreenRect;
        // Only a rectangle reaching 60% of the screen in both directions is ruled out. On a
        // 1920×1080 screen a bar of 1920×100 still gets its backing, because its height is under
        // 648.
        return rect.Width < Raylib.GetScreenWidth() * 0.6f || rect.Height < Raylib.GetScreenHeight() * 0.6f;
    }

    // A text sits on a panel when its own object or its parent draws an image.
    private static bool OnPanel(UiRect r) =>
        r.SceneObject.GetComponent<UiImage>() != null || r.Transform.Parent?.SceneObject.GetComponent<UiImage>() != null;

    private void DrawLabel(UiRect r, Label label, float textScale, bool highContrast)
    {
        if (label.Chars.IsEmpty) return;
        var color = ToRaylib(label.Color, r.Alpha);
        if (color.A == 0) return;
        bool bold = label.Style == FontStyle.Bold;
        float size = label.FontSize * r.UnitScale;
        var bytes = Utf8(label);
        var measured = fonts.Measure(bytes, size, bold);
        var rect = r.ScreenRect;
        if (textScale > 1f)
        {
            float scaled = UiSystem.ScaledFontSize(size, textScale, measured.X, rect.Width, rect.Height);
            // The new size changes the text's extent, so it is measured again; the alignment below
            // would otherwise place the text by its old size.
            if (scaled != size) measured = fonts.Measure(bytes, size = scaled, bold);
        }
        // The alignment value is read as a cell of a 3×3 grid, row by row: 5 gives column 2 and
        // row 1, right-aligned and vertically centred.
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - measured.X) * 0.5f, _ => rect.XMax - measured.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - measured.Y) * 0.5f, _ => rect.YMax - measured.Y };
        if (highContrast && !OnPanel(r)) ContrastBacking.UnderText(x, y, measured, size, r.Alpha);
        fonts.Draw(bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, bold);
    }

    /// <summary>
    /// Returns the label's cached buffer itself, not a copy; its contents hold until the label's
    /// text version changes and this is called again.
    /// </summary>
    private byte[] Utf8(Label label)
    {
        // A new entry starts one version behind, so the check below fails and the text is encoded
        // on first use.
        if (!texts.TryGetValue(label, out var cache)) texts[label] = cache = new TextCache { Version = label.TextVersion - 1 };
        if (cache.Version != label.TextVersion)
        {
            // Straight from the label's characters: a label set from a buffer never becomes a string here.
            var text = label.Chars;
            int n = Encoding.UTF8.GetByteCount(text);
            // One byte is reserved for the NUL. Doubling limits reallocations as a text grows: 70
            // bytes do not fit in 64, so the buffer becomes 128.
            if (cache.Utf8.Length < n + 1) cache.Utf8 = new byte[Math.Max(n + 1, cache.Utf8.Length * 2)];
            Encoding.UTF8.GetBytes(text, cache.Utf8);
            // Needed on every re-encoding, since a shorter text leaves the tail of the previous
            // one in the buffer.
            cache.Utf8[n] = 0;
            cache.Version = label.TextVersion;
        }
        return cache.Utf8;
    }

    private void SweepTexts()
    {
        stale.Clear();
        foreach (var l in texts.Keys) if (l.IsDestroyed) stale.Add(l);
        foreach (var l in stale) texts.Remove(l);
    }

    private static void DrawSlider(UiRect r, Slider slider)
    {
        var rect = r.ScreenRect;
        float a = r.Alpha;
        var tint = slider.CurrentTint;
        bool horizontal = slider.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float thick = (horizontal ? rect.Height : rect.Width) * 0.32f;
        float t = slider.NormalizedValue;
        ScreenRect track, fill;
        Vector2 knob;
        switch (slider.Direction)
        {
            case SliderDirection.LeftToRight:
            case SliderDirection.RightToLeft:
            {
                float cy = rect.Center.Y;
                track = new ScreenRect(rect.X, cy - thick / 2, rect.Width, thick);
                float len = rect.Width * t;
                bool ltr = slider.Direction == SliderDirection.LeftToRight;
                // With X 100, width 200 and a value of 0.25, left-to-right fills 100–150 with the
                // knob at 150, and right-to-left fills 250–300 with the knob at 250.
                fill = new ScreenRect(ltr ? rect.X : rect.XMax - len, track.Y, len, thick);
                knob = new Vector2(ltr ? rect.X + len : rect.XMax - len, cy);
                break;
            }
            default:
            {
                float cx = rect.Center.X;
                track = new ScreenRect(cx - thick / 2, rect.Y, thick, rect.Height);
                float len = rect.Height * t;
                bool btt = slider.Direction == SliderDirection.BottomToTop;
                fill = new ScreenRect(track.X, btt ? rect.YMax - len : rect.Y, thick, len);
                knob = new Vector2(cx, btt ? rect.YMax - len : rect.Y + len);
                break;
            }
        }
        // Inverting swaps the two colours and leaves the geometry alone, so the knob position
        // still follows the value.
        var (under, over) = slider.InvertFill ? (slider.FillColor, slider.TrackColor) : (slider.TrackColor, slider.FillColor);
        FillRect(track, thick / 2, ToRaylib(under * tint, a));
        FillRect(fill, thick / 2, ToRaylib(over * tint, a));
        float radius = (horizontal ? rect.Height : rect.Width) * 0.5f;
        Raylib.DrawCircleV(knob, radius, ToRaylib(slider.HandleColor * tint, a));
        Raylib.DrawCircleV(knob, radius * 0.45f, ToRaylib(slider.FillColor * tint, a));
    }

    private static void DrawFocus(UiRect r, Selectable focused)
    {
        var rect = r.ScreenRect;
        // The gap around the element is 6 pixels at scale 1 and does not go below 3, so the
        // outline stays apart from small elements.
        float pad = 6f * Math.Max(r.UnitScale, 0.5f);
        var outline = new ScreenRect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        // Adding the gap to the corner radius keeps the outline parallel to the element's rounded
        // corners. An element without an image is treated as having a radius of 8.
        float radius = (focused.GetComponent<UiImage>()?.CornerRadius ?? 8f) * r.UnitScale + pad;
        Raylib.DrawRectangleRoundedLinesEx(ToRaylib(outline), Roundness(radius, outline), 8, Math.Max(2f, 4f * r.UnitScale), ToRaylib(accent, r.Alpha));
    }

    private void DrawToast(Host host, bool highContrast)
    {
        var app = ApplicationSystem.Of(host);
        if (app.ToastTimeLeft <= 0f || string.IsNullOrEmpty(app.Toast)) return;
        // Fully opaque until the last 0.3 seconds, then fading linearly: 0.15 seconds left gives
        // 0.5.
        float alpha = Math.Clamp(app.ToastTimeLeft / 0.3f, 0f, 1f);
        float unit = Canvas.ScaleFactor(1920, 1080, 0.5f, app.ScreenWidth, app.ScreenHeight);
        float size = 28f * unit;
        var m = fonts.Measure(app.Toast, size);
        // The margins total 48 and 24 units, twice the 24 and 12 by which the text is inset below;
        // change them together or the text goes off-centre.
        float w = m.X + 48f * unit, h = m.Y + 24f * unit;
        var box = new ScreenRect((app.ScreenWidth - w) / 2f, app.ScreenHeight - h - 80f * unit, w, h);
        // The panel's unfaded alpha decides whether a backing is needed, and the fade is passed
        // separately so that backing and panel vanish together.
        if (highContrast) ContrastBacking.UnderPanel(ToRaylib(box), h / 2, slate.A, alpha);
        FillRect(box, h / 2, ToRaylib(slate, alpha));
        fonts.Draw(app.Toast, new Vector2(box.X + 24f * unit, box.Y + 12f * unit), size, ToRaylib(PColor.White, alpha));
    }
}
