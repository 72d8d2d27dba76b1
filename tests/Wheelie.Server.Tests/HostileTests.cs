/*
 * Sends forged, malformed and out-of-range requests to a real server process over HTTP, once for
 * each database, and checks both the answers and what the server still shows afterwards. The table
 * pairs a delegate that sends one request with the status and words it must meet, and the first
 * test walks it in order against one server and one registered player. Replays come from the
 * shared ride helpers, mostly decoded, edited and encoded again, so that the edit itself is what
 * gets judged. The second test starts a server with very low limits and runs into each of them in
 * turn.
 */
using System.Net;
using System.Text.Json;
using Wheelie.Game;

using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>
/// Whatever a client sends is hostile: each case of the table is refused with its reason, and none changes a board,
/// a listing or a player. Runs that decode are kept as rejected runs (for inspection); anything else leaves no trace.
/// </summary>
public sealed class HostileTests
{
    /// <summary>A hostile request: what it sends (with the player's token) and the refusal it must meet: the status
    /// at once, and the code or, for a run that waits for its ride, the words of its rejection.</summary>
    private sealed record Case(string Name, Func<ServerProcess, string, Task<(HttpStatusCode, JsonElement)>> Send, HttpStatusCode Status, string Expected);

    /// <summary>
    /// Encodes the bytes as base64 here, so a case damages only the replay while the request around
    /// it stays well formed. The case that is not base64 posts its own body instead.
    /// </summary>
    private static Task<(HttpStatusCode, JsonElement)> Run(ServerProcess s, string token, byte[] replay) =>
        s.PostAsync("/api/runs", new { replay = Convert.ToBase64String(replay) }, token);

    /// <summary>
    /// Without a replay of its own, a case sends the ride that finishes the unedited shared level,
    /// so that a refusal of the level's text or size does not come from a missing or unreadable
    /// run.
    /// </summary>
    private static Task<(HttpStatusCode, JsonElement)> Publish(ServerProcess s, string token, string level, byte[]? replay = null) =>
        s.PostAsync("/api/shared-levels", new { level, replay = Convert.ToBase64String(replay ?? Rides.OfSharedLevel) }, token);

    /// <summary>
    /// The leading quote and bracket would end a string literal and its statement if the text were
    /// pasted into SQL. It holds no double quote or backslash, so it can replace the title inside
    /// the level's JSON without escaping.
    /// </summary>
    private const string Sql = "x'); DROP TABLE players; --";

    // The title is part of what a level is built into, so its ride is its own.
    private static readonly Lazy<byte[]> sqlTitledRide = new(() => Rides.Record(Rides.SharedLevel.Replace("Tests' hill", Sql)));

