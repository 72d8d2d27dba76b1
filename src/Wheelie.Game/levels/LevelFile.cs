using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// A level as its author writes it (content/levels/NAME.json): a title, a line for the level page, the three-star
/// time, the track's colours and the pieces in riding order. <see cref="Parse"/> checks the whole file and reports
/// every problem with the file and the place ("$.pieces[4] (kicker).height").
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

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = PlayerLevelRules.MaxNesting };
    private static readonly string[] TopKeys = ["title", "description", "threeStarTime", "theme", "colors", "pieces"];
    private static readonly string[] ColorKeys = ["top", "edge", "side"];

    /// <summary>Reads and checks a level file, keeping every problem in <see cref="Errors"/>; throws
    /// <see cref="ContentException"/> only for a file that is no level at all.</summary>
    public static LevelFile Parse(string file, string text)
    {
        var level = new LevelFile();
        var errors = level.Errors;
        void Error(string path, string problem) => errors.Add(new ContentError(file, path, problem));
        if (text.Length > PlayerLevelRules.MaxBytes) throw new ContentException(file, "$", $"a level file is at most {PlayerLevelRules.MaxBytes / 1024} KB");
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: Lenient); }
        catch (JsonException e) { throw new ContentException(file, "$", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message.Split(" LineNumber")[0]}"); }
        if (root is not JsonObject top) throw new ContentException(file, "$", "a level is an object with \"title\", \"threeStarTime\" and \"pieces\"");
        UnknownKeys(top, "$", TopKeys, Error);
        level.Title = Text(top, "title", "$", Error, required: true) ?? "";
        level.Description = Text(top, "description", "$", Error, required: false) ?? "";
        if (top["threeStarTime"] == null) Error("$", "a level needs \"threeStarTime\" (seconds)");
        level.ThreeStarTime = (float)(Number(top["threeStarTime"], "$.threeStarTime", 1, 3600, Error) ?? 0);
        if (top["theme"] is JsonNode themeNode)
        {
            if (themeNode is JsonValue tv && tv.TryGetValue(out string? theme) && LevelThemes.All.TryGetValue(theme, out var look))
            {
                level.Theme = theme;
                (level.TopColor, level.EdgeColor, level.SideColor) = (look.Top, look.Edge, look.Side);
            }
            else Error("$.theme", $"expected one of: {string.Join(", ", LevelThemes.All.Keys)}");
        }
        if (top["colors"] is JsonObject colors)
        {
            UnknownKeys(colors, "$.colors", ColorKeys, Error);
            level.TopColor = ColorText(colors, "top", Error) ?? level.TopColor;
            level.EdgeColor = ColorText(colors, "edge", Error) ?? level.EdgeColor;
            level.SideColor = ColorText(colors, "side", Error) ?? level.SideColor;
        }
        else if (top["colors"] != null) Error("$.colors", "expected an object with \"top\", \"edge\" and \"side\" colours");
        if (top["pieces"] is not JsonArray pieces) Error("$.pieces", "a level needs \"pieces\": [ { \"piece\": \"flat\", \"length\": 30 }, ... ]");
        else
        {
            if (pieces.Count > PlayerLevelRules.MaxPieces) Error("$.pieces", $"at most {PlayerLevelRules.MaxPieces} pieces");
            for (int i = 0; i < pieces.Count && i < PlayerLevelRules.MaxPieces; i++)
            {
                string path = $"$.pieces[{i}]";
                if (pieces[i] is not JsonObject p) { Error(path, "expected a piece: { \"piece\": \"kind\", ... }"); continue; }
                if (p["piece"] is not JsonValue kv || !kv.TryGetValue(out string? kind))
                {
                    Error(path, $"a piece names its kind in \"piece\" (one of: {string.Join(", ", LevelKit.Kinds)})");
                    continue;
                }
                if (!LevelKit.IsKind(kind))
                {
                    var close = LevelKit.Kinds.Where(k => Distance(k, kind) <= 2).ToList();
                    Error(path + ".piece", $"unknown piece '{kind}'" + (close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : $" (one of: {string.Join(", ", LevelKit.Kinds)})"));
                    continue;
                }
                level.Pieces.Add(new LevelPiece(kind, p, $"{path} ({kind})", file));
            }
        }
        return level;
    }

    internal static void UnknownKeys(JsonObject o, string path, IReadOnlyCollection<string> known, Action<string, string> error)
    {
        foreach (var (key, _) in o)
            if (!known.Contains(key))
            {
                var close = known.Where(k => Distance(k, key) <= 2).ToList();
                error(path + "." + key, $"unknown key '{key}'" + (close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : $" (known: {string.Join(", ", known)})"));
            }
    }

    internal static double? Number(JsonNode? node, string path, double min, double max, Action<string, string> error)
    {
        if (node == null) return null;
        if (node is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d))
        {
            error(path, "expected a number");
            return null;
        }
        if (d < min || d > max)
        {
            error(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
            return null;
        }
        return d;
    }

    private static string? Text(JsonObject o, string key, string path, Action<string, string> error, bool required)
    {
        var node = o[key];
        if (node == null)
        {
            if (required) error(path, $"a level needs \"{key}\"");
            return null;
        }
        if (node is JsonValue v && v.TryGetValue(out string? s) && s.Length <= 400) return s;
        error(path + "." + key, "expected a text of at most 400 characters");
        return null;
    }

    internal static string? ColorText(JsonObject o, string key, Action<string, string> error, string? path = null)
    {
        var node = o[key];
        if (node == null) return null;
        path ??= "$.colors";
        if (node is JsonValue v && v.TryGetValue(out string? s) && IsHexColor(s)) return s;
        error(path + "." + key, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }

    private static bool IsHexColor(string s) =>
        s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    /// <summary>Edit distance, for "did you mean" on short names.</summary>
    internal static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
    }
}
