namespace Wheelie.Game;

/// <summary>How a headless ride of a level ended.</summary>
public enum RideEnd { Finish, Crash, Stop }

/// <summary>The end of a headless ride: how, on the run clock (the finish time for a finish), and how far along the
/// level (metres from the start).</summary>
public readonly record struct RideOutcome(RideEnd End, float Time, float Distance);
