namespace Wheelie.Game;

/// <summary>
/// A level's board on one simulation: <see cref="Total"/> entries, of which the <see cref="Top"/>, the player's own
/// entry (<see cref="Me"/>, null without one) and the entries <see cref="Around"/> it (the player's among them).
/// <see cref="Bike"/> is null for all bikes together; <see cref="Current"/> is false for an older simulation's board.
/// </summary>
public sealed record Board(
    int? Level,
    long? SharedLevel,
    string LevelFingerprint,
    string Simulation,
    bool Current,
    int? Bike,
    int Total,
    IReadOnlyList<BoardEntry> Top,
    BoardEntry? Me,
    IReadOnlyList<BoardEntry> Around);
