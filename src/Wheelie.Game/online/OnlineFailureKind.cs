namespace Wheelie.Game;

/// <summary>Why an online call gave no answer.</summary>
public enum OnlineFailureKind
{
    /// <summary>The server answered with a refusal: its <see cref="OnlineFailure.Code"/>, detail and status.</summary>
    Refused,

    /// <summary>No server is set, or the player stays offline: nothing was sent.</summary>
    Offline,

    /// <summary>No connection could be made (refused, no route, name unknown), or the server kept failing (5xx).</summary>
    Unreachable,

    /// <summary>The server took longer than the call may wait.</summary>
    TimedOut,

    /// <summary>The answer could not be used: malformed JSON, wrong types, too large, a file that does not decode.</summary>
    BadAnswer,
}
