namespace Wheelie.Game.Tests.Online;

/// <summary>The in-process service keeps the server's rules that screens rely on: boards of each player's best,
/// ranks, the player's place, and refusals with the server's codes.</summary>
public sealed class LocalOnlineServiceTests
{
    /// <summary>A finished run of a level as the game writes it.</summary>
    public static byte[] RunFile(int level, float finish, int bike = 1, int revives = 0, string contentHash = "")
    {
        int steps = (int)(finish * 100) + 1;
        var r = new Game.Replay
        {
            Level = level, Bike = bike, FinishTime = finish, Stars = 2, Steps = steps, Channels = ReplayRig.ChannelsFor(0),
            Inputs = new byte[steps], Analog = new byte[steps * Game.Replay.LeanAmounts], AnalogInputs = Game.Replay.LeanAmounts,
            State = new int[steps * ReplayRig.ChannelsFor(0)], ContentHash = contentHash,
        };
        for (int i = 0; i < revives; i++) r.Events.Add(new(ReplayEventKind.Revive, i + 1, (i + 1) / 100f));
        r.Revives = revives;
        r.Events.Add(new(ReplayEventKind.Finish, steps - 1, finish));
        return ReplayCodec.Encode(r);
    }

    private static T Done<T>(Task<OnlineResult<T>> call)
    {
        var r = call.WaitAsync(TimeSpan.FromSeconds(10)).Result;
        Assert.True(r.Ok, r.ToString());
        return r.Value!;
    }

    private static OnlineFailure Failed<T>(Task<OnlineResult<T>> call)
    {
        var r = call.WaitAsync(TimeSpan.FromSeconds(10)).Result;
        Assert.False(r.Ok, r.ToString());
        return r.Failure!;
    }

    [Fact]
    public void A_board_ranks_each_players_best_and_places_the_signed_in_player_among_the_others()
    {
        var s = new LocalOnlineService();
        var others = Enumerable.Range(0, 8).Select(i => s.AddPlayer($"Rider {i}")).ToList();
        for (int i = 0; i < others.Count; i++) s.AddRun(others[i], OnlineLevel.Shipped(4), 1, 20_000 + i * 1000);
        s.AddRun(others[0], OnlineLevel.Shipped(4), 1, 25_000);   // slower than its best: no second entry
        var me = Done(s.Register("Me Myself"));

        var run = Done(s.Submit(RunFile(4, 24.5f)));   // between Rider 4 (24 s) and Rider 5 (25 s)
        Assert.Equal((OnlineRunStatus.Verified, 24_500, 6), (run.Status, run.TimeMs, run.Rank));

        var board = Done(s.Board(OnlineLevel.Shipped(4), new BoardQuery(Top: 3, Around: 2)));
        Assert.Equal(9, board.Total);
        Assert.Equal(["Rider 0", "Rider 1", "Rider 2"], board.Top.Select(e => e.Player.Name));
        Assert.Equal((6, me.Id), (board.Me!.Rank, board.Me.Player.Id));
        Assert.Equal([4, 5, 6, 7, 8], board.Around.Select(e => e.Rank));
        Assert.Equal(0, Done(s.Board(OnlineLevel.Shipped(4), new BoardQuery(Bike: 2))).Total);
        Assert.Equal(24.5f, Done(s.Replay(run.Id)).FinishTime);
    }

    [Fact]
    public void Refusals_carry_the_servers_codes()
    {
        var s = new LocalOnlineService();
        Assert.Equal("token-missing", Failed(s.Submit(RunFile(1, 10f))).Code);
        Done(s.Register("Taken"));
        Assert.Equal((409, "name-taken"), (Failed(s.Register("TAKEN")).Status, Failed(s.Register("taken")).Code));
        Assert.Equal("name-length", Failed(s.Register("ab")).Code);
        Assert.Equal("replay-unreadable", Failed(s.Submit([1, 2, 3])).Code);
        var revived = Done(s.Submit(RunFile(1, 10f, revives: 1)));
        Assert.Equal((OnlineRunStatus.Rejected, "the run was revived"), (revived.Status, revived.Reason));
        Assert.Equal("level-unknown", Failed(s.Board(OnlineLevel.Shipped(31), BoardQuery.Default)).Code);
        Assert.Equal("query-invalid", Failed(s.Board(OnlineLevel.Shipped(1), new BoardQuery(Bike: 4))).Code);
    }

    [Fact]
    public void A_published_level_is_listed_by_its_ride_and_rated_once_by_others_only()
    {
        var s = new LocalOnlineService { VerifyAtOnce = false };
        var author = Done(s.Register("Author"));
        const string level = """{ "title": "Dockside", "description": "cranes", "theme": "docks", "threeStarTime": 20, "pieces": [ {"piece": "flat", "length": 30}, {"piece": "finish", "runout": 20} ] }""";
        var published = Done(s.Publish(level, RunFile(1, 12f, contentHash: "ABCDEF-bike")));
        Assert.Equal(SharedLevelStatus.Pending, published.Status);
        Assert.Empty(Done(s.SharedLevels(SharedLevelQuery.Default)).Levels);
        s.VerifyQueued();
        var listed = Assert.Single(Done(s.SharedLevels(new SharedLevelQuery(Theme: "docks", Text: "CRANE"))).Levels);
        Assert.Equal(("Dockside", author.Id, "ABCDEF"), (listed.Title, listed.Author.Id, listed.Fingerprint));
        Assert.Equal(level, Done(s.SharedLevelFile(listed.Id)));
        Assert.Equal(1, Done(s.SharedLevel(listed.Id)).Plays);
        Assert.Equal("level-exists", Failed(s.Publish(level, RunFile(1, 11f, contentHash: "ABCDEF-bike"))).Code);

        Assert.Equal("own-level", Failed(s.Rate(listed.Id, 5)).Code);
        s.SignInAs(s.AddPlayer("Fan"));
        Assert.Equal("stars-invalid", Failed(s.Rate(listed.Id, 6)).Code);
        Assert.Equal((4.0, 1), (Done(s.Rate(listed.Id, 4)).Rating, Done(s.SharedLevel(listed.Id)).Ratings));
        Assert.Equal("already-rated", Failed(s.Rate(listed.Id, 5)).Code);

        // A run ridden on the shared level counts on its board, not on the shipped level its replay names.
        Assert.Equal(OnlineRunStatus.Queued, Done(s.Submit(RunFile(1, 15f, contentHash: "ABCDEF-bike"))).Status);
        s.VerifyQueued();
        Assert.Equal(2, Done(s.Board(OnlineLevel.Shared(listed.Id), BoardQuery.Default)).Total);
        Assert.Equal(0, Done(s.Board(OnlineLevel.Shipped(1), BoardQuery.Default)).Total);
    }

    [Fact]
    public void A_failing_or_slow_service_answers_with_a_failure_and_never_holds_the_caller()
    {
        var s = new LocalOnlineService { FailWith = OnlineFailure.Unreachable("connection refused") };
        Assert.Equal(OnlineFailureKind.Unreachable, Failed(s.Levels()).Kind);

        s = new LocalOnlineService { Delay = TimeSpan.FromSeconds(30) };
        var started = System.Diagnostics.Stopwatch.StartNew();
        using var cancel = new CancellationTokenSource();
        var call = s.Levels(cancel.Token);
        Assert.False(call.TryTake(out _));
        Assert.True(started.ElapsedMilliseconds < 1000);
        cancel.Cancel();
        Assert.Equal(OnlineFailureKind.TimedOut, Failed(call).Kind);
    }
}