    /// <summary>
    /// How Expected is read depends on Status. With Accepted it is a part of the later rejection's
    /// reason, with another status it is the exact code, and an empty string leaves only the status
    /// to check. Edited encodes its replay again, so an unreadable result there comes from a header
    /// that disagrees with the events: taking 1 s off FinishTime alone is refused at once, while
    /// ClaimFaster moves the finish event too and is caught only once the run is judged. A new case
    /// must leave the boards, the listing and the player as they were.
    /// </summary>
    private static readonly Case[] cases =
    [
        new("time edited", (s, t) => Run(s, t, Rides.Edited(1, r => Rides.ClaimFaster(r, 0.3f))), HttpStatusCode.Accepted, "claims"),
        new("time edited in the header alone", (s, t) => Run(s, t, Rides.Edited(1, r => r.FinishTime -= 1f)), HttpStatusCode.BadRequest, "replay-unreadable"),
        new("finish event moved", (s, t) => Run(s, t, Rides.Edited(1, r => r.Events = r.Events.Select(e => e.Kind == ReplayEventKind.Finish ? e with { Step = e.Step - 50 } : e).ToList())),
            HttpStatusCode.Accepted, "claims step"),
        new("controls edited", (s, t) => Run(s, t, Rides.Edited(1, r => Array.Fill(r.Inputs, (byte)RideInputs.Brake, 600, 400))), HttpStatusCode.Accepted, "ridden again"),
        new("another level's run", (s, t) => Run(s, t, Rides.Edited(2, r => r.Level = 1)), HttpStatusCode.Accepted, "ridden on level 2, not level 1"),
        new("unknown level", (s, t) => Run(s, t, Rides.Edited(1, r => r.Level = 31_000)), HttpStatusCode.Accepted, "not one of this server's levels"),
        new("edited bike", (s, t) => Run(s, t, Rides.Edited(1, r => r.ContentHash = r.ContentHash.Split('-')[0] + "-0000000000000000")), HttpStatusCode.Accepted, "another version of its bike"),
        new("revive", (s, t) => Run(s, t, Rides.Edited(1, r => Rides.AddEvent(r, ReplayEventKind.Revive, 900))), HttpStatusCode.Accepted, "revived"),
        new("checkpoint restart", (s, t) => Run(s, t, Rides.Edited(1, r => Rides.AddEvent(r, ReplayEventKind.CheckpointRestart, 900))), HttpStatusCode.Accepted, "went back to a checkpoint"),
        new("checkpoint restart hidden from the header", (s, t) => Run(s, t, Rides.Edited(1, r => { Rides.AddEvent(r, ReplayEventKind.CheckpointRestart, 900); r.CheckpointRestarts = 0; })),
            HttpStatusCode.BadRequest, "replay-unreadable"),
        new("crash", (s, t) => Run(s, t, Rides.Edited(1, r => Rides.AddEvent(r, ReplayEventKind.Crash, 900))), HttpStatusCode.Accepted, "crashed"),
        new("revive hidden from the header", (s, t) => Run(s, t, Rides.Edited(1, r => { Rides.AddEvent(r, ReplayEventKind.Revive, 900); r.Revives = 0; })), HttpStatusCode.BadRequest, "replay-unreadable"),
        new("not finished", (s, t) => Run(s, t, Rides.Edited(1, r => { r.FinishTime = -1f; r.Stars = 0; r.Events.RemoveAll(e => e.Kind == ReplayEventKind.Finish); })), HttpStatusCode.Accepted, "did not finish"),
        new("truncated file", (s, t) => Run(s, t, Rides.Of(1)[..^40]), HttpStatusCode.BadRequest, "replay-unreadable"),
        new("one byte changed", (s, t) => Run(s, t, Rides.Of(1).Select((b, i) => i == 200 ? (byte)(b ^ 1) : b).ToArray()), HttpStatusCode.BadRequest, "replay-unreadable"),
        new("not base64", (s, t) => s.PostAsync("/api/runs", new { replay = "%%%" }, t), HttpStatusCode.BadRequest, "replay-unreadable"),
        new("oversized replay", (s, t) => Run(s, t, new byte[4 * 1024 * 1024 + 1]), HttpStatusCode.RequestEntityTooLarge, "replay-too-large"),
        new("oversized request", (s, t) => s.PostAsync("/api/runs", new { replay = new string('A', 7 * 1024 * 1024) }, t), HttpStatusCode.RequestEntityTooLarge, "request-too-large"),
        new("body not JSON", (s, t) => s.SendAsync(HttpMethod.Post, "/api/players", "name"), HttpStatusCode.BadRequest, "body-unreadable"),
        new("level with problems", (s, t) => Publish(s, t, """{ "title": "Bad", "threeStarTime": 9, "pieces": [ {"piece": "prop", "template": "../../../etc/passwd"}, {"piece": "finish"} ] }"""),
            (HttpStatusCode)422, "level-invalid"),
        new("level not JSON", (s, t) => Publish(s, t, "{ not a level"), (HttpStatusCode)422, "level-invalid"),
        new("oversized level", (s, t) => Publish(s, t, new string(' ', PlayerLevelRules.MaxBytes + 1)), HttpStatusCode.RequestEntityTooLarge, "level-too-large"),
        new("level's run of another level", (s, t) => Publish(s, t, Rides.SharedLevel.Replace("\"length\": 30", "\"length\": 31"), Rides.OfSharedLevel), (HttpStatusCode)422, "run-refused"),
        new("level title with control characters", (s, t) => Publish(s, t, Rides.SharedLevel.Replace("Tests' hill", "Bell\\u0007")), (HttpStatusCode)422, "text-characters"),
        new("foreign token", (s, t) => Run(s, "not-a-token-of-this-server", Rides.Of(1)), HttpStatusCode.Unauthorized, "token-unknown"),
        new("no token", (s, t) => s.PostAsync("/api/runs", new { replay = "" }), HttpStatusCode.Unauthorized, "token-missing"),
        new("foreign token rating", (s, t) => s.PostAsync("/api/shared-levels/1/ratings", new { stars = 5 }, "x"), HttpStatusCode.Unauthorized, "token-unknown"),
        new("name with markup", (s, t) => s.PostAsync("/api/players", new { name = "<script>x</script>" }), HttpStatusCode.BadRequest, "name-characters"),
        new("name with control characters", (s, t) => s.PostAsync("/api/players", new { name = "Ada\u0000\u001b[31m" }), HttpStatusCode.BadRequest, "name-characters"),
        new("name too long", (s, t) => s.PostAsync("/api/players", new { name = new string('a', 25) }), HttpStatusCode.BadRequest, "name-length"),
        new("name taken in other case", (s, t) => s.PostAsync("/api/players", new { name = "HOSTILE" }), HttpStatusCode.Conflict, "name-taken"),
        new("SQL in the name", (s, t) => s.PostAsync("/api/players", new { name = "a'; DROP TABLE runs;--" }), HttpStatusCode.BadRequest, "name-characters"),
        new("SQL in the search", (s, t) => s.GetAsync("/api/shared-levels?q=" + Uri.EscapeDataString("' OR 1=1 --")), HttpStatusCode.OK, ""),
        new("SQL in the theme", (s, t) => s.GetAsync("/api/shared-levels?theme=" + Uri.EscapeDataString("' OR ''='")), HttpStatusCode.OK, ""),
        new("SQL in the sort", (s, t) => s.GetAsync("/api/shared-levels?sort=" + Uri.EscapeDataString("id; DROP TABLE runs")), HttpStatusCode.BadRequest, "query-invalid"),
        new("SQL in the simulation", (s, t) => s.GetAsync("/api/boards/1?simulation=" + Uri.EscapeDataString("' OR 1=1 --")), HttpStatusCode.OK, ""),
        new("SQL in the token", (s, t) => Run(s, "' OR 1=1 --", Rides.Of(1)), HttpStatusCode.Unauthorized, "token-unknown"),
        new("stars out of range", (s, t) => s.PostAsync("/api/shared-levels/1/ratings", new { stars = 6 }, t), HttpStatusCode.BadRequest, "stars-invalid"),
        new("board of no level", (s, t) => s.GetAsync("/api/boards/31"), HttpStatusCode.NotFound, "level-unknown"),
        new("board query out of range", (s, t) => s.GetAsync("/api/boards/1?top=100000"), HttpStatusCode.BadRequest, "query-invalid"),
    ];

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var c in cases) d.Add(c.Name);
        return d;
    }

    /// <summary>
    /// Takes a snapshot of the visible state, sends the whole table, then compares with a second
    /// snapshot. The cases share one server, so a change made by one of them shows only in that
    /// last comparison, without naming the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Every_hostile_request_is_refused_with_its_reason_and_changes_nothing(string db)
    {
        using var server = new ServerProcess(db);
        // The name matters: the case that registers "HOSTILE" gets its conflict from this player.
        var (_, token) = await server.RegisterAsync("Hostile");
        // Publishes one good level first, so that the listing compared later is not empty and the
        // injection text has been through a real insert and read.
        var (_, legit) = await server.PostAsync("/api/shared-levels", new { level = Rides.SharedLevel.Replace("Tests' hill", Sql), replay = Convert.ToBase64String(sqlTitledRide.Value) }, token);
        // A refusal has no run property. Testing for it first makes the failure print the server's
        // answer instead of a missing key.
        Assert.True(legit.TryGetProperty("run", out var legitRun), legit.ToString());
        // The verdict has to be in before the snapshot is taken: a level that became listed during
        // the cases would make the two snapshots differ.
        Assert.Equal("verified", (await server.DecidedAsync(legitRun.GetInt64())).GetProperty("status").GetString());
        // Joins the raw answers as text, so a change in whichever field of them counts. Boards 1
        // and 2 are the ones the edited rides were recorded on or claim to be from. Rejected runs
        // are not asked for here, so keeping them does not count as a change.
        async Task<string> State() => string.Join("\n",
            (await server.GetAsync("/api/boards/1")).Body.ToString(), (await server.GetAsync("/api/boards/2")).Body.ToString(),
            (await server.GetAsync("/api/shared-levels")).Body.ToString(), (await server.GetAsync("/api/players/me", token)).Body.ToString());
        string before = await State();
        // SQL in a level's title is only text: kept as sent.
        Assert.Contains(Sql, before);

        // Failures are gathered rather than asserted one by one, so a single run of the test
        // reports every case that went wrong.
        var failures = new List<string>();
        foreach (var c in cases)
        {
            var (status, body) = await c.Send(server, token);
            string got = $"{status} {body}";
            // A wrong status ends the checks of this case, since the body may then have another
            // shape than the branches below read.
            if (status != c.Status) failures.Add($"{c.Name}: expected {c.Status}, got {got}");
            else if (status == HttpStatusCode.Accepted)
            {
                // Accepted means only that the run was queued. Its id is followed until a verdict,
                // before the next case is sent.
                var run = await server.DecidedAsync(body.GetProperty("id").GetInt64());
                // A missing reason is read as empty text, which contains none of the expected
                // words and so fails the case. The match is case-sensitive and partial: "claims
                // step" asks for more than the plain "claims" of the edited time.
                if (run.GetProperty("status").GetString() != "rejected" || !(run.GetProperty("reason").GetString() ?? "").Contains(c.Expected))
                    failures.Add($"{c.Name}: expected a rejection for \"{c.Expected}\", got {run}");
            }
            else if (c.Expected.Length > 0)
            {
                // The kind is tested first because TryGetProperty throws on a body that is not an
                // object. Unlike a rejection's reason, the code must match in full.
                if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("code", out var code) || code.GetString() != c.Expected)
                    failures.Add($"{c.Name}: expected code {c.Expected}, got {got}");
                else if (!body.TryGetProperty("detail", out _) || body.GetProperty("status").GetInt32() != (int)status)
                    failures.Add($"{c.Name}: not a problem-details answer: {got}");
            }
        }
        // Asserted before the snapshots are compared, so the named cases are reported first when
        // both would fail.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(before, await State());
        // The token went out with many of these requests, refused ones included, and must not
        // appear in what the server process has written.
        Assert.DoesNotContain(token, server.Output);
    }

    /// <summary>
    /// Meets the three limits one after another: registrations, a player's writes, then an
    /// address's requests. The order keeps them apart, because the test makes at most eleven calls
    /// before the read loop (two registrations, one refused, up to seven runs, one lookup), well
    /// under the 30 allowed to the address.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_flood_past_a_rate_limit_is_refused_naming_the_limit_and_changes_nothing(string db)
    {
        // The limits are set low enough to be reached in a few calls: two registrations pass and
        // the third is refused, and three runs pass within one window.
        using var server = new ServerProcess(db, ["--limits:playerWritesPerMinute", "3", "--limits:addressRequestsPerMinute", "30", "--limits:registrationsPerAddressPerHour", "2"]);
        var (_, token) = await server.RegisterAsync("Flooder");
        await server.RegisterAsync("Flooder Two");
        var (third, refusedName) = await server.PostAsync("/api/players", new { name = "Flooder Three" });
        Assert.Equal(HttpStatusCode.TooManyRequests, third);
        Assert.Equal("registrationsPerAddressPerHour", refusedName.GetProperty("limit").GetString());
        // A run with a revive is taken into the queue but can only end as rejected, so the flood
        // needs no distinct good rides and the same bytes can be sent each time.
        var refused = Rides.Edited(1, r => Rides.AddEvent(r, ReplayEventKind.Revive, 900));
        // Windows are clock minutes: a burst across a minute's turn may pass up to twice the limit.
        int accepted = 0;
        // Starts as Accepted only so that the loop is entered; the first send overwrites both
        // values.
        var (status, last) = (HttpStatusCode.Accepted, default(JsonElement));
        // The bound ends the loop if no limit ever answers: a seventh accepted run brings the
        // count to 7 and stops it, with the status still Accepted, which the next assertion
        // catches. Normally three pass and the fourth send ends it.
        while (status == HttpStatusCode.Accepted && accepted <= 6)
        {
            (status, last) = await Run(server, token, refused);
            if (status == HttpStatusCode.Accepted) accepted++;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.InRange(accepted, 3, 6);
        Assert.Equal("playerWritesPerMinute", last.GetProperty("limit").GetString());
        Assert.Equal("rate-limited", last.GetProperty("code").GetString());
        // Relies on runs being numbered from 1 in this new database. After three accepted runs it
        // asks for run 4, and an unknown run there shows that the refused send stored nothing.
        var (_, refusedRun) = await server.GetAsync($"/api/runs/{accepted + 1}");
        Assert.Equal("run-unknown", refusedRun.GetProperty("code").GetString());

        HttpStatusCode reads = HttpStatusCode.OK;
        // Seventy reads are more than twice the limit of 30, so the refusal must come even if the
        // burst is split over two windows.
        for (int i = 0; i < 70 && reads == HttpStatusCode.OK; i++) (reads, last) = await server.GetAsync("/api/boards/1");
        Assert.Equal(HttpStatusCode.TooManyRequests, reads);
        Assert.Equal("addressRequestsPerMinute", last.GetProperty("limit").GetString());
        // Uses the plain client because the helper hands back only status and body, and the header
        // is needed here. It counts on the address still being over its limit.
        using var raw = await server.Http.GetAsync("/api/boards/1");
        // A missing header, or one that gives a date instead of seconds, leaves Delta null; the
        // comparison is then false and the test fails.
        Assert.True(raw.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // The health check stays open to the balancer.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/api/health")).Status);
    }
}
