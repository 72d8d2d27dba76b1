namespace Wheelie.Game;

/// <summary>Where a submitted run stands: waiting to be ridden again, ranked, or refused (with a reason).</summary>
public enum OnlineRunStatus
{
    Queued,
    Verified,
    Rejected,
}
