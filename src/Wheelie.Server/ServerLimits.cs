namespace Wheelie.Server;

/// <summary>
/// Every limit the server enforces, by the name its error reports ("limit" in a problem) and the setting that changes
/// it (<c>--limits:NAME value</c> or the <c>limits</c> section of the configuration).
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Largest request body in bytes (a replay or a level with its run, base64 in JSON).</summary>
    public int RequestBytes { get; set; } = 6 * 1024 * 1024;

    /// <summary>Largest replay file in bytes (a full run of several minutes is well under a megabyte).</summary>
    public int ReplayBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest shared level file in bytes (the game's own bound on a level file).</summary>
    public int LevelBytes { get; set; } = Wheelie.Game.PlayerLevelRules.MaxBytes;

    /// <summary>Shortest and longest display name, in characters.</summary>
    public int NameMinLength { get; set; } = 3;
    public int NameMaxLength { get; set; } = 24;

    /// <summary>Longest shared level title and description, in characters.</summary>
    public int TitleMaxLength { get; set; } = 60;
    public int DescriptionMaxLength { get; set; } = 280;

    /// <summary>Longest text searched for among the shared levels.</summary>
    public int SearchMaxLength { get; set; } = 60;

    /// <summary>Requests one address may make in a minute (all of the API but the health check).</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Players one address may register in an hour (each player's writes are limited on their own, so
    /// registering many would multiply them).</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    /// <summary>Writes (submits, publishes, ratings) one player may make in a minute.</summary>
    public int PlayerWritesPerMinute { get; set; } = 30;

    /// <summary>Most entries a board or a list answers with at once.</summary>
    public int PageMax { get; set; } = 100;

    /// <summary>How long a verification worker holds a job before another may take it over (its holder died).</summary>
    public int LeaseSeconds { get; set; } = 30;

    /// <summary>How often a job is tried before its run is refused as unverifiable.</summary>
    public int MaxAttempts { get; set; } = 3;
}
