namespace Wheelie.Game;

/// <summary>
/// An online call that gave no answer. A refusal carries the server's problem: its stable <see cref="Code"/> (switch
/// on it), its <see cref="Detail"/> and the HTTP <see cref="Status"/>. The other kinds carry a code of their own
/// ("offline", "unreachable", "timed-out", "bad-answer") and status 0, or the status the server last answered with.
/// No failure ever holds the player's token.
/// </summary>
public sealed record OnlineFailure(OnlineFailureKind Kind, string Code, string Detail, int Status = 0)
{
    public static OnlineFailure Offline(string detail = "the game is offline") => new(OnlineFailureKind.Offline, "offline", detail);
    public static OnlineFailure Unreachable(string detail, int status = 0) => new(OnlineFailureKind.Unreachable, "unreachable", detail, status);
    public static OnlineFailure TimedOut(string detail) => new(OnlineFailureKind.TimedOut, "timed-out", detail);
    public static OnlineFailure BadAnswer(string detail, int status = 0) => new(OnlineFailureKind.BadAnswer, "bad-answer", detail, status);
    public static OnlineFailure Refused(int status, string code, string detail) => new(OnlineFailureKind.Refused, code, detail, status);

    /// <summary>True when the server could not be used at all (as opposed to a refusal or offline by choice).</summary>
    public bool ServerDown => Kind is OnlineFailureKind.Unreachable or OnlineFailureKind.TimedOut or OnlineFailureKind.BadAnswer;

    /// <summary>A short line for the player.</summary>
    public string Shown => Kind switch
    {
        OnlineFailureKind.Refused => Detail,
        OnlineFailureKind.Offline => "Offline",
        OnlineFailureKind.Unreachable => "Server unreachable",
        OnlineFailureKind.TimedOut => "Server not answering",
        _ => "Server answer not understood",
    };
}
