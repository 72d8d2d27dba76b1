using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wheelie.Server.Data;

namespace Wheelie.Server.Api;

/// <summary>
/// Players: a display name and a random secret token, of which the server keeps only the SHA-256 (the token is
/// 256 random bits, so a plain hash is as strong as a slow one). Every write names its player by
/// <c>Authorization: Bearer TOKEN</c>.
/// </summary>
public static class Players
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The bearer token of a request, or none.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[7..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>The player a request names; refuses one that names none or an unknown one.</summary>
    public static async Task<PlayerRow> RequireAsync(HttpRequest request, Store store)
    {
        string token = TokenOf(request) ?? throw new ProblemException(401, "token-missing", "name the player with an Authorization: Bearer header", "Authorization");
        return await store.PlayerByTokenAsync(Hash(token))
               ?? throw new ProblemException(401, "token-unknown", "the token is not one of this server's players", "Authorization");
    }

    /// <summary>A display name as kept (trimmed, composed), or the refusal: letters and digits of any script, spaces,
    /// '-', '_' and '.', between the limit's lengths, starting with a letter or digit, no double spaces.</summary>
    public static string CheckName(string? raw, ServerLimits limits)
    {
        if (raw == null) throw ProblemException.BadField("name", "name-missing", "a player needs a name");
        string name = raw.Trim().Normalize(NormalizationForm.FormC);
        var info = new StringInfo(name);
        if (info.LengthInTextElements < limits.NameMinLength || info.LengthInTextElements > limits.NameMaxLength)
            throw new ProblemException(400, "name-length", $"a name has {limits.NameMinLength} to {limits.NameMaxLength} characters", "name", "nameMaxLength");
        foreach (var rune in name.EnumerateRunes())
        {
            bool ok = Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '-' or '_' or '.'
                      || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!ok)
                throw ProblemException.BadField("name", "name-characters",
                    Rune.IsControl(rune) ? "a name holds no control characters" : $"a name holds only letters, digits, spaces, '-', '_' and '.' (not '{rune}')");
        }
        if (!Rune.IsLetterOrDigit(name.EnumerateRunes().First())) throw ProblemException.BadField("name", "name-characters", "a name starts with a letter or a digit");
        if (name.Contains("  ", StringComparison.Ordinal)) throw ProblemException.BadField("name", "name-characters", "a name has no double spaces");
        return name;
    }

    /// <summary>The key two names that differ only in case share.</summary>
    public static string KeyOf(string name) => name.ToUpperInvariant().ToLowerInvariant();
}
