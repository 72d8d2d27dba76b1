/*
 * Answers online calls from players, runs and shared levels kept in memory. An interface call goes
 * through Answer, which counts it, waits out Delay, returns FailWith if one is set, and otherwise
 * runs the call's body on the thread pool while holding the gate. The bodies and the private
 * helpers that touch the lists rely on that lock and take none themselves; the Add methods,
 * SignInAs and VerifyQueued take it directly. Submit and Publish both store a ride through
 * AddSubmitted. Boards and ranks are not stored: Entries works them out from the runs when asked.
 * Ids come from list sizes, so entries must not be removed.
 */
namespace Wheelie.Game;

/// <summary>
/// The online service served in process, with the server's rules in small: players with unique names, runs checked
/// at once (verified when clean, or left queued until <see cref="VerifyQueued"/>), one best entry per player and
/// board, shared levels listed once their proving ride is verified, one rating per player and level. Tests and
/// screens fill it with <see cref="AddPlayer"/>, <see cref="AddRun"/> and <see cref="AddSharedLevel"/>, and make it
/// misbehave with <see cref="FailWith"/> and <see cref="Delay"/>. Safe to call from any thread.
/// <para>A run belongs to a shared level when its replay's level fingerprint (the part of its content hash before
/// the dash) is that level's; any other run is of the shipped level its replay names.</para>
/// </summary>
public sealed class LocalOnlineService : IOnlineService
{
    /// <summary>
    /// A mutable holder around an immutable record, so VerifyQueued can replace the record while it
    /// walks the list without changing the list itself.
    /// </summary>
    private sealed class StoredRun
    {
        public required OnlineRun Run;
        /// <summary>
        /// Null when AddRun got no file; the Replay call then answers 404 even though the run is
        /// ranked.
        /// </summary>
        public byte[]? Replay;
    }

    private sealed class StoredLevel
    {
        public required SharedLevel Level;
        public required string Text;
        /// <summary>
        /// Stars by player id; a key can be added once, which is what limits a player to one rating
        /// of the level.
        /// </summary>
        public readonly Dictionary<long, int> Stars = new();
    }

    /// <summary>
    /// Guards the three lists, the signed-in player and the clock. Hold it over a whole
    /// read-then-add step, since ids and uniqueness checks depend on what the lists contain.
    /// </summary>
    private readonly object gate = new();
    private readonly List<OnlinePlayer> players = new();
    private readonly List<StoredRun> runs = new();
    private readonly List<StoredLevel> levels = new();
    private readonly int levelCount;
    /// <summary>
    /// Null until Register or SignInAs; Me, Submit, Publish and Rate answer 401 while it is.
    /// </summary>
    private OnlinePlayer? me;
    /// <summary>
    /// A made-up clock with a fixed start, moved on only by Now(), so the times given depend on the
    /// order of calls and not on the real time.
    /// </summary>
    private long clockTicks = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <param name="levelCount">The shipped levels it keeps boards of (1 to this).</param>
    public LocalOnlineService(int levelCount = 30) => this.levelCount = levelCount;

    /// <summary>When set, every call fails with it (after <see cref="Delay"/>), as a server that is down would.</summary>
    public OnlineFailure? FailWith { get; set; }

    /// <summary>How long each answer takes (none by default); a cancelled call ends as timed out.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>True (the default): a clean run is verified as it is submitted. False: it stays queued until <see cref="VerifyQueued"/>.</summary>
    public bool VerifyAtOnce { get; set; } = true;

    /// <summary>The simulation fingerprint its boards are kept under.</summary>
    public string Simulation { get; set; } = "0000000000000000";

    /// <summary>Calls answered so far (a failed or delayed one included).</summary>
    public int Calls => calls;

    /// <summary>
    /// Changed with Interlocked because Answer counts outside the gate. The count goes up before
    /// the wait, so a call still in its delay is already included.
    /// </summary>
    private int calls;

    public bool SignedIn
    {
        get { lock (gate) return me != null; }
    }

    /// <summary>Signs in as an existing player (one made by <see cref="AddPlayer"/>), as a kept token would.</summary>
    public void SignInAs(OnlinePlayer player)
    {
        // Looks the player up by id, so the stored record is used rather than the argument; an id
        // that is not in the list makes First throw.
        lock (gate) me = players.First(p => p.Id == player.Id);
    }

