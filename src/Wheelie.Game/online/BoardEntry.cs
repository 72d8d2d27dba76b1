namespace Wheelie.Game;

/// <summary>A player's best verified time on a board, ridden on <see cref="Bike"/> (0 to 3; none when the server does
/// not say); its replay is <see cref="IOnlineService.Replay"/> of <see cref="RunId"/>.</summary>
public sealed record BoardEntry(int Rank, OnlinePlayer Player, long RunId, int TimeMs, DateTime SubmittedAt, int? Bike = null);
