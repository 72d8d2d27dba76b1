namespace Wheelie.Game;

/// <summary>The end of a headless ride: how, on the run clock (the finish time for a finish), and how far along the
/// level (metres from the start).</summary>
public readonly record struct RideOutcome(RideEnd End, float Time, float Distance);
