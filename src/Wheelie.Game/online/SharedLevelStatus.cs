namespace Wheelie.Game;

/// <summary>A shared level waits for its proving ride to be verified, then is listed, or rejected with it.</summary>
public enum SharedLevelStatus
{
    Pending,
    Listed,
    Rejected,
}
