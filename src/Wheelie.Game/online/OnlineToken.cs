namespace Wheelie.Game;

/// <summary>
/// The secret a server gave a registered player. It goes only in the Authorization header of requests to that
/// server and into the data folder's online file; it prints as "(token)", so no log line or message can show it.
/// </summary>
public sealed class OnlineToken
{
    /// <summary>Longest token kept (the server's are 43 characters).</summary>
    public const int MaxLength = 256;

    public OnlineToken(string secret)
    {
        if (!IsValid(secret)) throw new ArgumentException("a token is 16 to 256 printable characters without spaces");
        Secret = secret;
    }

    internal string Secret { get; }

    /// <summary>A token fits in a header: printable ASCII without spaces, 16 to <see cref="MaxLength"/> characters.</summary>
    public static bool IsValid(string? s) => s is { Length: >= 16 and <= MaxLength } && s.All(c => c is > ' ' and < (char)0x7F);

    /// <summary>The text with any appearance of the secret replaced, for a message that quotes what a server said.</summary>
    public string Scrub(string text) => text.Replace(Secret, "(token)", StringComparison.Ordinal);

    public override string ToString() => "(token)";
}
