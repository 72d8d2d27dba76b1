namespace Wheelie.Game;

/// <summary>A player's best verified time on a board; its replay is <see cref="IOnlineService.Replay"/> of
/// <see cref="RunId"/>.</summary>
public sealed record BoardEntry(int Rank, OnlinePlayer Player, long RunId, int TimeMs, DateTime SubmittedAt);
