using Wheelie.Server.Data;

namespace Wheelie.Server.Api;

/// <summary>
/// Rate limits kept in the database (so every instance behind a balancer counts the same hits): per address, every
/// request of the API in a minute and the players registered in an hour; per player, every write in a minute. A request past a limit gets 429 naming it,
/// with Retry-After.
/// </summary>
public sealed class RateLimit(Store store, ServerLimits limits)
{
    private const long Minute = 60_000;

    private const long Hour = 60 * Minute;

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public async Task AddressAsync(HttpContext http)
    {
        if (await store.HitAsync("a:" + Address(http), Minute) > limits.AddressRequestsPerMinute)
            throw Refuse(http, Minute, "addressRequestsPerMinute", $"at most {limits.AddressRequestsPerMinute} requests a minute from one address");
    }

    public async Task RegistrationAsync(HttpContext http)
    {
        if (await store.HitAsync("r:" + Address(http), Hour) > limits.RegistrationsPerAddressPerHour)
            throw Refuse(http, Hour, "registrationsPerAddressPerHour", $"at most {limits.RegistrationsPerAddressPerHour} players registered an hour from one address");
    }

    public async Task PlayerWriteAsync(HttpContext http, long player)
    {
        if (await store.HitAsync("p:" + player, Minute) > limits.PlayerWritesPerMinute)
            throw Refuse(http, Minute, "playerWritesPerMinute", $"at most {limits.PlayerWritesPerMinute} writes a minute by one player");
    }

    private static ProblemException Refuse(HttpContext http, long window, string limit, string detail)
    {
        long now = Store.Now;
        http.Response.Headers.RetryAfter = ((window - now % window) / 1000 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ProblemException(429, "rate-limited", detail, limit: limit);
    }
}
