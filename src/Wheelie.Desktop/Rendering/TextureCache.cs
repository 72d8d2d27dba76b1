/*
 * Get answers from a dictionary; on a miss, Load tries a file, then the built-in patterns, then
 * falls back to White. Whatever Load returns is kept under the requested name, so a failed name
 * costs one disk check and one log line. Images become repeating GPU textures in Make, so raylib's
 * window must be open from construction until Dispose.
 */
using Raylib_cs;

namespace Wheelie.Desktop.Rendering;

/// <summary>
/// Textures by name, loaded once: "textures/NAME.png" under the content folder, else one of the built-in patterns
/// ("white", "checker", "stripes", "soft" — a round soft spot for particles). An unknown name draws white and is
/// logged once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly string? folder;
    private readonly Action<string> log;

    public TextureCache(string? contentRoot, Action<string> log)
    {
        folder = contentRoot == null ? null : Path.Combine(contentRoot, "textures");
        this.log = log;
        White = Make(Raylib.GenImageColor(4, 4, new Color(255, 255, 255, 255)));
        // Seeded here, so Get("white") never reaches Load or the disk.
        textures["white"] = White;
    }

    public Texture2D White { get; }

    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (textures.TryGetValue(name, out var t)) return t;
        t = Load(name);
        textures[name] = t;
        return t;
    }

    private Texture2D Load(string name)
    {
        // A name with a path separator skips the file lookup and can only end in White.
        if (folder != null && name.IndexOfAny(['/', '\\']) < 0)
        {
            string path = Path.Combine(folder, name + ".png");
            if (File.Exists(path))
            {
                var img = Raylib.LoadImage(path);
                if (img.Width > 0)
                {
                    var tex = Make(img);
                    // Trilinear filtering blends between mipmap levels, so they must exist first;
                    // the call updates the struct's mipmap count, hence ref.
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    return tex;
                }
                log($"Texture '{path}' could not be read; drawing white instead.");
                return White;
            }
        }
        switch (name)
        {
            case "checker":
                return Make(Raylib.GenImageChecked(64, 64, 8, 8, new Color(255, 255, 255, 255), new Color(200, 200, 200, 255)));
            case "stripes":
                // Cells 16 wide and as tall as the image leave a single row: four vertical bars,
                // alternating in shade.
                return Make(Raylib.GenImageChecked(64, 64, 16, 64, new Color(255, 255, 255, 255), new Color(210, 210, 210, 255)));
            case "soft":
            {
                var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
                var tex = Make(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }
        log($"Texture '{name}' not found (looked for {(folder == null ? "built-in names" : Path.Combine(folder, name + ".png"))}); drawing white instead.");
        return White;
    }

    private static Texture2D Make(Image img)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        // Make takes over the image: its pixels are freed once uploaded, so callers must not use
        // it afterwards.
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        // Failed names all share White, so Distinct keeps it from being unloaded more than once.
        foreach (var t in textures.Values.Distinct()) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
