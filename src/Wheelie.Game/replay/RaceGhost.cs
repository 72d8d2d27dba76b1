namespace Wheelie.Game;

/// <summary>A run chosen to race as a ghost: its replay, the name of who rode it, and its id on the board it came
/// from (0 for the player's own best).</summary>
public sealed record RaceGhost(Replay Replay, string Name, long RunId = 0);
