using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// A level as the editor holds it: the details of its file and its pieces in riding order, each the piece's own
/// object of the file ({"piece": "kicker", "height": 1.6, ...}). <see cref="Write"/> gives the level file's text,
/// one piece a line, the same for the same level every time; <see cref="Read"/> takes any level file back.
/// </summary>
public sealed class EditorLevel
{
    public string Title = "My Track";
    public string Description = "";
    public float ThreeStarTime = 30;

    /// <summary>The look (one of <see cref="LevelThemes.All"/>), or none.</summary>
    public string? Theme;

    /// <summary>The track's colours over the theme's ("#RRGGBB"), or none to keep the theme's.</summary>
    public (string Top, string Edge, string Side)? Colors;

    public readonly List<JsonObject> Pieces = new();

    /// <summary>What a new track starts from: a short flat with the start, a checkpoint and the finish.</summary>
    public static EditorLevel NewTrack() => new()
    {
        Theme = "quarry",
        Pieces =
        {
            Piece("flat", ("length", 30)),
            Piece("checkpoint", ("at", -10)),
            Piece("flat", ("length", 30)),
            Piece("finish"),
        },
    };

    /// <summary>A piece object of a kind with its numbers.</summary>
    public static JsonObject Piece(string kind, params (string Key, double Value)[] values)
    {
        var o = new JsonObject { ["piece"] = kind };
        foreach (var (k, v) in values) o[k] = Number(v);
        return o;
    }

    /// <summary>A number as the editor writes it: to the millimetre, the way the kit rounds its track.</summary>
    public static JsonValue Number(double v) => JsonValue.Create(Math.Round(v, 3) + 0.0);

    public static string KindOf(JsonObject piece) => piece["piece"] is JsonValue v && v.TryGetValue(out string? k) ? k : "";

    /// <summary>What a ride rides on: the level's text without its title, line and three-star time, which the menus
    /// show but no ride depends on (a proving ride stays the proof when only they change).</summary>
    public string Ridden()
    {
        var c = Clone();
        (c.Title, c.Description, c.ThreeStarTime) = ("", "", 1);
        return c.Write();
    }

    public EditorLevel Clone()
    {
        var c = new EditorLevel { Title = Title, Description = Description, ThreeStarTime = ThreeStarTime, Theme = Theme, Colors = Colors };
        foreach (var p in Pieces) c.Pieces.Add((JsonObject)p.DeepClone());
        return c;
    }

    /// <summary>
    /// Reads a level file for editing. A file that is no level, or whose details or piece kinds are broken, is refused
    /// with every problem (file and place named), so that nothing of it is lost by editing what could be read;
    /// pieces whose numbers are wrong are kept as they are and shown as problems by the editor's checks.
    /// </summary>
    public static EditorLevel Read(string file, string text)
    {
        var parsed = LevelFile.Parse(file, text);
        if (parsed.Errors.Count > 0) throw new ContentException(parsed.Errors);
        using var doc = JsonText.Parse(text);
        var root = JsonObject.Create(doc.RootElement.Clone())!;
        var level = new EditorLevel
        {
            Title = parsed.Title,
            Description = parsed.Description,
            ThreeStarTime = parsed.ThreeStarTime,
            Theme = parsed.Theme,
        };
        if (root["colors"] is JsonObject c)
        {
            // Colours a file leaves out come from the theme, as the kit reads them.
            level.Colors = ((string?)c["top"] ?? parsed.TopColor, (string?)c["edge"] ?? parsed.EdgeColor, (string?)c["side"] ?? parsed.SideColor);
        }
        foreach (var p in parsed.Pieces) level.Pieces.Add((JsonObject)JsonObject.Create(p.Fields)!.DeepClone());
        return level;
    }

    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The level file's text: the details a line each, then one piece a line, so a change shows as the lines
    /// of the pieces it changed.</summary>
    public string Write()
    {
        var sb = new StringBuilder(64 + 64 * Pieces.Count);
        sb.Append("{\n");
        sb.Append("  \"title\": ").Append(Quote(Title)).Append(",\n");
        if (Description.Length > 0) sb.Append("  \"description\": ").Append(Quote(Description)).Append(",\n");
        sb.Append("  \"threeStarTime\": ").Append(Math.Round(ThreeStarTime, 3).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        if (Theme != null) sb.Append("  \"theme\": ").Append(Quote(Theme)).Append(",\n");
        if (Colors is var (top, edge, side))
            sb.Append("  \"colors\": {\"top\": ").Append(Quote(top)).Append(", \"edge\": ").Append(Quote(edge)).Append(", \"side\": ").Append(Quote(side)).Append("},\n");
        sb.Append("  \"pieces\": [\n");
        for (int i = 0; i < Pieces.Count; i++)
        {
            sb.Append("    ");
            WriteNode(Pieces[i], sb);
            sb.Append(i + 1 < Pieces.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s, TextOptions);

    private static void WriteNode(JsonNode? node, StringBuilder sb)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                sb.Append('{');
                bool first = true;
                foreach (var (k, v) in o)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Quote(k)).Append(": ");
                    WriteNode(v, sb);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteNode(a[i], sb);
                }
                sb.Append(']');
                break;
            case JsonValue v when v.TryGetValue(out string? s):
                sb.Append(Quote(s));
                break;
            default:
                sb.Append(node.ToJsonString());
                break;
        }
    }
}
