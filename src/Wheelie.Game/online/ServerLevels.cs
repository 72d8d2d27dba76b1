namespace Wheelie.Game;

/// <summary>What a server verifies: its simulation's fingerprint, its shipped levels and its bikes.</summary>
public sealed record ServerLevels(string Simulation, IReadOnlyList<ServerLevel> Levels, IReadOnlyList<ServerBike> Bikes);
