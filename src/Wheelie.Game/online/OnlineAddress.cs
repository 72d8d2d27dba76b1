namespace Wheelie.Game;

/// <summary>
/// A server address as the player or the command line gives it: an absolute http or https URL without a user name,
/// a query or a fragment ("http://127.0.0.1:5080"). Anything else (a file: URL, a relative path) is refused.
/// </summary>
public static class OnlineAddress
{
    /// <summary>Longest address accepted.</summary>
    public const int MaxLength = 200;

    /// <summary>The address as a base URL ending in "/", or null with what is wrong in <paramref name="problem"/>.</summary>
    public static Uri? Parse(string? text, out string? problem)
    {
        problem = null;
        string t = (text ?? "").Trim();
        if (t.Length == 0) problem = "no address";
        else if (t.Length > MaxLength) problem = $"an address has at most {MaxLength} characters";
        else if (!Uri.TryCreate(t, UriKind.Absolute, out var uri)) problem = "not a web address (http://HOST:PORT)";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) problem = "only http:// and https:// addresses are used";
        else if (uri.UserInfo.Length > 0) problem = "an address holds no user name or password";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0) problem = "an address has no ? or # part";
        else if (uri.Host.Length == 0) problem = "the address names no host";
        else return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        return null;
    }

    /// <summary>The address as it is shown and kept (without the trailing "/").</summary>
    public static string Shown(Uri server) => server.ToString().TrimEnd('/');
}
