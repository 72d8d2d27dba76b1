using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// The two web addresses the menu opens, from the content's configuration file (config/app.json):
/// <c>{ "storePage": "https://…", "privacyPolicy": "https://…" }</c>. Only absolute http(s) addresses are taken;
/// anything else is reported with the file and the field and left empty, so its button opens nothing.
/// </summary>
public sealed class AppLinks
{
    /// <summary>Where the file lives, relative to the content folder.</summary>
    public const string File = "config/app.json";

    public string StorePage { get; private init; } = "";
    public string PrivacyPolicy { get; private init; } = "";

    public static AppLinks None { get; } = new();

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the file at <paramref name="path"/>; a missing or broken file gives no links and one log line.</summary>
    public static AppLinks Load(string path, Action<string> log)
    {
        string text;
        try
        {
            if (!System.IO.File.Exists(path)) { log($"{path}: missing; the store and privacy buttons open nothing."); return None; }
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"{path}: cannot be read: {e.Message}");
            return None;
        }
        return Parse(text, path, log);
    }

    /// <summary>Reads the configuration text; <paramref name="source"/> names it in messages.</summary>
    public static AppLinks Parse(string text, string source, Action<string> log)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { log($"{source}: $: expected an object"); return None; }
            return new AppLinks
            {
                StorePage = Address(doc.RootElement, "storePage", source, log),
                PrivacyPolicy = Address(doc.RootElement, "privacyPolicy", source, log),
            };
        }
        catch (JsonException e)
        {
            log($"{source}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}");
            return None;
        }
    }

    private static string Address(JsonElement root, string field, string source, Action<string> log)
    {
        if (!root.TryGetProperty(field, out var v)) { log($"{source}: $.{field}: missing"); return ""; }
        if (v.ValueKind != JsonValueKind.String) { log($"{source}: $.{field}: expected a text"); return ""; }
        string url = v.GetString() ?? "";
        if (!ApplicationSystem.TryValidateUrl(url, out _)) { log($"{source}: $.{field}: '{url}' is not an http or https address"); return ""; }
        return url.Trim();
    }

    /// <summary>The links of the host's content folder (empty when the content is not a folder).</summary>
    public static AppLinks For(Host host)
    {
        if (host.Scenes.Source is not ContentLibrary { Root: { } root }) return None;
        return Load(Path.Combine(root, File), host.Log);
    }
}
