using System.Runtime.InteropServices;
using System.Text.Json;

namespace Wheelie.Platform;

/// <summary>
/// How every JSON file the game reads is parsed and how a parse failure is told to the person who has to fix it, so
/// content, controllers, levels, bindings and settings all word it the same way. Beyond what the reader checks, a
/// parsed file is refused when an object gives a key twice or a text is no valid text (a lone surrogate such as
/// "\ud800", or bytes that are no UTF-8), each told at its JSON path; so a reader that goes on to read names and
/// strings never meets a value it cannot turn into text.
/// </summary>
public static class JsonText
{
    /// <summary>The reader's own nesting limit, used unless a format asks for less.</summary>
    public const int DefaultMaxDepth = 64;

    /// <summary>The reader options for files people edit by hand.</summary>
    internal static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses a hand-edited file (comments and trailing commas allowed) nested at most <paramref name="maxDepth"/>
    /// deep; throws <see cref="JsonException"/> as the reader does, or with the JSON path (<see cref="Place"/>) of a
    /// repeated key or an invalid text.
    /// </summary>
    // The one place that turns text into JSON: everything else is banned from it (src/BannedSymbols.Json.txt).
#pragma warning disable RS0030
    public static JsonDocument Parse(string text, int maxDepth = DefaultMaxDepth) => Sound(JsonDocument.Parse(text, Options(maxDepth)));

    /// <summary>Parses UTF-8 bytes (a file the game wrote itself) under the same rules.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, int maxDepth = DefaultMaxDepth) => Sound(JsonDocument.Parse(utf8, Options(maxDepth)));
#pragma warning restore RS0030

    /// <summary>The JSON path a failure is told at: the repeated key's or the invalid text's, else "$".</summary>
    public static string Place(JsonException e) => e.LineNumber == null && e.Path != null ? e.Path : "$";

    /// <summary>
    /// "malformed JSON at line L, column C: what the reader says", with lines and columns counted from 1; or, for a
    /// repeated key or an invalid text, what is wrong (told at <see cref="Place"/>).
    /// </summary>
    public static string Describe(JsonException e) => e.LineNumber == null && e.Path != null
        ? e.Message
        : $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}";

    /// <summary>The failure in one phrase with its place, for a reader that keeps no separate path ("at $.a: ...").</summary>
    public static string Explain(JsonException e) => e.LineNumber == null && e.Path != null ? $"at {e.Path}: {e.Message}" : Describe(e);

    private static JsonDocumentOptions Options(int maxDepth)
    {
        var o = Lenient;
        o.MaxDepth = maxDepth;
        return o;
    }

    private static JsonDocument Sound(JsonDocument doc)
    {
        try
        {
            Check(doc.RootElement, "$");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    // Nesting is bounded by the reader's depth limit, so the recursion is too.
    private static void Check(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                foreach (var p in e.EnumerateObject())
                {
                    var raw = JsonMarshal.GetRawUtf8PropertyName(p);
                    if (!IsPlain(raw) && !NameReads(p))
                        throw Invalid($"{path}['{Escaped(raw)}']", "the key is no valid text (a lone surrogate, or bytes that are no UTF-8)");
                    string name = p.Name;
                    string at = JsonChecker.Member(path, name);
                    if (!(seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(name)) throw Invalid(at, $"'{JsonChecker.Shown(name)}' is given twice");
                    Check(p.Value, at);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Check(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                var value = JsonMarshal.GetRawUtf8Value(e)[1..^1];   // without its quotes
                if (!IsPlain(value) && !ValueReads(e))
                    throw Invalid(path, $"\"{Escaped(value)}\" is no valid text (a lone surrogate, or bytes that are no UTF-8)");
                break;
        }
    }

    private static JsonException Invalid(string path, string problem) => new(problem, path, null, null);

    /// <summary>True for printable ASCII without escapes: text the reader has already checked as it is.</summary>
    private static bool IsPlain(ReadOnlySpan<byte> raw)
    {
        foreach (byte b in raw)
            if (b is < 0x20 or >= 0x7F or (byte)'\\') return false;
        return true;
    }

    private static bool NameReads(JsonProperty p)
    {
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool ValueReads(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // The raw text with its escapes as written, and any byte outside printable ASCII as \xNN.
    private static string Escaped(ReadOnlySpan<byte> raw)
    {
        var s = new System.Text.StringBuilder(Math.Min(raw.Length, 4 * JsonChecker.MaxShownName));
        foreach (byte b in raw[..Math.Min(raw.Length, JsonChecker.MaxShownName)]) s.Append(b is >= 0x20 and < 0x7F ? (char)b : $"\\x{b:x2}");
        return JsonChecker.Shown(s.ToString() + (raw.Length > JsonChecker.MaxShownName ? "..." : ""));
    }

    // The reader's message repeats the place ("LineNumber: 0 | BytePositionInLine: 4.") and the JSON path.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }
}
