namespace Wheelie.Game;

/// <summary>How a headless ride of a level ended.</summary>
public enum RideEnd { Finish, Crash, Stop }
