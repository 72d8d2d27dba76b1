/*
 * Plays the service's ordinary use through a real server process: register, submit or publish,
 * wait for the verdict, then read what the boards, listings and ratings show. Submitting only
 * queues a run, so each step waits for its decision before asking for anything that depends on it.
 * Both tests build up state on one server as they go, and later counts and ranks rest on the
 * earlier calls; a request added or moved can change the expected numbers.
 */
using System.Net;
using System.Text.Json;

using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>The service's main paths over real HTTP, on each database: players, runs verified by re-riding, boards
/// and ghosts, shared levels with their boards, lists and ratings.</summary>
public sealed class ServerFlowTests
{
    private static long Id(JsonElement e) => e.GetProperty("id").GetInt64();

    /// <summary>
    /// Four runs are submitted in a set order (Ada slow, fast, slow again, then Bram with Ada's
    /// fast ride), and the boards are read only after all four are decided.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Runs_are_verified_by_riding_them_again_and_rank_on_their_boards_with_their_ghosts(string db)
    {
        using var server = new ServerProcess(db);
        var fast = Rides.Of(1);
        // The file holds seconds as a float and the service answers in whole milliseconds, so the
        // expected time is rounded the same way: 21.437 s would give 21437.
        var fastTime = (int)MathF.Round(Rides.Decoded(1).FinishTime * 1000f);
        // Ridden on the same bike as the shipped ride, so that both runs compete on the bike's own
        // board too. The lower cruising speed is meant to make it slower, which is checked below
        // against the verified time.
        var slow = Rides.RecordShipped(1, Rides.Decoded(1).Bike, cruise: 14f);
        var (aId, a) = await server.RegisterAsync("Ada");
        var (bId, b) = await server.RegisterAsync("Bram");

        // A slower run first, then a better one that replaces it; then the slower again, which changes nothing.
        var first = await server.DecidedAsync(Id(await server.SubmitAsync(slow, a)));
        Assert.Equal("verified", first.GetProperty("status").GetString());
        int slowTime = first.GetProperty("timeMs").GetInt32();
        Assert.True(slowTime > fastTime, $"{slowTime} ms is not slower than {fastTime} ms");
        var better = await server.DecidedAsync(Id(await server.SubmitAsync(fast, a)));
        Assert.Equal(fastTime, better.GetProperty("timeMs").GetInt32());
        Assert.Equal(1, better.GetProperty("rank").GetInt32());
        var again = await server.DecidedAsync(Id(await server.SubmitAsync(slow, a)));
        Assert.Equal("verified", again.GetProperty("status").GetString());
        // The run is valid but does not beat the player's own best, so it is verified and gets no
        // rank.
        Assert.Equal(JsonValueKind.Null, again.GetProperty("rank").ValueKind);

        // An equal time ranks after the earlier submission.
        var tie = await server.DecidedAsync(Id(await server.SubmitAsync(fast, b)));
        Assert.Equal(2, tie.GetProperty("rank").GetInt32());

        int bike = Rides.Decoded(1).Bike;
        // The same expectations hold with and without the bike filter, because all the runs were
        // ridden on that one bike.
        foreach (string query in new[] { "", $"&bike={bike}" })
        {
            var (status, board) = await server.GetAsync($"/api/boards/1?player={bId}{query}");
            Assert.Equal(HttpStatusCode.OK, status);
            // Two entries from four verified runs: a board keeps one per player, the best.
            Assert.Equal(2, board.GetProperty("total").GetInt32());
            var top = board.GetProperty("top").EnumerateArray().ToList();
            Assert.Equal([aId, bId], top.Select(e => e.GetProperty("player").GetProperty("id").GetInt64()));
            Assert.Equal([fastTime, fastTime], top.Select(e => e.GetProperty("timeMs").GetInt32()));
            // The rank of the player named in the query, here Bram, who ties on time but submitted
            // later.
            Assert.Equal(2, board.GetProperty("me").GetProperty("rank").GetInt32());
            Assert.Equal(2, board.GetProperty("around").GetArrayLength());
            Assert.True(board.GetProperty("current").GetBoolean());
        }
        // Picks a different bike and wraps within 0 to 3, so bike 3 asks for bike 0. No run was
        // made on it, so its board must be empty.
        var (_, otherBike) = await server.GetAsync($"/api/boards/1?bike={(bike + 1) % 4}");
        Assert.Equal(0, otherBike.GetProperty("total").GetInt32());

        // The ghost: the leader's replay, byte for byte.
        var (_, lead) = await server.GetAsync("/api/boards/1?top=1");
        // The entry carries an address for its replay, not the bytes, and that address is fetched
        // as given.
        string ghost = lead.GetProperty("top")[0].GetProperty("replay").GetString()!;
        Assert.Equal(fast, await server.Http.GetByteArrayAsync(ghost));

        // An older simulation's board is read-only history: empty here, and never the current one.
        var (_, old) = await server.GetAsync("/api/boards/1?simulation=0123456789abcdef");
        Assert.False(old.GetProperty("current").GetBoolean());
        Assert.Equal(0, old.GetProperty("total").GetInt32());

        var (meStatus, me) = await server.GetAsync("/api/players/me", a);
        Assert.Equal(HttpStatusCode.OK, meStatus);
        Assert.Equal("Ada", me.GetProperty("name").GetString());
        // Tokens are secrets of their players and must not show up in the server's output.
        Assert.DoesNotContain(a, server.Output);
        Assert.DoesNotContain(b, server.Output);
    }

