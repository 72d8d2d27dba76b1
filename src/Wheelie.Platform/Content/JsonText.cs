using System.Text.Json;

namespace Wheelie.Platform;

/// <summary>
/// How every hand-edited JSON file is read (comments and trailing commas allowed) and how a parse failure is told
/// to the person who has to fix it, so content, controllers, bindings and settings all word it the same way.
/// </summary>
internal static class JsonText
{
    /// <summary>The reader options for files people edit by hand.</summary>
    public static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a hand-edited file; throws <see cref="JsonException"/> as the reader does.</summary>
    public static JsonDocument Parse(string text) => JsonDocument.Parse(text, Lenient);

    /// <summary>"malformed JSON at line L, column C: what the reader says", with lines and columns counted from 1.</summary>
    public static string Describe(JsonException e) =>
        $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}";

    // The reader's message repeats the place ("LineNumber: 0 | BytePositionInLine: 4.") and the JSON path.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }
}
