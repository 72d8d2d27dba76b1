/*
 * Drives the client against a live server process in two ways. The first test calls the HTTP
 * service directly: register, submit, poll until verified, read the board and fetch the ghost. The
 * second goes through the game's online system, where calls finish while the host is stepped, so
 * each wait is a Pump on a condition. It launches two hosts in turn on one settings folder, which
 * is what carries the account and the queued run across the restart.
 */
using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;
using Wheelie.Server.Testing;

namespace Wheelie.Online.Tests;

/// <summary>The game's online side against the real server, started as its own process on a loopback port with SQLite.</summary>
public sealed class RealServerTests
{
    private static byte[] Ride(int level) => File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), level));

    /// <summary>
    /// Unwraps a result, failing the test with the failure's own text instead of a null value
    /// further on.
    /// </summary>
    private static T Ok<T>(OnlineResult<T> r)
    {
        Assert.True(r.Ok, r.ToString());
        return r.Value!;
    }

    [Fact]
    public async Task A_player_registers_sees_the_board_submits_a_run_watches_it_verified_and_downloads_it_as_a_ghost()
    {
        using var server = new ServerProcess("sqlite");
        var address = OnlineAddress.Parse(server.BaseAddress.ToString(), out _)!;
        OnlineToken? kept = null;
        using var online = new HttpOnlineService(address, null, _ => { });
        online.TokenIssued += (_, token) => kept = token;

        var me = Ok(await online.Register("Rider One"));
        Assert.True(online.SignedIn);
        Assert.NotNull(kept);
        Assert.Equal(("Rider One", me.Id), (Ok(await online.Me()).Name, me.Id));
        using (var other = new HttpOnlineService(address, null, _ => { }))
        {
            // The same name in other capitals is refused, so names are compared without regard to
            // case.
            var taken = (await other.Register("RIDER ONE")).Failure!;
            Assert.Equal((OnlineFailureKind.Refused, 409, "name-taken"), (taken.Kind, taken.Status, taken.Code));
            // This client's registration failed, so it holds no token and its submission is turned
            // away.
            Assert.Equal("token-missing", (await other.Submit(Ride(1))).Failure!.Code);
        }
        var levels = Ok(await online.Levels());
        Assert.Contains(levels.Levels, l => l.Number == 1);
        Assert.Equal(0, Ok(await online.Board(OnlineLevel.Shipped(1), BoardQuery.Default)).Total);

        var ride = ReplayCodec.Decode(Ride(1));
        var run = Ok(await online.Submit(Ride(1)));
        Assert.Equal((me.Id, 1, ride.Bike), (run.Player.Id, run.Level, run.Bike));
        // Asks every 200 ms for at most 60 s. Running out of time does not fail here: the run is
        // then still Queued and the status check after the loop reports it.
        for (var until = DateTime.UtcNow.AddSeconds(60); run.Status == OnlineRunStatus.Queued && DateTime.UtcNow < until; await Task.Delay(200))
            run = Ok(await online.Run(run.Id));
        Assert.Equal((OnlineRunStatus.Verified, 1), (run.Status, run.Rank));
        Assert.Equal(run.ClaimedTimeMs, run.TimeMs);

        var board = Ok(await online.Board(OnlineLevel.Shipped(1), new BoardQuery(Top: 5, Around: 2)));
        // With a single player on the board, the top entry and the player's own entry must both be
        // this run, and the list around the player holds just that entry.
        Assert.Equal((1, run.Id, run.Id), (board.Total, board.Top.Single().RunId, board.Me!.RunId));
        Assert.Equal(board.Me, Assert.Single(board.Around));
        var ghost = Ok(await online.Replay(board.Top[0].RunId));
        Assert.Equal((ride.FinishTime, ride.Steps, ride.Bike), (ghost.FinishTime, ghost.Steps, ghost.Bike));
        Assert.Equal("level-unknown", (await online.Board(OnlineLevel.Shipped(999), BoardQuery.Default)).Failure!.Code);
    }

    /// <summary>Steps the host (a frame, then a little real time for the calls) until <paramref name="done"/>.</summary>
    private static void Pump(TestHost t, Func<bool> done, string what, int seconds = 60)
    {
        // Measured in real time, since the calls run against a real server; on a timeout the
        // message carries the whole log.
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed.TotalSeconds < seconds, $"{what} did not happen within {seconds} s:\n{string.Join("\n", t.Log)}");
            t.Host.Step(1);
            Thread.Sleep(10);
        }
    }

    private static OnlineSystem Launch(TestHost t, string folder)
    {
        t.Host.Settings = t.Own(SettingsStore.Open(folder, t.Log.Add));
        var online = OnlineSystem.Of(t.Host);
        // Keeps the short timeouts but allows 10 s for an answer, as a real process may be slower
        // than the fake one.
        online.Timeouts = BadAnswerTests.Quick with { Answer = TimeSpan.FromSeconds(10) };
        online.Begin();
        return online;
    }

    [Fact]
    public async Task A_finish_shows_its_check_and_a_run_finished_offline_waits_in_the_queue_across_a_restart()
    {
        using var server = new ServerProcess("sqlite");
        string folder = Directory.CreateTempSubdirectory("wheelie-online-").FullName;
        try
        {
            var first = ReplayCodec.Decode(Ride(1));
            var second = ReplayCodec.Decode(Ride(2));
            using (var t = new TestHost())
            {
                var online = Launch(t, folder);
                Assert.Equal(OnlineState.NoServer, online.State);
                Assert.Null(online.OfferFinish(first));   // no server: nothing to send, no line on the sheet
                Assert.Null(online.SetServer(server.BaseAddress.ToString()));
                Pump(t, () => online.State == OnlineState.NotRegistered, "the server's first answer");
                online.Register("Queue Rider");
                Pump(t, () => online.State == OnlineState.SignedIn, "registering");
                Assert.Equal("Online as Queue Rider", online.StatusText);

                // The returned check is a live object: its text changes from "checking…" to the
                // verdict while the host is stepped.
                var check = online.OfferFinish(first)!;
                Assert.Equal("checking\u2026", check.Text);
                Pump(t, () => check.Decided, "the finish's verdict");
                Assert.Equal("Verified: rank 1", check.Text);
                Assert.Null(online.OfferFinish(first));   // not faster than the verified best

                // Staying offline is saved with the settings, so the second launch below starts as
                // Offline with the run still waiting.
                online.SetStayOffline(true);
                Assert.Equal("Offline", online.StatusText);
                var waiting = online.OfferFinish(second)!;
                Assert.Equal("Sent when you go online", waiting.Text);
                Pump(t, () => online.Waiting == 1, "queueing the run");
            }   // the game is closed with a run waiting

            using (var t = new TestHost())
            {
                var online = Launch(t, folder);
                Assert.Equal(OnlineState.Offline, online.State);
                Assert.Equal(1, online.Waiting);
                online.SetStayOffline(false);
                // Waits for both conditions: an empty queue shows that the run has left, and the
                // best time shows that its result has come back.
                Pump(t, () => online.Waiting == 0 && online.Best(OnlineLevel.Shipped(2), second.Bike) != null, "sending the queued run");
                Assert.Equal("Online as Queue Rider", online.StatusText);
                // The best time is kept in whole milliseconds: a finish of 20.5 s would be 20500.
                Assert.Equal((int)MathF.Round(second.FinishTime * 1000f), online.Best(OnlineLevel.Shipped(2), second.Bike));

                // A forged faster finish is checked and refused, with the server's reason on the sheet.
                var forged = ReplayCodec.Decode(Ride(1));
                // One second comes off both the finish time and the finish event, so the two agree
                // with each other while the steps stay as ridden. It must also beat the verified
                // best of level 1, as a finish that is not faster gives no check at all.
                forged.FinishTime -= 1f;
                forged.Events = forged.Events.Select(e => e.Kind == ReplayEventKind.Finish ? e with { Time = e.Time - 1f } : e).ToList();
                var check = online.OfferFinish(forged)!;
                Pump(t, () => check.Decided, "the forged finish's verdict");
                Assert.StartsWith("Refused: ", check.Text);
                // Scrubbing a line that does not hold the token leaves it unchanged, so equality
                // for every line shows that the token was not logged.
                var token = OnlineFile.Parse(File.ReadAllText(OnlineFile.PathIn(folder))).Accounts.Single().Token;
                Assert.All(t.Log, line => Assert.Equal(line, token.Scrub(line)));
            }
            // Asked of the server directly, past the client: the queued run was entered on its
            // board once.
            var (_, board) = await server.GetAsync("/api/boards/2");
            Assert.Equal(1, board.GetProperty("total").GetInt32());
        }
        finally
        {
            // Runs after both hosts are disposed, as their using blocks end inside the try.
            Directory.Delete(folder, recursive: true);
        }
    }
}
