namespace Wheelie.Game;

/// <summary>A player as the server names them: its id and display name (and, from <see cref="IOnlineService.Me"/>,
/// when it registered).</summary>
public sealed record OnlinePlayer(long Id, string Name, DateTime? CreatedAt = null);
