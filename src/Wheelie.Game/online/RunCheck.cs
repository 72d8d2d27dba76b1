using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// What became of a finished run sent to the server, for the result sheet: "checking…" while it is on its way or
/// being ridden again, then its verified rank or the reason it was refused. Changed on the game's thread only, by
/// <see cref="OnlineSystem"/>; a reader compares <see cref="Text"/> by reference to see a change.
/// </summary>
public sealed class RunCheck
{
    public const string Checking = "checking\u2026";

    public string Text { get; private set; } = Checking;

    /// <summary>True once the server has decided (verified or refused).</summary>
    public bool Decided { get; private set; }

    /// <summary>The run as the server last told it, once it was taken.</summary>
    public OnlineRun? Run { get; private set; }

    internal void Waiting(string why)
    {
        if (!Decided) Text = why;
    }

    internal void Taken(OnlineRun run)
    {
        Run = run;
        switch (run.Status)
        {
            case OnlineRunStatus.Verified:
                Decided = true;
                Text = run.Rank is { } rank ? "Verified: rank " + rank.ToString(CultureInfo.InvariantCulture) : "Verified";
                break;
            case OnlineRunStatus.Rejected:
                Refused(run.Reason ?? "no reason given");
                break;
            default:
                Text = Checking;
                break;
        }
    }

    /// <summary>Longest reason shown on the sheet's line (the whole of it is in <see cref="Reason"/> and the log).</summary>
    public const int MaxShownReason = 44;

    /// <summary>Why the server refused the run, in full; none unless it did.</summary>
    public string? Reason { get; private set; }

    internal void Refused(string reason)
    {
        Decided = true;
        Reason = reason;
        string shown = JsonChecker.Shown(reason, 400);
        Text = "Refused: " + (shown.Length <= MaxShownReason ? shown : shown[..(MaxShownReason - 1)].TrimEnd() + "\u2026");
    }
}
