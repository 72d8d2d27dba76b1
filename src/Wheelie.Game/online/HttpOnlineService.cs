using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// The online service over HTTP, with .NET's own client. Each call runs on the thread pool: an attempt has
/// <see cref="OnlineTimeouts.Answer"/> for its whole answer (headers and body); a connection that cannot be made, a
/// 5xx or a 429 is tried again after a growing pause (a 429's Retry-After is honoured up to a bound), a timed-out
/// call is not. Every body is read under a hard limit (JSON answers <see cref="MaxJsonBytes"/>, replays the game's
/// replay limit, level files the player-level limit); JSON goes through the game's one reader and is read field by
/// field. Redirects are not followed, so the token, sent only in the Authorization header, only ever goes to the
/// server it belongs to. A refused answer writes one line to the log (never the token) and ends as a failure: no
/// call throws, crashes or hangs.
/// </summary>
public sealed class HttpOnlineService : IOnlineService, IDisposable
{
    /// <summary>Largest JSON answer read (a full board or page is tens of KB).</summary>
    public const int MaxJsonBytes = 256 * 1024;

    private static readonly MediaTypeHeaderValue json = new("application/json");

    private readonly Uri server;
    private readonly HttpClient http;
    private readonly OnlineTimeouts timeouts;
    private readonly Action<string> log;
    private readonly CancellationTokenSource disposed = new();
    private volatile OnlineToken? token;

    /// <param name="server">The base address (<see cref="OnlineAddress.Parse"/>).</param>
    /// <param name="token">The token kept for this server, if any.</param>
    /// <param name="log">Takes one line per refused answer; called from the thread pool.</param>
    /// <param name="handler">The HTTP handler (a test's); by default one that follows no redirect and keeps no cookie.</param>
    public HttpOnlineService(Uri server, OnlineToken? token, Action<string> log, OnlineTimeouts? timeouts = null, HttpMessageHandler? handler = null)
    {
        this.server = server;
        this.token = token;
        this.log = log;
        this.timeouts = timeouts ?? OnlineTimeouts.Default;
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectTimeout = this.timeouts.Connect,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Wheelie", "1"));
    }

    /// <summary>Called (from the thread pool) with the token a registration gave, for the caller to keep.</summary>
    public event Action<OnlinePlayer, OnlineToken>? TokenIssued;

    public bool SignedIn => token != null;

    public void Dispose()
    {
        disposed.Cancel();
        http.Dispose();
    }

    public Task<OnlineResult<OnlinePlayer>> Register(string name, CancellationToken cancel = default) =>
        Call("register", HttpMethod.Post, "api/players", () => Json(w => w.WriteString("name", name)), MaxJsonBytes, cancel, body =>
        {
            using var doc = AnswerReader.Parse(body);
            var e = doc.RootElement;
            var player = AnswerReader.Player(e, "$");
            string secret = AnswerReader.Text(e, "token", "$");
            if (!OnlineToken.IsValid(secret)) throw new BadAnswerException("at $.token: no usable token");
            var issued = new OnlineToken(secret);
            token = issued;
            TokenIssued?.Invoke(player, issued);
            return player;
        });

    public Task<OnlineResult<OnlinePlayer>> Me(CancellationToken cancel = default) =>
        Call("me", HttpMethod.Get, "api/players/me", null, MaxJsonBytes, cancel, body => Read(body, e => AnswerReader.Player(e, "$")));

    public Task<OnlineResult<ServerLevels>> Levels(CancellationToken cancel = default) =>
        Call("levels", HttpMethod.Get, "api/levels", null, MaxJsonBytes, cancel, body => Read(body, AnswerReader.Levels));

    public Task<OnlineResult<Board>> Board(OnlineLevel level, BoardQuery query, CancellationToken cancel = default)
    {
        string path = level.SharedId is { } id ? $"api/shared-levels/{id}/board" : $"api/boards/{level.Number ?? 0}";
        var q = new List<string> { $"top={query.Top}", $"around={query.Around}" };
        if (query.Bike is { } bike) q.Add($"bike={bike}");
        if (query.Player is { } player) q.Add($"player={player}");
        if (query.Simulation is { } sim) q.Add("simulation=" + Uri.EscapeDataString(sim));
        return Call("board", HttpMethod.Get, Query(path, q), null, MaxJsonBytes, cancel, body => Read(body, AnswerReader.Board));
    }

    public Task<OnlineResult<OnlineRun>> Submit(byte[] replayFile, CancellationToken cancel = default) =>
        Call("submit", HttpMethod.Post, "api/runs", () => Json(w => w.WriteBase64String("replay", replayFile)), MaxJsonBytes, cancel,
            body => Read(body, AnswerReader.Run));

