using Raylib_cs;

namespace Wheelie.Desktop.Devices;

/// <summary>The UI's typefaces: a system TrueType font when one is installed (DejaVu, Noto, Liberation), else Raylib's own.</summary>
internal sealed class Fonts : IDisposable
{
    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf"];
    private static readonly string[] Folders = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts")];

    /// <summary>The size glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 64;

    private readonly bool ownsRegular, ownsBold;

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The file the regular face came from, or null for the built-in font.</summary>
    public string? RegularPath { get; }

    public Fonts()
    {
        (Regular, RegularPath, ownsRegular) = Load(RegularNames);
        (Bold, _, ownsBold) = Load(BoldNames);
        if (!ownsBold && ownsRegular) Bold = Regular;
    }

    private static (Font, string?, bool) Load(string[] names)
    {
        var path = Find(names);
        if (path != null)
        {
            // Latin-1 plus the few typographic signs the interface uses (×, –, …, ★).
            var codepoints = Enumerable.Range(32, 224).Concat([0x2013, 0x2014, 0x2026, 0x2605, 0x2022]).ToArray();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, path, true);
            }
        }
        return (Raylib.GetFontDefault(), null, false);
    }

    /// <summary>The first of <paramref name="names"/> found in the usual font folders.</summary>
    public static string? Find(string[] names)
    {
        foreach (var name in names)
            foreach (var folder in Folders)
            {
                if (!Directory.Exists(folder)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException) { }
            }
        return null;
    }

    public void Dispose()
    {
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }
}
