namespace Wheelie.Game;

/// <summary>Helpers for polling online calls from a frame.</summary>
public static class OnlineResults
{
    /// <summary>
    /// The call's result once it has completed (true), else false at once; a call left null counts as not started.
    /// Never waits: a frame calls it as often as it likes.
    /// </summary>
    public static bool TryTake<T>(this Task<OnlineResult<T>>? call, out OnlineResult<T> result)
    {
        if (call is { IsCompletedSuccessfully: true })
        {
            result = call.Result;
            return true;
        }
        if (call is { IsCompleted: true })   // a service broken enough to fault its task still gives a failure
        {
            result = OnlineResult<T>.Failed(OnlineFailure.BadAnswer(call.IsCanceled ? "the call was cancelled" : "the call failed"));
            return true;
        }
        result = null!;
        return false;
    }
}
