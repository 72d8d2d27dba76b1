using Wheelie.Server.Data;

namespace Wheelie.Server.Api;

/// <summary>
/// Rate limits kept in the database (so every instance behind a balancer counts the same hits): per address, every
/// request of the API in a minute; per player, every write in a minute. A request past a limit gets 429 naming it,
/// with Retry-After.
/// </summary>
public sealed class RateLimit(Store store, ServerLimits limits)
{
    private const long Minute = 60_000;

    public async Task AddressAsync(HttpContext http)
    {
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (await store.HitAsync("a:" + address, Minute) > limits.AddressRequestsPerMinute)
            throw Refuse(http, "addressRequestsPerMinute", $"at most {limits.AddressRequestsPerMinute} requests a minute from one address");
    }

    public async Task PlayerWriteAsync(HttpContext http, long player)
    {
        if (await store.HitAsync("p:" + player, Minute) > limits.PlayerWritesPerMinute)
            throw Refuse(http, "playerWritesPerMinute", $"at most {limits.PlayerWritesPerMinute} writes a minute by one player");
    }

    private static ProblemException Refuse(HttpContext http, string limit, string detail)
    {
        long now = Store.Now;
        http.Response.Headers.RetryAfter = ((Minute - now % Minute) / 1000 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ProblemException(429, "rate-limited", detail, limit: limit);
    }
}
