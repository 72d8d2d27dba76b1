namespace Wheelie.Game;

/// <summary>
/// A level a player shared: its title and description (from its file), its theme (null for the default), its
/// author, and how it is received (plays, the mean of its <see cref="Ratings"/> ratings, null before the first).
/// Its file is <see cref="IOnlineService.SharedLevelFile"/>, its board <see cref="OnlineLevel.Shared"/> of its id.
/// </summary>
public sealed record SharedLevel(
    long Id,
    string Title,
    string Description,
    string? Theme,
    OnlinePlayer Author,
    SharedLevelStatus Status,
    string Fingerprint,
    DateTime CreatedAt,
    int Plays,
    double? Rating,
    int Ratings);
