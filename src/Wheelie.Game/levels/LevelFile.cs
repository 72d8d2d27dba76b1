using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// A level as its author writes it (content/levels/NAME.json): a title, a line for the level page, the three-star
/// time, the track's colours and the pieces in riding order. <see cref="Parse"/> checks the whole file against the
/// one set of rules every JSON file is read by (<see cref="JsonChecker"/>) and reports every problem with the file
/// and the place ("$.pieces[4] (kicker).height").
/// </summary>
public sealed class LevelFile
{
    public string Title = "";
    public string Description = "";
    public float ThreeStarTime;
    public string TopColor = "#F1D7A6";
    public string EdgeColor = "#FFF4DC";
    public string SideColor = "#8C5B43";

    /// <summary>The look of the level (its track colours and the scenery along it), or none.</summary>
    public string? Theme;
    public readonly List<LevelPiece> Pieces = new();

    /// <summary>The problems found by <see cref="Parse"/> in a file it could read; the kit adds those of the pieces.</summary>
    public readonly List<ContentError> Errors = new();

    /// <summary>Longest title or description.</summary>
    public const int MaxText = 400;

    private static readonly string[] TopKeys = ["title", "description", "threeStarTime", "theme", "colors", "pieces"];
    private static readonly string[] ColorKeys = ["top", "edge", "side"];
    private static readonly string[] Themes = LevelThemes.All.Keys.ToArray();

    /// <summary>Reads and checks a level file, keeping every problem in <see cref="Errors"/>; throws
    /// <see cref="ContentException"/> only for a file that is no level at all.</summary>
    public static LevelFile Parse(string file, string text)
    {
        var level = new LevelFile();
        var check = new JsonChecker(file, level.Errors);
        if (text.Length > PlayerLevelRules.MaxBytes) throw new ContentException(file, "$", $"a level file is at most {PlayerLevelRules.MaxBytes / 1024} KB");
        using var doc = check.Parse(text, PlayerLevelRules.MaxNesting);
        if (doc == null) throw new ContentException(check.Errors);
        // The pieces keep their part of the file: a copy that outlives the document.
        var top = doc.RootElement.Clone();
        if (top.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "a level is an object with \"title\", \"threeStarTime\" and \"pieces\"");
        check.Keys(top, "$", TopKeys, "title", "threeStarTime", "pieces");
        if (top.TryGetProperty("title", out var title)) level.Title = check.Text(title, "$.title", maxLength: MaxText) ?? "";
        if (top.TryGetProperty("description", out var line)) level.Description = check.Text(line, "$.description", maxLength: MaxText) ?? "";
        if (top.TryGetProperty("threeStarTime", out var time)) level.ThreeStarTime = (float)(check.Number(time, "$.threeStarTime", 1, 3600) ?? 0);
        if (top.TryGetProperty("theme", out var themeNode) && check.OneOf(themeNode, "$.theme", "theme", Themes) is { } theme)
        {
            var look = LevelThemes.All[theme];
            level.Theme = theme;
            (level.TopColor, level.EdgeColor, level.SideColor) = (look.Top, look.Edge, look.Side);
        }
        if (top.TryGetProperty("colors", out var colors) && check.IsObject(colors, "$.colors", "an object with \"top\", \"edge\" and \"side\" colours"))
        {
            check.Keys(colors, "$.colors", ColorKeys);
            level.TopColor = Color(check, colors, "top", "$.colors") ?? level.TopColor;
            level.EdgeColor = Color(check, colors, "edge", "$.colors") ?? level.EdgeColor;
            level.SideColor = Color(check, colors, "side", "$.colors") ?? level.SideColor;
        }
        if (!top.TryGetProperty("pieces", out var pieces) || !check.IsArray(pieces, "$.pieces", "an array of pieces: [ { \"piece\": \"flat\", \"length\": 30 }, ... ]"))
            return level;
        int count = pieces.GetArrayLength();
        if (count > PlayerLevelRules.MaxPieces) check.Error("$.pieces", $"at most {PlayerLevelRules.MaxPieces} pieces, not {count}");
        int i = 0;
        foreach (var p in pieces.EnumerateArray())
        {
            string path = $"$.pieces[{i++}]";
            if (i > PlayerLevelRules.MaxPieces) break;
            if (!check.IsObject(p, path, "a piece: { \"piece\": \"kind\", ... }")) continue;
            if (!p.TryGetProperty("piece", out var kindNode))
            {
                check.Missing(path, "piece", $"the piece's kind, one of: {string.Join(", ", LevelKit.Kinds)}");
                continue;
            }
            if (check.OneOf(kindNode, path + ".piece", "piece", LevelKit.Kinds) is not { } kind) continue;
            level.Pieces.Add(new LevelPiece(kind, p, $"{path} ({kind})", file));
        }
        return level;
    }

    /// <summary>The colour at <paramref name="key"/> of <paramref name="o"/> ("#RRGGBB" or "#RRGGBBAA"), or null, with the problem noted.</summary>
    internal static string? Color(JsonChecker check, JsonElement o, string key, string path)
    {
        if (!o.TryGetProperty(key, out var e)) return null;
        string at = JsonChecker.Member(path, key);
        if (check.Text(e, at) is not { } s) return null;
        if (s.Length is 7 or 9 && s[0] == '#' && s.AsSpan(1).ContainsAnyExcept(HexDigits) == false) return s;
        check.Error(at, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"{JsonChecker.Shown(s)}\"");
        return null;
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");
}
