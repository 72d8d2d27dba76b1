namespace Wheelie.Game;

/// <summary>
/// How long an online call may take: <see cref="Connect"/> to open a connection, <see cref="Answer"/> for each
/// attempt's whole answer, up to <see cref="Attempts"/> attempts with pauses from <see cref="FirstBackoff"/>
/// doubling (with some jitter), and a 429's Retry-After honoured up to <see cref="MaxRetryAfter"/>.
/// </summary>
public sealed record OnlineTimeouts(TimeSpan Connect, TimeSpan Answer, int Attempts, TimeSpan FirstBackoff, TimeSpan MaxRetryAfter)
{
    public static readonly OnlineTimeouts Default = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15), 3, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(30));
}