    public Task<OnlineResult<OnlineRun>> Run(long runId, CancellationToken cancel = default) =>
        Call("run", HttpMethod.Get, $"api/runs/{runId}", null, MaxJsonBytes, cancel, body => Read(body, AnswerReader.Run));

    public Task<OnlineResult<Replay>> Replay(long runId, CancellationToken cancel = default) =>
        Call("replay", HttpMethod.Get, $"api/runs/{runId}/replay", null, ReplayCodec.MaxFileBytes, cancel, body =>
        {
            try
            {
                return ReplayCodec.Decode(body);
            }
            catch (ReplayFormatException e)
            {
                throw new BadAnswerException("the replay does not decode: " + e.Message);
            }
        });

    public Task<OnlineResult<SharedLevelPage>> SharedLevels(SharedLevelQuery query, CancellationToken cancel = default)
    {
        var q = new List<string> { "sort=" + query.Sort.ToString().ToLowerInvariant(), $"limit={query.Limit}", $"offset={query.Offset}" };
        if (!string.IsNullOrEmpty(query.Theme)) q.Add("theme=" + Uri.EscapeDataString(query.Theme));
        if (!string.IsNullOrEmpty(query.Text)) q.Add("q=" + Uri.EscapeDataString(query.Text));
        return Call("shared levels", HttpMethod.Get, Query("api/shared-levels", q), null, MaxJsonBytes, cancel, body => Read(body, AnswerReader.SharedLevels));
    }

    public Task<OnlineResult<SharedLevel>> SharedLevel(long id, CancellationToken cancel = default) =>
        Call("shared level", HttpMethod.Get, $"api/shared-levels/{id}", null, MaxJsonBytes, cancel, body => Read(body, e => AnswerReader.SharedLevel(e, "$")));

