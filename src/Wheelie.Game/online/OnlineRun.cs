namespace Wheelie.Game;

/// <summary>
/// A submitted run. <see cref="Level"/> is a shipped level's number (null for a shared level's run, whose id is in
/// <see cref="SharedLevel"/>). <see cref="TimeMs"/> and <see cref="VerifiedAt"/> are set once verified,
/// <see cref="Rank"/> while the run is its player's entry on its bike's board, <see cref="Reason"/> once rejected.
/// A verified run's replay is <see cref="IOnlineService.Replay"/> of its <see cref="Id"/>.
/// </summary>
public sealed record OnlineRun(
    long Id,
    OnlineRunStatus Status,
    OnlinePlayer Player,
    int? Level,
    long? SharedLevel,
    int Bike,
    string Simulation,
    int ClaimedTimeMs,
    int? TimeMs,
    int? Rank,
    string? Reason,
    DateTime SubmittedAt,
    DateTime? VerifiedAt);
