using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// A level published from the editor on its way to the online service: sent with its proving ride, then followed
/// until the server has ridden that ride again, when the level is listed or refused. Each answer is a line for the
/// editor's status (pending, listed, or the refusal with its reason and, for a level the server's checks refuse,
/// the place in the file). Polled from the editor's frame; it never waits.
/// </summary>
public sealed class OnlinePublish
{
    /// <summary>Seconds between two looks at a pending level's ride.</summary>
    public const double PollSeconds = 1.0;

    /// <summary>How long a pending level is followed before the editor stops asking (it is listed later all the same).</summary>
    public const double FollowSeconds = 180.0;

    private readonly IOnlineService service;
    private readonly string name;
    private Task<OnlineResult<PublishedLevel>>? sending;
    private Task<OnlineResult<OnlineRun>>? asking;
    private double nextAsk = -1, giveUpAt = -1;

    /// <summary>The level as the server answered, once it has.</summary>
    public PublishedLevel? Level { get; private set; }

    /// <summary>Where it stands: pending until the server has ridden its proving ride, then listed or refused.</summary>
    public SharedLevelStatus? Status { get; private set; }

    /// <summary>The last line for the status bar.</summary>
    public string Said { get; private set; }

    /// <summary>True once there is nothing more to wait for.</summary>
    public bool Done { get; private set; }

    public OnlinePublish(IOnlineService service, string name, string levelText, byte[] provingRide)
    {
        this.service = service;
        this.name = name;
        Said = $"Published {name}: sending it online\u2026";
        sending = service.Publish(levelText, provingRide);
    }

    /// <summary>Looks at the answers that came; returns a new status line when there is one.</summary>
    public string? Poll(double now)
    {
        if (Done) return null;
        if (sending.TryTake(out var sent))
        {
            sending = null;
            if (!sent.Ok) return Finish(Refusal(sent.Failure!));
            Level = sent.Value!;
            Status = Level.Status;
            if (Status != SharedLevelStatus.Pending) return Finish(StatusLine());
            giveUpAt = now + FollowSeconds;
            nextAsk = now + PollSeconds;
            return Say(StatusLine());
        }
        if (Level == null) return null;
        if (asking.TryTake(out var run))
        {
            asking = null;
            if (run.Ok && run.Value!.Status != OnlineRunStatus.Queued)
            {
                Status = run.Value.Status == OnlineRunStatus.Verified ? SharedLevelStatus.Listed : SharedLevelStatus.Rejected;
                return Finish(Status == SharedLevelStatus.Listed ? StatusLine() : $"{name} refused online: its proving ride {run.Value.Reason ?? "was not verified"}");
            }
            nextAsk = now + PollSeconds;
        }
        if (asking == null && now >= nextAsk)
        {
            if (now >= giveUpAt) return Finish($"{name} is still pending online: it is listed once the server has ridden its proving ride");
            asking = service.Run(Level.Run);
        }
        return null;
    }

    private string StatusLine() => Status switch
    {
        SharedLevelStatus.Listed => string.Create(CultureInfo.InvariantCulture, $"{name} is listed online as shared level {Level!.Id}: everyone can ride it"),
        SharedLevelStatus.Rejected => $"{name} refused online: its proving ride was not verified",
        _ => string.Create(CultureInfo.InvariantCulture, $"{name} sent online (shared level {Level!.Id}): pending while the server rides its proving ride"),
    };

    /// <summary>A refusal in words: the server's reason, with a refused level's first problem and its place.</summary>
    private string Refusal(OnlineFailure f)
    {
        if (f.Kind == OnlineFailureKind.Offline) return $"Published {name} here; offline, so not sent online";
        if (f.Kind != OnlineFailureKind.Refused) return $"Published {name} here; not sent online: {f.Shown}";
        var lines = f.Detail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string first = lines.Length > 0 ? lines[0] : f.Code;
        string more = lines.Length > 1 ? string.Create(CultureInfo.InvariantCulture, $" (and {lines.Length - 1} more)") : "";
        return f.Code switch
        {
            "level-exists" => $"{name} is already shared online: this very level was published before",
            _ => $"{name} refused online ({f.Code}): {JsonChecker.Shown(first, 200)}{more}",
        };
    }

    private string Say(string line) => Said = line;

    private string Finish(string line)
    {
        Done = true;
        return Say(line);
    }
}
