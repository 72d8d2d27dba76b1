using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Wheelie.Desktop.Drawing;

/// <summary>
/// The game's typefaces: a system TrueType font when one is installed (DejaVu, Noto, Liberation), else Raylib's
/// built-in font. Text goes to the native side as cached UTF-8, so a label that does not change costs no
/// conversion per frame.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    private static readonly string[] regularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private static readonly string[] boldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private readonly bool ownsRegular, ownsBold;

    /// <summary>
    /// Starts rasterising both typefaces on a worker thread: glyphs and their atlas images need no window, so this
    /// runs while the window opens and the first scene loads; the constructor then only uploads the atlases.
    /// </summary>
    public static Task<(FontRaster? Regular, FontRaster? Bold)> StartRasterising()
    {
        // One thread each: the two typefaces take about as long as each other.
        var codepoints = Codepoints();
        var regular = Task.Run(() => FontRaster.Rasterise(regularCandidates, codepoints));
        var bold = Task.Run(() => FontRaster.Rasterise(boldCandidates, codepoints));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    /// <summary>Loads the typefaces, taking the atlases from <paramref name="rasterised"/> when given (see <see cref="StartRasterising"/>).</summary>
    public Fonts(Action<string> log, Task<(FontRaster? Regular, FontRaster? Bold)>? rasterised = null)
    {
        var (regular, bold) = (rasterised ?? StartRasterising()).GetAwaiter().GetResult();
        (Regular, ownsRegular, RegularPath) = Upload(regular);
        (Bold, ownsBold, BoldPath) = Upload(bold);
        if (!ownsBold) { Bold = Regular; BoldPath = RegularPath; }
        if (!ownsRegular) log("No system TrueType font found (DejaVu, Noto, Liberation); using the built-in font.");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>Draws text with its top-left corner at a pixel position.</summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        Draw(Utf8(text), position, size, color, bold);
    }

    /// <summary>Draws NUL-terminated UTF-8 text (a caller's own cached copy) with its top-left corner at a pixel position.</summary>
    public void Draw(byte[] utf8, Vector2 position, float size, Raylib_cs.Color color, bool bold = false)
    {
        fixed (byte* p = utf8)
            Raylib.DrawTextEx(bold ? Bold : Regular, (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>The size of text drawn at a pixel size.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return Measure(Utf8(text), size, bold);
    }

    /// <summary>The size of NUL-terminated UTF-8 text drawn at a pixel size.</summary>
    public Vector2 Measure(byte[] utf8, float size, bool bold = false)
    {
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(bold ? Bold : Regular, (sbyte*)p, size, Spacing(size));
    }

    private static float Spacing(float size) => size / 32f;

    /// <summary>The NUL-terminated UTF-8 of a string, converted once per distinct string.</summary>
    public byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var b)) return b;
        // Changing texts (a clock, a score) would grow the cache without end; start over now and then.
        if (utf8.Count > 2048) utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        utf8[text] = b;
        return b;
    }

    private static (Font Font, bool Owned, string? Path) Upload(FontRaster? raster)
    {
        if (raster == null) return (Raylib.GetFontDefault(), false, null);
        var font = raster.Upload();
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), false, null);
        }
        // The atlas normally comes with its smaller levels made on the worker thread; the GPU makes them otherwise.
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true, raster.Path);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x23F8, 0x00D7]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}

/// <summary>
/// The window-free half of loading a TrueType font: its glyphs rasterised at <see cref="Fonts.BaseSize"/> and packed
/// into one atlas image. <see cref="Upload"/> (on the window's thread) makes the texture and hands the glyph data to
/// the font, which frees it when unloaded.
/// </summary>
internal sealed unsafe class FontRaster
{
    private const int Padding = 4;

    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private Image atlas;

    private FontRaster(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Path = path;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
    }

    public string Path { get; }

    /// <summary>The first of the candidate files that exists and rasterises, or null.</summary>
    public static FontRaster? Rasterise(string[] candidates, int[] codepoints)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, Fonts.BaseSize, cp, codepoints.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Fonts.BaseSize, Padding, 0);
                if (atlas.Data == null || recs == null)
                {
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                    continue;
                }
                return new FontRaster(path, glyphs, recs, codepoints.Length, WithMipmaps(atlas));
            }
        }
        return null;
    }

    /// <summary>
    /// The atlas with its chain of smaller levels down to one texel appended, each texel the rounded average of the
    /// 2×2 texels above it, as the GPU would make them. Made here, on the worker thread, because the software GL's
    /// first mipmap generation costs about a sixth of a second on the way to the first frame. Formats other than the
    /// atlas's grey-and-alpha are left as they are.
    /// </summary>
    internal static Image WithMipmaps(Image image)
    {
        const int Bytes = 2;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Width < 1 || image.Height < 1) return image;
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(image.Width, image.Height)));
        long total = 0;
        for (int i = 0, w = image.Width, h = image.Height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * Bytes;
        if (total > int.MaxValue) return image;
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain == null) return image;
        long top = (long)image.Width * image.Height * Bytes;
        Buffer.MemoryCopy(image.Data, chain, total, top);
        byte* src = chain;
        int sw = image.Width, sh = image.Height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * Bytes;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < Bytes; c++)
                    {
                        int sum = src[((long)y0 * sw + x0) * Bytes + c] + src[((long)y0 * sw + x1) * Bytes + c]
                                + src[((long)y1 * sw + x0) * Bytes + c] + src[((long)y1 * sw + x1) * Bytes + c];
                        dst[((long)y * dw + x) * Bytes + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
        return image;
    }

    /// <summary>Makes the atlas texture; the returned font owns the glyph data from here on.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Fonts.BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }
}
