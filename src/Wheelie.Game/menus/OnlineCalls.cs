namespace Wheelie.Game;

/// <summary>The screens' calls to the online service: made through the host's online side, or, while the game is
/// offline (no server, or the player stays offline), answered at once as offline.</summary>
public static class OnlineCalls
{
    public static Task<OnlineResult<T>> Make<T>(Host host, Func<IOnlineService, Task<OnlineResult<T>>> call) =>
        OnlineSystem.Of(host).Service is { } service ? call(service) : Task.FromResult(OnlineResult<T>.Failed(OnlineFailure.Offline()));
}
