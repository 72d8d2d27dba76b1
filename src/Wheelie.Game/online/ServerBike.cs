namespace Wheelie.Game;

/// <summary>A bike a server verifies: its number (0 to 3) and its template's fingerprint.</summary>
public sealed record ServerBike(int Bike, string Fingerprint);
