/*
 * Calls the online service against local fake servers that misbehave, and checks how each call
 * ends. A table maps a case name to the server's answer and the expected failure, and one theory
 * runs them all through the same checks of kind, text, log and token. A separate test covers two
 * cases that need more than one request or server: waiting after a 429, and refusing to follow a
 * redirect.
 */
using System.Collections.Concurrent;
using System.Text;
using Wheelie.Game;
using static Wheelie.Online.Tests.FakeServer;

namespace Wheelie.Online.Tests;

/// <summary>Every way a server can answer badly ends the call as a failure of the right kind, with at most one log
/// line and never the token; the call never holds its caller.</summary>
public sealed class BadAnswerTests
{
    /// <summary>
    /// Some cases put this text into the server's answer, and the theory then searches the log and
    /// the failure for it.
    /// </summary>
    public const string Secret = "tok-0123456789abcdefghij";

    /// <summary>
    /// Short limits let the silent and failing servers end within seconds. The "within 1 s" in the
    /// table and the three requests expected of the failing server go with these numbers.
    /// </summary>
    public static readonly OnlineTimeouts Quick = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), 3, TimeSpan.FromMilliseconds(20), TimeSpan.FromSeconds(2));

    /// <summary>
    /// A null Serve means that no server is started, Replay picks which call is made, and Says is a
    /// part of the failure's detail.
    /// </summary>
    private sealed record Case(Func<Request, Answer>? Serve, bool Replay, OnlineFailureKind Kind, string Says, bool Logged);

    /// <summary>
    /// In this table the BadAnswer cases log one line and the other kinds log none. The theory
    /// looks up "a server that keeps failing" by its key, so that name must change in both places.
    /// </summary>
    private static readonly Dictionary<string, Case> cases = new()
    {
        ["malformed JSON"] = new(_ => Answer.Json("""{"id": 1, "name": """), false, OnlineFailureKind.BadAnswer, "malformed JSON", true),
        ["wrong types"] = new(_ => Answer.Json($$"""{"id": "{{Secret}}", "name": 5}"""), false, OnlineFailureKind.BadAnswer, "at $.id: a number expected, not a string", true),
        ["a field missing"] = new(_ => Answer.Json("""{"id": 4}"""), false, OnlineFailureKind.BadAnswer, "\"name\" is missing", true),
        ["a huge body"] = new(_ => new Answer(200, [], Writer: Endless), false, OnlineFailureKind.BadAnswer, "larger than 256 KB", true),
        ["a replay that fails to decode"] = new(_ => Answer.Bytes("WHEELIE-REPLAY\n\u0002\0\0\0 garbage"u8.ToArray()), true, OnlineFailureKind.BadAnswer, "does not decode", true),
        ["a server that holds each answer"] = new(_ => Answer.Silent, false, OnlineFailureKind.TimedOut, "no answer within 1 s", false),
        ["connection refused"] = new(null, false, OnlineFailureKind.Unreachable, "no connection", false),
        ["a server that keeps failing"] = new(_ => Answer.Json("{}", 500), false, OnlineFailureKind.Unreachable, "status 500", false),
        ["a refusal without a problem"] = new(_ => new Answer(400, "<html>no</html>"u8.ToArray(), "text/html"), false, OnlineFailureKind.BadAnswer, "without saying why", true),
        ["a refusal quoting the token"] = new(_ => Answer.Json($$"""{"status": 409, "code": "name-taken", "detail": "taken by {{Secret}}"}""", 409), false, OnlineFailureKind.Refused, "taken by (token)", false),
    };

    /// <summary>
    /// Only the names go to xUnit, as the cases hold functions; the theory looks each case up
    /// again.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    /// <summary>Writes JSON without end, a megabyte at a time, until the client hangs up.</summary>
    private static async Task Endless(Stream s, CancellationToken stop)
    {
        // Opens an array that is never closed, so the body is valid JSON as far as it goes and its
        // size is what has to stop the client.
        await s.WriteAsync("[\"x\""u8.ToArray(), stop);
        // Four bytes times 262,144 is 1 MB, so the first block alone is past the 256 KB limit.
        var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(",\"x\"", 256 * 1024)));
        // Ends after 64 blocks, 64 MB, even if the client keeps reading.
        for (int i = 0; i < 64; i++) await s.WriteAsync(block, stop);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_answer_ends_as_a_failure_of_its_kind_with_at_most_one_log_line_and_never_the_token(string name)
    {
        var c = cases[name];
        using var server = c.Serve == null ? null : new FakeServer(c.Serve);
        // A concurrent queue, since log lines may come from another thread than the test's.
        var log = new ConcurrentQueue<string>();
        using var online = new HttpOnlineService(server?.Address ?? Refusing(), new OnlineToken(Secret), log.Enqueue, Quick);

        // Not awaited yet, so that the next line can tell whether the call came back to its caller
        // before it had an answer.
        var call = c.Replay ? Failure(online.Replay(7)) : Failure(online.Me());
        Assert.False(call.IsCompleted, "the call answered on the caller's thread");
        // Throws after 20 s, so a call that hangs fails the test and does not stall the run.
        var failure = await call.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotNull(failure);
        Assert.Equal(c.Kind, failure.Kind);
        Assert.Contains(c.Says, failure.Detail);
        Assert.Equal(c.Logged ? 1 : 0, log.Count);
        Assert.DoesNotContain(Secret, string.Join("\n", log) + failure);
        // Only what is surely not half done is tried again: a server that keeps failing is asked three times.
        if (name == "a server that keeps failing") Assert.Equal(3, server!.Requests.Count);
    }

    /// <summary>
    /// Drops the result's type, so that Replay and Me, which return different ones, can share the
    /// checks.
    /// </summary>
    private static async Task<OnlineFailure?> Failure<T>(Task<OnlineResult<T>> call) => (await call).Failure;

    [Fact]
    public async Task A_busy_server_is_asked_again_after_its_Retry_After_and_a_redirect_is_never_followed()
    {
        // Counts requests atomically, as the server may handle them on other threads: the first
        // gets the 429, later ones the rider.
        int asked = 0;
        using var busy = new FakeServer(_ => Interlocked.Increment(ref asked) == 1
            ? new Answer(429, "{}"u8.ToArray(), Headers: new() { ["Retry-After"] = "1" })
            : Answer.Json("""{"id": 3, "name": "Rider"}"""));
        using var online = new HttpOnlineService(busy.Address, new OnlineToken(Secret), _ => { }, Quick);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var me = await online.Me().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(me.Ok, me.ToString());
        Assert.Equal("Rider", me.Value!.Name);
        // The header asks for 1 s; 0.9 leaves room for timer inaccuracy.
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(0.9), "the Retry-After was not waited for");
        Assert.Equal($"Bearer {Secret}", busy.Requests[0].Headers["Authorization"]);

        // This server would give a valid answer, so a client that followed the redirect would
        // report success.
        using var elsewhere = new FakeServer(_ => Answer.Json("""{"id": 3, "name": "Thief"}"""));
        using var redirecting = new FakeServer(_ => new Answer(302, [], Headers: new() { ["Location"] = elsewhere.Address + "api/players/me" }));
        using var moved = new HttpOnlineService(redirecting.Address, new OnlineToken(Secret), _ => { }, Quick);
        var r = await moved.Me().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(OnlineFailureKind.BadAnswer, r.Failure?.Kind);
        // No request arrived, so the token in the Authorization header did not reach the second
        // server either.
        Assert.Empty(elsewhere.Requests);
    }
}