    public Task<OnlineResult<string>> SharedLevelFile(long id, CancellationToken cancel = default) =>
        Call("level file", HttpMethod.Get, $"api/shared-levels/{id}/file", null, PlayerLevelRules.MaxBytes, cancel, body =>
        {
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body).TrimStart('\uFEFF');
            }
            catch (DecoderFallbackException)
            {
                throw new BadAnswerException("the level file is no UTF-8 text");
            }
        });

    public Task<OnlineResult<PublishedLevel>> Publish(string levelText, byte[] provingRide, CancellationToken cancel = default) =>
        Call("publish", HttpMethod.Post, "api/shared-levels", () => Json(w =>
        {
            w.WriteString("level", levelText);
            w.WriteBase64String("replay", provingRide);
        }), MaxJsonBytes, cancel, body => Read(body, AnswerReader.Published));

    public Task<OnlineResult<LevelRating>> Rate(long sharedLevelId, int stars, CancellationToken cancel = default) =>
        Call("rate", HttpMethod.Post, $"api/shared-levels/{sharedLevelId}/ratings", () => Json(w => w.WriteNumber("stars", stars)), MaxJsonBytes, cancel,
            body => Read(body, AnswerReader.Rating));

    // ---- the one way a call is made ----

    private static T Read<T>(byte[] body, Func<JsonElement, T> read)
    {
        using var doc = AnswerReader.Parse(body);
        return read(doc.RootElement);
    }

    private static string Query(string path, List<string> parts) => parts.Count == 0 ? path : path + "?" + string.Join("&", parts);

    private static ByteArrayContent Json(Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        var content = new ByteArrayContent(buffer.GetBuffer(), 0, (int)buffer.Length);
        content.Headers.ContentType = json;
        return content;
    }

    private Task<OnlineResult<T>> Call<T>(string what, HttpMethod method, string path, Func<HttpContent>? body, int maxBytes, CancellationToken cancel, Func<byte[], T> read) =>
        Task.Run(async () =>
        {
            try
            {
                return await Send(what, method, path, body, maxBytes, cancel, read);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Nothing above should throw; should it, the call still ends as a failure rather than a faulted task.
                return Refuse<T>(what, OnlineFailure.BadAnswer($"the call failed: {e.GetType().Name}"));
            }
        }, CancellationToken.None);

    private async Task<OnlineResult<T>> Send<T>(string what, HttpMethod method, string path, Func<HttpContent>? body, int maxBytes, CancellationToken cancel, Func<byte[], T> read)
    {
        var uri = new Uri(server, path);
        for (int attempt = 1; ; attempt++)
        {
            bool last = attempt >= timeouts.Attempts;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel, disposed.Token);
            limit.CancelAfter(timeouts.Answer);
            TimeSpan? retryIn = null;
            try
            {
                using var request = new HttpRequestMessage(method, uri);
                if (body != null) request.Content = body();
                if (token is { } t) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Secret);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
                int status = (int)response.StatusCode;
                if ((status == 429 || status >= 500) && !last)
                {
                    retryIn = RetryAfter(response, attempt);
                    if (retryIn == null) last = true;   // asked to wait longer than a call may
                }
                if (retryIn == null)
                {
                    bool ok = status is >= 200 and < 300;
                    byte[] bytes = await ReadBounded(response.Content, ok ? maxBytes : MaxJsonBytes, limit.Token);
                    if (ok) return OnlineResult<T>.Of(read(bytes));
                    return Refuse<T>(what, Failure(status, bytes));
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested || disposed.IsCancellationRequested)
            {
                return OnlineResult<T>.Failed(OnlineFailure.TimedOut("the call was given up"));
            }
            catch (OperationCanceledException)
            {
                return Refuse<T>(what, OnlineFailure.TimedOut($"no answer within {timeouts.Answer.TotalSeconds:0.#} s"));
            }
            catch (HttpRequestException e)
            {
                // Only a connection never made is surely not half sent: a write is tried again only then.
                bool again = !last && (method == HttpMethod.Get || e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError);
                if (!again) return Refuse<T>(what, OnlineFailure.Unreachable(Unreachable(e)));
                retryIn = Backoff(attempt);
            }
            catch (IOException)
            {
                if (last || method != HttpMethod.Get) return Refuse<T>(what, OnlineFailure.Unreachable("the connection broke off"));
                retryIn = Backoff(attempt);
            }
            catch (BadAnswerException e)
            {
                return Refuse<T>(what, OnlineFailure.BadAnswer(e.Message));
            }
            try
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel, disposed.Token);
                await Task.Delay(retryIn!.Value, wait.Token);
            }
            catch (OperationCanceledException)
            {
                return OnlineResult<T>.Failed(OnlineFailure.TimedOut("the call was given up"));
            }
        }
    }

    private static string Unreachable(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "the server's name is unknown",
        HttpRequestError.ConnectionError => "no connection to the server",
        HttpRequestError.SecureConnectionError => "no secure connection to the server",
        _ => "the connection to the server failed",
    };

    /// <summary>The failure a non-2xx answer means: a refusal with the server's problem, a server that fails, or a bad answer.</summary>
    private static OnlineFailure Failure(int status, byte[] bytes)
    {
        (string Code, string Detail)? problem = null;
        if (bytes.Length > 0)
        {
            try
            {
                using var doc = AnswerReader.Parse(bytes);
                problem = AnswerReader.Problem(doc.RootElement);
            }
            catch (BadAnswerException) { }
        }
        if (status >= 500) return OnlineFailure.Unreachable($"the server failed (status {status}{(problem is { } p5 ? ", " + p5.Code : "")})", status);
        if (status < 400) return OnlineFailure.BadAnswer($"the server answered with status {status}, which the game does not follow", status);
        if (problem is { } p) return OnlineFailure.Refused(status, JsonChecker.Shown(p.Code, 60), JsonChecker.Shown(p.Detail, 600));
        return OnlineFailure.BadAnswer($"the server refused (status {status}) without saying why", status);
    }

    /// <summary>The pause before another attempt at a 5xx or 429: its Retry-After when it gives one (none when that is
    /// longer than <see cref="OnlineTimeouts.MaxRetryAfter"/>), else the back-off.</summary>
    private TimeSpan? RetryAfter(HttpResponseMessage response, int attempt)
    {
        var header = response.Headers.RetryAfter;
        TimeSpan? asked = header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        if (asked == null) return Backoff(attempt);
        if (asked > timeouts.MaxRetryAfter) return null;
        return asked < TimeSpan.Zero ? TimeSpan.Zero : asked;
    }

    private TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(timeouts.FirstBackoff.TotalMilliseconds * Math.Pow(2, attempt - 1) * (0.75 + 0.5 * Random.Shared.NextDouble()));

    private static async Task<byte[]> ReadBounded(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } length && length > maxBytes) throw TooLarge(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(cancel);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
    }

    private static BadAnswerException TooLarge(int maxBytes) =>
        new($"the answer is larger than {maxBytes / 1024} KB, far larger than such an answer, and is not read");

    /// <summary>The failure, with the token scrubbed from whatever the server said; a bad answer is logged (a server
    /// that is down or refuses is the caller's to tell, once).</summary>
    private OnlineResult<T> Refuse<T>(string what, OnlineFailure failure)
    {
        if (token is { } t) failure = failure with { Detail = t.Scrub(failure.Detail), Code = t.Scrub(failure.Code) };
        if (failure.Kind == OnlineFailureKind.BadAnswer) log($"Online {what}: the server's answer is refused: {failure.Detail}");
        return OnlineResult<T>.Failed(failure);
    }
}
