namespace Wheelie.Game;

/// <summary>
/// Which part of a board to fetch: one bike's board (0 to 3) or all bikes together (null); the first
/// <see cref="Top"/> entries; the entries <see cref="Around"/> either side of a player's (the signed-in player when
/// <see cref="Player"/> is null); an older simulation's board (null for the current).
/// </summary>
public sealed record BoardQuery(int? Bike = null, int Top = 10, long? Player = null, int Around = 3, string? Simulation = null)
{
    public static readonly BoardQuery Default = new();
}