    /// <summary>A player other than the signed-in one (for boards and levels of others).</summary>
    public OnlinePlayer AddPlayer(string name)
    {
        // Skips the length and uniqueness checks that Register makes, and leaves the signed-in
        // player as it was.
        lock (gate) return NewPlayer(name);
    }

    /// <summary>A verified run on a board, with its replay file if it should be downloadable.</summary>
    public OnlineRun AddRun(OnlinePlayer player, OnlineLevel level, int bike, int timeMs, byte[]? replay = null)
    {
        lock (gate)
        {
            // The given time serves as both the claimed and the verified time. The two Now() calls
            // put verification one millisecond after submission.
            var run = new OnlineRun(NextRunId(), OnlineRunStatus.Verified, player, level.Number, level.SharedId, bike, Simulation, timeMs, timeMs, null, null, Now(), Now());
            runs.Add(new StoredRun { Run = run, Replay = replay });
            // Must follow the add, since the rank is found by looking the run up among the stored
            // ones. The stored record itself keeps no rank.
            return WithRank(run);
        }
    }

    /// <summary>A listed shared level by <paramref name="author"/> (title, description and theme read from its file).</summary>
    public SharedLevel AddSharedLevel(OnlinePlayer author, string levelText, string fingerprint, int plays = 0)
    {
        lock (gate)
        {
            // A ContentException from the parse reaches the caller here, with nothing added;
            // Publish turns the same exception into a refusal.
            var file = LevelFile.Parse("level", levelText);
            // The caller's fingerprint must equal the part of a replay's content hash before the
            // dash, or submitted runs will not be matched to this level.
            var level = new SharedLevel(levels.Count + 1, file.Title, file.Description, file.Theme, author, SharedLevelStatus.Listed, fingerprint, Now(), plays, null, 0);
            levels.Add(new StoredLevel { Level = level, Text = levelText });
            return level;
        }
    }

    /// <summary>Verifies every queued run (clean runs are ranked; the others were refused when submitted).</summary>
    public void VerifyQueued()
    {
        lock (gate)
        {
            foreach (var r in runs)
                if (r.Run.Status == OnlineRunStatus.Queued)
                {
                    // The claimed time can be taken over as it stands: an unfinished run, whose
                    // claim is -1, was rejected on submission and is never queued.
                    r.Run = r.Run with { Status = OnlineRunStatus.Verified, TimeMs = r.Run.ClaimedTimeMs, VerifiedAt = Now() };
                    // A pending level becomes listed once a run on it by its own author is
                    // verified; another player's run leaves it pending.
                    foreach (var l in levels)
                        if (l.Level.Status == SharedLevelStatus.Pending && l.Level.Id == r.Run.SharedLevel && l.Level.Author.Id == r.Run.Player.Id)
                            l.Level = l.Level with { Status = SharedLevelStatus.Listed };
                }
        }
    }