    /// <summary>
    /// Follows one level from publishing to a second player's run on its board. Three players are
    /// needed because the author may not rate and each of the others may rate only once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_shared_level_is_listed_once_its_run_verifies_and_is_found_played_rated_and_ranked(string db)
    {
        using var server = new ServerProcess(db);
        var (authorId, author) = await server.RegisterAsync("Maker");
        var (_, player) = await server.RegisterAsync("Player");
        var (_, third) = await server.RegisterAsync("Third");

        var (status, published) = await server.PostAsync("/api/shared-levels", new { level = Rides.SharedLevel, replay = Convert.ToBase64String(Rides.OfSharedLevel) }, author);
        Assert.True(status == HttpStatusCode.Accepted, published.ToString());
        long level = Id(published);
        // Publishing answers before the proving run has been judged. The answer therefore holds
        // two ids, the level's and the run's, and the run's is the one to wait for.
        Assert.Equal("pending", published.GetProperty("status").GetString());
        var run = await server.DecidedAsync(published.GetProperty("run").GetInt64());
        Assert.True(run.GetProperty("status").GetString() == "verified", run.ToString());
        Assert.Equal(level, run.GetProperty("sharedLevel").GetInt64());

        var (_, shown) = await server.GetAsync($"/api/shared-levels/{level}");
        Assert.Equal("listed", shown.GetProperty("status").GetString());
        Assert.Equal("Tests' hill", shown.GetProperty("title").GetString());
        Assert.Equal(authorId, shown.GetProperty("author").GetProperty("id").GetInt64());

        // Found by every listing that should find it, and by none that should not.
        foreach (var (query, found) in new[] { ("", true), ("?sort=played", true), ("?sort=rated", true), ("?q=HILL", true), ("?q=a%20hill", true), ("?theme=docks", true),
                     ("?theme=sky", false), ("?q=nothing", false), ("?q=%25", false), ("?q=_", false) })
        {
            // Search ignores case and looks in the description too: "a hill" is found there, not
            // in the title. The last two queries are a percent sign and an underscore, wildcards
            // in SQL's LIKE; they must be taken as plain characters, which this level's texts do
            // not contain.
            var (s, list) = await server.GetAsync("/api/shared-levels" + query);
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.True(found == list.GetProperty("levels").EnumerateArray().Any(l => Id(l) == level), $"listing {query}");
        }

        // Played: the file as published, and the count.
        Assert.Equal(Rides.SharedLevel, await server.Http.GetStringAsync($"/api/shared-levels/{level}/file"));
        var (_, played) = await server.GetAsync($"/api/shared-levels/{level}");
        // The single download of the file above is the one play, so fetching it again before this
        // line would break the count.
        Assert.Equal(1, played.GetProperty("plays").GetInt64());

        // Rated once per player, not by its author.
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync($"/api/shared-levels/{level}/ratings", new { stars = 5 }, player)).Status);
        var (twice, twiceBody) = await server.PostAsync($"/api/shared-levels/{level}/ratings", new { stars = 1 }, player);
        Assert.Equal(HttpStatusCode.Conflict, twice);
        Assert.Equal("already-rated", twiceBody.GetProperty("code").GetString());
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync($"/api/shared-levels/{level}/ratings", new { stars = 5 }, author)).Status);
        var (_, rated) = await server.PostAsync($"/api/shared-levels/{level}/ratings", new { stars = 4 }, third);
        // The mean of 5 and 4. Had the refused second rating of 1 been added, it would be about
        // 3.3, and had it replaced the 5, it would be 2.5.
        Assert.Equal(4.5, rated.GetProperty("rating").GetDouble());
        Assert.Equal(2, rated.GetProperty("ratings").GetInt64());

        // Its own board, with the author's run; and the same level again is refused.
        var (_, board) = await server.GetAsync($"/api/shared-levels/{level}/board");
        Assert.Equal(1, board.GetProperty("total").GetInt32());
        Assert.Equal(authorId, board.GetProperty("top")[0].GetProperty("player").GetProperty("id").GetInt64());
        // Another player's run of it is ridden on its file and ranked on its board.
        var theirs = await server.DecidedAsync((await server.SubmitAsync(Rides.OfSharedLevel, player)).GetProperty("id").GetInt64());
        Assert.True(theirs.GetProperty("status").GetString() == "verified", theirs.ToString());
        // The submission names no level beside the replay, so this shows that the server matched
        // the run to the shared level.
        Assert.Equal(level, theirs.GetProperty("sharedLevel").GetInt64());
        Assert.Equal(2, (await server.GetAsync($"/api/shared-levels/{level}/board")).Body.GetProperty("total").GetInt32());
        // Sent by a player who is not the author: the same level is refused whoever publishes it
        // again.
        var (dup, dupBody) = await server.PostAsync("/api/shared-levels", new { level = Rides.SharedLevel, replay = Convert.ToBase64String(Rides.OfSharedLevel) }, player);
        Assert.Equal(HttpStatusCode.Conflict, dup);
        Assert.Equal("level-exists", dupBody.GetProperty("code").GetString());
    }
}
