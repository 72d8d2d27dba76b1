using System.Text.Json;

namespace Wheelie.Platform.App;

/// <summary>
/// The two web addresses the menu opens, from the content's configuration file (config/app.json):
/// <c>{ "storePage": "https://…", "privacyPolicy": "https://…" }</c>. Only absolute http(s) addresses are taken;
/// anything else is reported with the file and the field and left empty, so its button opens nothing.
/// </summary>
public sealed class AppLinks
{
    /// <summary>Where the file lives, relative to the content folder.</summary>
    public const string File = "config/app.json";

    /// <summary>The store page address; empty when the file gave none or a refused one.</summary>
    public string StorePage { get; private init; } = "";
    /// <summary>The privacy policy address; empty when the file gave none or a refused one.</summary>
    public string PrivacyPolicy { get; private init; } = "";

    /// <summary>No links at all, for a run without the file.</summary>
    public static AppLinks None { get; } = new();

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

    private static readonly string[] keys = ["storePage", "privacyPolicy"];

    /// <summary>Reads the configuration text; <paramref name="source"/> names it in messages, each problem logged on its own line.</summary>
    public static AppLinks Parse(string text, string source, Action<string> log)
    {
        var check = new JsonChecker(source);
        var links = Read(text, check);
        foreach (var e in check.Errors) log(e.ToString());
        return links;
    }

    /// <summary>Every problem of the configuration text, none when it is sound.</summary>
    public static IReadOnlyList<ContentError> Validate(string text, string source = File) => JsonChecker.ErrorsOf(source, c => Read(text, c));

    private static AppLinks Read(string text, JsonChecker check)
    {
        using var doc = check.Parse(text);
        if (doc == null || !check.IsObject(doc.RootElement, "$")) return None;
        var root = doc.RootElement;
        check.Keys(root, "$", keys, keys);
        return new AppLinks { StorePage = Address(root, "storePage", check), PrivacyPolicy = Address(root, "privacyPolicy", check) };
    }

    private static string Address(JsonElement root, string field, JsonChecker check)
    {
        if (!root.TryGetProperty(field, out var v) || check.Text(v, "$." + field) is not { } url) return "";
        if (!ApplicationSystem.TryValidateUrl(url, out _)) { check.Error("$." + field, $"'{JsonChecker.Shown(url)}' is not an http or https address"); return ""; }
        return url.Trim();
    }

    /// <summary>The links of the host's content folder (empty when the content is not a folder).</summary>
    public static AppLinks For(Host host)
    {
        if (host.Scenes.Source is not ContentLibrary { Root: { } root }) return None;
        return Load(Path.Combine(root, File), host.Log);
    }
}
