namespace Wheelie.Game;

/// <summary>A shipped level a server verifies: its number and the fingerprint of its built track.</summary>
public sealed record ServerLevel(int Number, string Fingerprint);