    public Task<OnlineResult<OnlinePlayer>> Register(string name, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        // A null name counts as empty, and outer spaces do not count towards the length: " Al " is
        // two characters and is refused.
        string n = (name ?? "").Trim();
        if (n.Length == 0) return Refuse<OnlinePlayer>(400, "name-missing", "a name is needed");
        if (n.Length is < 3 or > 24) return Refuse<OnlinePlayer>(400, "name-length", "a name has 3 to 24 characters");
        if (players.Any(p => string.Equals(p.Name, n, StringComparison.OrdinalIgnoreCase)))
            return Refuse<OnlinePlayer>(409, "name-taken", "another player has this name (names are unique ignoring case)");
        // Registering again while signed in switches to the new player; the earlier one stays in
        // the list with its runs and levels.
        me = NewPlayer(n);
        return OnlineResult<OnlinePlayer>.Of(me);
    });

    public Task<OnlineResult<OnlinePlayer>> Me(CancellationToken cancel = default) => Answer(cancel, () =>
        me == null ? NoToken<OnlinePlayer>() : OnlineResult<OnlinePlayer>.Of(me));

    /// <summary>
    /// With a level count of 30 the fingerprints run from level01 to level30. The bikes are 0 to 3,
    /// the range Board accepts.
    /// </summary>
    public Task<OnlineResult<ServerLevels>> Levels(CancellationToken cancel = default) => Answer(cancel, () =>
        OnlineResult<ServerLevels>.Of(new ServerLevels(Simulation,
            Enumerable.Range(1, levelCount).Select(n => new ServerLevel(n, LevelFingerprint(n))).ToList(),
            Enumerable.Range(0, 4).Select(b => new ServerBike(b, $"bike{b}")).ToList())));

    public Task<OnlineResult<Board>> Board(OnlineLevel level, BoardQuery query, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        string fingerprint;
        if (level.SharedId is { } id)
        {
            // A shared id takes precedence over a level number. A level still pending is answered
            // as unknown, just like a missing one.
            var l = levels.FirstOrDefault(x => x.Level.Id == id && x.Level.Status == SharedLevelStatus.Listed);
            if (l == null) return Refuse<Board>(404, "level-unknown", $"no shared level {id}");
            fingerprint = l.Level.Fingerprint;
        }
        else if (level.Number is { } n && n >= 1 && n <= levelCount) fingerprint = LevelFingerprint(n);
        else return Refuse<Board>(404, "level-unknown", $"no level {level.Number} (1 to {levelCount})");
        // A null bike passes, because a null matches neither comparison; it means the board of all
        // bikes together.
        if (query.Bike is < 0 or > 3 || query.Top is < 0 or > 100 || query.Around is < 0 or > 50)
            return Refuse<Board>(400, "query-invalid", "bike is 0 to 3, top 0 to 100, around 0 to 50");

        string simulation = query.Simulation ?? Simulation;
        var entries = Entries(level, query.Bike, simulation);
        // Without a player in the query and with nobody signed in, the index below is -1, so the
        // board has no own entry and nothing around it.
        long? player = query.Player ?? me?.Id;
        int mine = player == null ? -1 : entries.FindIndex(e => e.Player.Id == player);
        // The window is cut at both ends. With Around 3 and the player at index 1, it skips 0 and
        // takes 1 + 1 + 3 = 5 entries, indexes 0 to 4; at index 5 it skips 2 and takes 7, indexes
        // 2 to 8. Take simply gives fewer when the board ends sooner.
        var around = mine < 0 ? new List<BoardEntry>()
            : entries.Skip(Math.Max(0, mine - query.Around)).Take(Math.Min(mine, query.Around) + 1 + query.Around).ToList();
        return OnlineResult<Board>.Of(new Board(level.Number, level.SharedId, fingerprint, simulation, simulation == Simulation, query.Bike,
            entries.Count, entries.Take(query.Top).ToList(), mine < 0 ? null : entries[mine], around));
    });

    public Task<OnlineResult<OnlineRun>> Submit(byte[] replayFile, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        // AddSubmitted uses the signed-in player without a null check, so this has to come first.
        if (me == null) return NoToken<OnlineRun>();
        return AddSubmitted(replayFile, null);
    });

    /// <summary>
    /// Finds a run of any status, so polling sees queued and rejected ones too. The rank is worked
    /// out afresh and can change between calls as others ride.
    /// </summary>
    public Task<OnlineResult<OnlineRun>> Run(long runId, CancellationToken cancel = default) => Answer(cancel, () =>
        runs.FirstOrDefault(r => r.Run.Id == runId) is { } r
            ? OnlineResult<OnlineRun>.Of(WithRank(r.Run))
            : Refuse<OnlineRun>(404, "run-unknown", $"no run {runId}"));

    public Task<OnlineResult<Replay>> Replay(long runId, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        var r = runs.FirstOrDefault(x => x.Run.Id == runId && x.Run.Status == OnlineRunStatus.Verified);
        // One answer covers an unknown run, a run not verified and a run stored without a file.
        if (r?.Replay == null) return Refuse<Replay>(404, "replay-unknown", $"run {runId} is no verified run");
        try
        {
            return OnlineResult<Replay>.Of(ReplayCodec.Decode(r.Replay));
        }
        catch (ReplayFormatException e)
        {
            // AddRun stores its bytes undecoded, so a broken file given there shows up only here,
            // as the same kind of failure HttpOnlineService gives.
            return OnlineResult<Replay>.Failed(OnlineFailure.BadAnswer("the replay does not decode: " + e.Message));
        }
    });

    public Task<OnlineResult<SharedLevelPage>> SharedLevels(SharedLevelQuery query, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        if (query.Limit is < 1 or > 100 || query.Offset < 0 || query.Text?.Length > 60)
            return Refuse<SharedLevelPage>(400, "query-invalid", "limit is 1 to 100, offset 0 or more, the text at most 60 characters");
        // A null theme lets all themes through and otherwise must match exactly; the text may be
        // in the title or the description, ignoring case. The query is lazy and runs at the ToList
        // below, still within the gate.
        var listed = levels.Select(l => l.Level).Where(l => l.Status == SharedLevelStatus.Listed
            && (query.Theme == null || l.Theme == query.Theme)
            && (string.IsNullOrEmpty(query.Text) || l.Title.Contains(query.Text, StringComparison.OrdinalIgnoreCase)
                || l.Description.Contains(query.Text, StringComparison.OrdinalIgnoreCase)));
        // Ties end at the higher id, which keeps the order fixed from page to page. An unrated
        // level sorts as -1, below the lowest possible mean of 1.
        listed = query.Sort switch
        {
            SharedLevelSort.Played => listed.OrderByDescending(l => l.Plays).ThenByDescending(l => l.Id),
            SharedLevelSort.Rated => listed.OrderByDescending(l => l.Rating ?? -1).ThenByDescending(l => l.Ratings).ThenByDescending(l => l.Id),
            _ => listed.OrderByDescending(l => l.CreatedAt).ThenByDescending(l => l.Id),
        };
        // An offset past the last level gives an empty page, not a refusal.
        return OnlineResult<SharedLevelPage>.Of(new SharedLevelPage(query.Sort, query.Theme, query.Text, query.Offset,
            listed.Skip(query.Offset).Take(query.Limit).ToList()));
    });

    /// <summary>
    /// Returns pending levels as well, so an author can follow a level that is not listed yet.
    /// </summary>
    public Task<OnlineResult<SharedLevel>> SharedLevel(long id, CancellationToken cancel = default) => Answer(cancel, () =>
        levels.FirstOrDefault(l => l.Level.Id == id) is { } l
            ? OnlineResult<SharedLevel>.Of(l.Level)
            : Refuse<SharedLevel>(404, "level-unknown", $"no shared level {id}"));

    public Task<OnlineResult<string>> SharedLevelFile(long id, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        var l = levels.FirstOrDefault(x => x.Level.Id == id && x.Level.Status == SharedLevelStatus.Listed);
        if (l == null) return Refuse<string>(404, "level-unknown", $"no shared level {id}");
        // Counts each successful fetch, including repeated ones by the same player, and needs no
        // sign-in.
        l.Level = l.Level with { Plays = l.Level.Plays + 1 };
        return OnlineResult<string>.Of(l.Text);
    });

    public Task<OnlineResult<PublishedLevel>> Publish(string levelText, byte[] provingRide, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        if (me == null) return NoToken<PublishedLevel>();
        if (string.IsNullOrEmpty(levelText)) return Refuse<PublishedLevel>(400, "level-missing", "the level file's text is missing");
        LevelFile file;
        try
        {
            file = LevelFile.Parse("level", levelText);
        }
        catch (ContentException e)
        {
            return Refuse<PublishedLevel>(422, "level-invalid", e.Message);
        }
        // The parser reports some problems by throwing and others in this list, so both have to be
        // checked.
        if (file.Errors.Count > 0) return Refuse<PublishedLevel>(422, "level-invalid", string.Join("\n", file.Errors));
        if (file.Title.Trim().Length == 0) return Refuse<PublishedLevel>(422, "text-missing", "a shared level needs a title");
        // A non-null result is the reason the file cannot be read; the ride is null in that case
        // and must not be used.
        if (Unreadable(provingRide, out var ride) is { } problem) return Refuse<PublishedLevel>(400, "replay-unreadable", problem);
        string fingerprint = LevelPart(ride.ContentHash);
        // Pending levels count as well, so the same level cannot be published again while its ride
        // waits. This and the check below come before anything is stored, so a refusal leaves no
        // trace.
        if (levels.Any(l => l.Level.Fingerprint == fingerprint)) return Refuse<PublishedLevel>(409, "level-exists", "this level is already shared");
        if (!ride.Clean) return Refuse<PublishedLevel>(422, "run-refused", "the proving ride must finish without a revive or a checkpoint return");
        var level = new SharedLevel(levels.Count + 1, file.Title, file.Description, file.Theme, me, SharedLevelStatus.Pending, fingerprint, Now(), 0, null, 0);
        var stored = new StoredLevel { Level = level, Text = levelText };
        levels.Add(stored);
        // The result has a value: AddSubmitted fails only on a file that does not decode, and
        // these same bytes were decoded above. Passing the id ties the ride to the new level
        // without a lookup.
        var run = AddSubmitted(provingRide, level.Id).Value!;
        // With VerifyAtOnce off the run is still queued here, and VerifyQueued lists the level
        // later.
        if (run.Status == OnlineRunStatus.Verified) stored.Level = level with { Status = SharedLevelStatus.Listed };
        // The status is read from the stored record, since the local one still says pending.
        return OnlineResult<PublishedLevel>.Of(new PublishedLevel(level.Id, stored.Level.Status, run.Id, fingerprint));
    });

    public Task<OnlineResult<LevelRating>> Rate(long sharedLevelId, int stars, CancellationToken cancel = default) => Answer(cancel, () =>
    {
        if (me == null) return NoToken<LevelRating>();
        if (stars is < 1 or > 5) return Refuse<LevelRating>(400, "stars-invalid", "stars is a whole number from 1 to 5");
        var l = levels.FirstOrDefault(x => x.Level.Id == sharedLevelId && x.Level.Status == SharedLevelStatus.Listed);
        if (l == null) return Refuse<LevelRating>(404, "level-unknown", $"no shared level {sharedLevelId}");
        if (l.Level.Author.Id == me.Id) return Refuse<LevelRating>(403, "own-level", "a player does not rate their own level");
        // A second try leaves the first rating in place.
        if (!l.Stars.TryAdd(me.Id, stars)) return Refuse<LevelRating>(409, "already-rated", "this player has rated this level");
        // Includes the rating just added, so there is at least one value: 4 stars and then 5 give
        // a mean of 4.5 over 2 ratings.
        double mean = l.Stars.Values.Average();
        l.Level = l.Level with { Rating = mean, Ratings = l.Stars.Count };
        return OnlineResult<LevelRating>.Of(new LevelRating(l.Level.Id, stars, mean, l.Stars.Count));
    });

    /// <summary>The fingerprint it gives shipped level <paramref name="number"/>.</summary>
    public static string LevelFingerprint(int number) => $"level{number:D2}";

    // ---- within the gate ----

    private OnlineResult<OnlineRun> AddSubmitted(byte[] replayFile, long? sharedId)
    {
        // Needs the gate held and a signed-in player. Only an unreadable file is a failure; a run
        // that breaks a rule is stored as rejected and returned as a normal answer carrying the
        // reason.
        if (Unreadable(replayFile, out var r) is { } problem) return Refuse<OnlineRun>(400, "replay-unreadable", problem);
        string part = LevelPart(r.ContentHash);
        // Publish gives the id; for Submit it is found by fingerprint, whatever the level's
        // status. With no match the run counts for the shipped level named in the replay.
        sharedId ??= levels.FirstOrDefault(l => l.Level.Fingerprint == part)?.Level.Id;
        // The first rule broken gives the reason. The level number is checked only for runs of
        // shipped levels.
        string? reason = !r.Finished ? "the run did not finish"
            : r.Revives > 0 ? "the run was revived"
            : r.CheckpointRestarts > 0 ? "the run went back to a checkpoint"
            : sharedId == null && (r.Level < 1 || r.Level > levelCount) ? $"level {r.Level} is not one of this server's levels"
            : null;
        // Seconds to whole milliseconds: 12.5 becomes 12500. The -1 marks a run without a finish.
        int claimed = r.Finished ? (int)MathF.Round(r.FinishTime * 1000f) : -1;
        // A shared level's run gets no shipped level number, which keeps it off the shipped board
        // even if its replay names one.
        var run = new OnlineRun(NextRunId(), reason != null ? OnlineRunStatus.Rejected : OnlineRunStatus.Queued, me!,
            sharedId == null ? r.Level : null, sharedId, r.Bike, Simulation, claimed, null, null, reason, Now(), null);
        if (reason == null && VerifyAtOnce) run = run with { Status = OnlineRunStatus.Verified, TimeMs = claimed, VerifiedAt = Now() };
        // Rejected runs are kept too, so Run can still report why.
        runs.Add(new StoredRun { Run = run, Replay = replayFile });
        return OnlineResult<OnlineRun>.Of(WithRank(run));
    }

    /// <summary>The board's entries in rank order: each player's best verified run (an equal time ranks by the earlier submission).</summary>
    private List<BoardEntry> Entries(OnlineLevel level, int? bike, string simulation)
    {
        // Filters to one board, keeps each player's fastest run, then sorts those. Player A with
        // 5000 and 4800 and player B with 4900 give A first with 4800 and B second.
        var best = runs.Select(r => r.Run)
            .Where(r => r.Status == OnlineRunStatus.Verified && r.Simulation == simulation && (bike == null || r.Bike == bike)
                && (level.SharedId != null ? r.SharedLevel == level.SharedId : r.SharedLevel == null && r.Level == level.Number))
            .GroupBy(r => r.Player.Id)
            .Select(g => g.OrderBy(r => r.TimeMs).ThenBy(r => r.SubmittedAt).First())
            .OrderBy(r => r.TimeMs).ThenBy(r => r.SubmittedAt).ToList();
        // Ranks follow position, so equal times get different ranks.
        return best.Select((r, i) => new BoardEntry(i + 1, r.Player, r.Id, r.TimeMs ?? 0, r.SubmittedAt, r.Bike)).ToList();
    }

    /// <summary>
    /// The rank is on the board of the run's own bike, not of all bikes, and is null when the same
    /// player has a better run there or the run is not verified.
    /// </summary>
    private OnlineRun WithRank(OnlineRun run)
    {
        if (run.Status != OnlineRunStatus.Verified) return run;
        var level = run.SharedLevel is { } s ? OnlineLevel.Shared(s) : OnlineLevel.Shipped(run.Level ?? 0);
        var entry = Entries(level, run.Bike, run.Simulation).FirstOrDefault(e => e.RunId == run.Id);
        return run with { Rank = entry?.Rank };
    }

    private OnlinePlayer NewPlayer(string name)
    {
        var p = new OnlinePlayer(players.Count + 1, name, Now());
        players.Add(p);
        return p;
    }

    /// <summary>
    /// Call it before adding the run and under the same hold of the gate, or two runs could share
    /// an id.
    /// </summary>
    private long NextRunId() => runs.Count + 1;

    // Each instant a millisecond after the last, so submissions keep their order.
    private DateTime Now() => new(clockTicks += TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);

    /// <summary>Why a sent replay file cannot be read, or none (and the run in <paramref name="run"/>).</summary>
    private static string? Unreadable(byte[] file, out Replay run)
    {
        try
        {
            run = ReplayCodec.Decode(file);
            return null;
        }
        catch (ReplayFormatException e)
        {
            // Callers must look at the returned reason before touching the run.
            run = null!;
            return "the replay file cannot be read: " + e.Message;
        }
    }

    /// <summary>
    /// Cuts at the first dash: "ab12-7" gives "ab12"; a hash without one is used whole.
    /// </summary>
    private static string LevelPart(string contentHash) => contentHash.Contains('-') ? contentHash[..contentHash.IndexOf('-')] : contentHash;

    private static OnlineResult<T> Refuse<T>(int status, string code, string detail) => OnlineResult<T>.Failed(OnlineFailure.Refused(status, code, detail));

    private static OnlineResult<T> NoToken<T>() => Refuse<T>(401, "token-missing", "this needs a registered player");

    /// <summary>
    /// The token is not handed to Task.Run, so a cancelled call ends as a timed-out result and not
    /// as a cancelled task.
    /// </summary>
    private Task<OnlineResult<T>> Answer<T>(CancellationToken cancel, Func<OnlineResult<T>> answer) => Task.Run(async () =>
    {
        Interlocked.Increment(ref calls);
        try
        {
            // The wait is outside the gate, so a slow call does not hold up others. Cancelling
            // takes effect only here; with no delay the token is not looked at.
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancel);
        }
        catch (OperationCanceledException)
        {
            return OnlineResult<T>.Failed(OnlineFailure.TimedOut("the call was given up"));
        }
        // Checked before the body runs, so a call made to fail changes no stored data.
        if (FailWith is { } failure) return OnlineResult<T>.Failed(failure);
        lock (gate) return answer();
    });
}
