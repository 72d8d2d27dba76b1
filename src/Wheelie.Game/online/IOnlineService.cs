namespace Wheelie.Game;

/// <summary>
/// The online service as the game sees it: players, boards of verified runs, their replays, and the levels players
/// share. Every call returns at once with a task that never faults and never throws: it completes with the answer or
/// with an <see cref="OnlineFailure"/> (the server's refusal, or unreachable, timed out, bad answer, offline). The
/// work runs off the game's thread; the game keeps the task and looks at <see cref="Task.IsCompleted"/> from its
/// Update (or <see cref="OnlineResults.TryTake{T}"/>), so no frame ever waits on the network.
/// <para>The player's token is the implementation's own business: <see cref="Register"/> keeps it, and the calls
/// that need it send it. It never appears in a result or a failure.</para>
/// <para><see cref="HttpOnlineService"/> speaks to a server; <see cref="LocalOnlineService"/> serves the same answers
/// in process, for tests and screens.</para>
/// </summary>
public interface IOnlineService
{
    /// <summary>True once a player is registered (a token is kept), so the calls that write can be made.</summary>
    bool SignedIn { get; }

    /// <summary>Registers a display name (3 to 24 characters) and keeps the token the server answers with.</summary>
    Task<OnlineResult<OnlinePlayer>> Register(string name, CancellationToken cancel = default);

    /// <summary>The player the kept token names.</summary>
    Task<OnlineResult<OnlinePlayer>> Me(CancellationToken cancel = default);

    /// <summary>The shipped levels and bikes the server verifies, and its simulation's fingerprint.</summary>
    Task<OnlineResult<ServerLevels>> Levels(CancellationToken cancel = default);

    /// <summary>A shipped or shared level's board: its top, the player's own entry and the entries around it.</summary>
    Task<OnlineResult<Board>> Board(OnlineLevel level, BoardQuery query, CancellationToken cancel = default);

    /// <summary>Submits a finished run (the replay file's bytes); the answer is usually <see cref="OnlineRunStatus.Queued"/>:
    /// poll <see cref="Run"/> until it is not.</summary>
    Task<OnlineResult<OnlineRun>> Submit(byte[] replayFile, CancellationToken cancel = default);

    /// <summary>A submitted run as it stands now.</summary>
    Task<OnlineResult<OnlineRun>> Run(long runId, CancellationToken cancel = default);

    /// <summary>A verified run's replay, decoded (a ghost to race); a file that does not decode is a bad answer.</summary>
    Task<OnlineResult<Replay>> Replay(long runId, CancellationToken cancel = default);

    /// <summary>A page of listed shared levels, by newest, most played or best rated, narrowed by theme and text.</summary>
    Task<OnlineResult<SharedLevelPage>> SharedLevels(SharedLevelQuery query, CancellationToken cancel = default);

    /// <summary>One shared level's listing (any status).</summary>
    Task<OnlineResult<SharedLevel>> SharedLevel(long id, CancellationToken cancel = default);

    /// <summary>A listed shared level's file text, to play as a player's level (untrusted: check it as such). Counts a play.</summary>
    Task<OnlineResult<string>> SharedLevelFile(long id, CancellationToken cancel = default);

    /// <summary>Publishes a level file's text with a replay that finishes it; the level is listed once that ride is verified.</summary>
    Task<OnlineResult<PublishedLevel>> Publish(string levelText, byte[] provingRide, CancellationToken cancel = default);

    /// <summary>Rates a shared level 1 to 5 stars, once per player and level (never one's own).</summary>
    Task<OnlineResult<LevelRating>> Rate(long sharedLevelId, int stars, CancellationToken cancel = default);
}
