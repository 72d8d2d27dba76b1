/*
 * Maps the HTTP routes under /api to static handlers that check the input, call the store and
 * shape the answer as JSON. A refused request leaves its handler as a thrown ProblemException,
 * which carries the status, an error code and often the field at fault. Writes under a player's
 * name go in a fixed order: find the player from the token, count the request against that
 * player's limit, then read and check the body. A submitted run or a published level is first
 * stored as a row, then the verification queue is woken and the client gets 202. Its final state
 * is read later through the GET routes.
 */
using System.Text.Json;
using Wheelie.Game;
using Wheelie.Server.Data;
using Wheelie.Server.Verification;

namespace Wheelie.Server.Api;

/// <summary>
/// The properties of the bodies are nullable so that a missing one arrives as null and the handler
/// can name that field in its own error, instead of the JSON reader refusing the whole body.
/// </summary>
public sealed record RegisterBody(string? Name);
public sealed record RunBody(string? Replay);
public sealed record PublishBody(string? Level, string? Replay);
/// <summary>
/// A nullable number keeps a missing "stars" apart from a sent 0; Rate refuses both.
/// </summary>
public sealed record RatingBody(int? Stars);

/// <summary>The web API (docs/online-api.md is its description for clients: keep the two together).</summary>
public static class Endpoints
{
    /// <summary>
    /// Used for reading request bodies only. The web defaults match property names ignoring case
    /// and also accept numbers written as strings, so {"Stars":"4"} reads as 4.
    /// </summary>
    private static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The constraints :long and :int make routing answer 404 for an id that is not a number,
    /// before a handler runs. The same paths are written out again in the answers (board, replay
    /// and file links, the Location of a new player), so a route changed here must be changed there
    /// too.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api");
        api.MapGet("/health", Health);
        api.MapPost("/players", Register);
        api.MapGet("/players/me", Me);
        api.MapGet("/levels", ShippedLevels);
        api.MapPost("/runs", SubmitRun);
        api.MapGet("/runs/{id:long}", GetRun);
        api.MapGet("/runs/{id:long}/replay", GetReplay);
        api.MapGet("/boards/{level:int}", ShippedBoard);
        api.MapPost("/shared-levels", Publish);
        api.MapGet("/shared-levels", ListShared);
        api.MapGet("/shared-levels/{id:long}", GetShared);
        api.MapGet("/shared-levels/{id:long}/file", GetSharedFile);
        api.MapGet("/shared-levels/{id:long}/board", SharedBoard);
        api.MapPost("/shared-levels/{id:long}/ratings", Rate);
    }

    /// <summary>
    /// Reads the body as T or throws: 415 when it is not declared as JSON, 400 when it cannot be
    /// read. It never returns null, so callers check only the properties.
    /// </summary>
    private static async Task<T> BodyAsync<T>(HttpRequest request)
    {
        // A prefix test, because the header may go on with parameters, as in "application/json;
        // charset=utf-8".
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            throw new ProblemException(415, "json-expected", "the body is JSON (Content-Type: application/json)");
        try
        {
            // The JSON literal null is valid JSON but deserializes to null; throwing here sends it
            // through the same 400 as malformed text.
            return await JsonSerializer.DeserializeAsync<T>(request.Body, json) ?? throw new JsonException("null");
        }
        catch (JsonException e)
        {
            // The serializer appends " Path: ... | LineNumber: ..." to its messages; the split
            // keeps just the part before it.
            throw new ProblemException(400, "body-unreadable", "the body is not the JSON object expected: " + e.Message.Split(" Path:")[0]);
        }
    }

    // ---- health ----

    private static async Task<IResult> Health(Store store, GameContent game)
    {
        // Counting the queued runs doubles as the probe of the database: if the query fails with a
        // DbException the answer is 503. Other exceptions are not caught here.
        try
        {
            int queued = await store.QueuedAsync();
            return Results.Ok(new { status = "ok", database = store.Db.Name, schema = Migrations.Latest, simulation = game.Simulation, queued });
        }
        catch (System.Data.Common.DbException)
        {
            return Results.Json(new { status = "unavailable", database = store.Db.Name }, statusCode: 503);
        }
    }

    // ---- players ----

    private static async Task<IResult> Register(HttpContext http, Store store, ServerLimits limits, RateLimit rate)
    {
        var body = await BodyAsync<RegisterBody>(http.Request);
        // The name is checked before the registration is counted, so a name that is refused does
        // not use up the caller's allowance.
        string name = Players.CheckName(body.Name, limits);
        await rate.RegistrationAsync(http);
        // The token appears in clear only in this answer. The store receives its hash, so a lost
        // token cannot be read back later.
        string token = Players.NewToken();
        // A null id means the name's key is taken. The key from KeyOf is what makes names clash
        // ignoring case, while the name itself is passed along as it will be shown.
        long id = await store.RegisterAsync(name, Players.KeyOf(name), Players.Hash(token))
                  ?? throw new ProblemException(409, "name-taken", "another player has this name (names are unique ignoring case)", "name");
        return Results.Created($"/api/players/{id}", new { id, name, token });
    }

    private static async Task<IResult> Me(HttpRequest request, Store store)
    {
        var p = await Players.RequireAsync(request, store);
        return Results.Ok(new { id = p.Id, name = p.Name, createdAt = Time(p.CreatedMs) });
    }

    // ---- runs ----

    private static IResult ShippedLevels(GameContent game) => Results.Ok(new
    {
        simulation = game.Simulation,
        levels = Enumerable.Range(1, game.LevelCount).Select(n => new { number = n, fingerprint = game.LevelFingerprint(n), board = $"/api/boards/{n}" }),
        bikes = Enumerable.Range(0, game.BikeCount).Select(b => new { bike = b, fingerprint = game.BikeFingerprint(b) }),
    });

    /// <summary>
    /// Turns the base64 text into a decoded replay and also hands back the raw bytes, which the
    /// callers store as the run's file. Missing or unreadable input gives a bad-field problem,
    /// oversized input 413.
    /// </summary>
    private static Replay ReadReplay(string? base64, ServerLimits limits, out byte[] bytes)
    {
        if (string.IsNullOrEmpty(base64)) throw ProblemException.BadField("replay", "replay-missing", "the replay file is missing (base64 in \"replay\")");
        // Four base64 characters carry three bytes, so 4,000 characters count as 3,000 bytes.
        // Working from the text's length refuses a large file before its buffer is allocated; 4L
        // makes the sum a long, so it cannot overflow.
        if (base64.Length / 4L * 3 > limits.ReplayBytes)
            throw new ProblemException(413, "replay-too-large", $"a replay file is at most {limits.ReplayBytes} bytes", "replay", "replayBytes");
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw ProblemException.BadField("replay", "replay-unreadable", "the replay is not base64");
        }
        try
        {
            return ReplayCodec.Decode(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any failure to read a sent file is that file's fault; the codec names what is wrong.
            throw ProblemException.BadField("replay", "replay-unreadable", "the replay file cannot be read: " + (e is ReplayFormatException ? e.Message : "it is damaged"));
        }
    }

    /// <summary>
    /// Builds the row for a new run. A null refused gives a queued run, otherwise a rejected one
    /// that keeps the reason. The claimed time is rounded to milliseconds (12.3456 s becomes
    /// 12346); it is -1 when the replay did not finish or the time would not fit an int, which is
    /// from about 2,147,483 s. LevelNumber comes from the replay, so callers set it to 0 for a
    /// shared level.
    /// </summary>
    private static NewRun RunOf(Replay r, byte[] bytes, long player, string levelFingerprint, Verdict? refused, GameContent game) => new()
    {
        PlayerId = player,
        LevelNumber = r.Level,
        LevelFingerprint = levelFingerprint,
        Bike = r.Bike,
        Simulation = game.Simulation,
        ClaimedMs = r.Finished && r.FinishTime < int.MaxValue / 1000f ? (int)MathF.Round(r.FinishTime * 1000f) : -1,
        Replay = bytes,
        Status = refused == null ? RunStatus.Queued : RunStatus.Rejected,
        Reason = refused?.Reason,
    };

    private static async Task<IResult> SubmitRun(HttpContext http, Store store, GameContent game, RunVerifier verifier, ServerLimits limits, RateLimit rate, VerificationQueue queue)
    {
        var player = await Players.RequireAsync(http.Request, store);
        // Needs the player's id, so it follows the token check; it comes before the body is read,
        // so a request over the limit costs no decoding.
        await rate.PlayerWriteAsync(http, player.Id);
        var body = await BodyAsync<RunBody>(http.Request);
        var replay = ReadReplay(body.Replay, limits, out var bytes);
        // A run of a listed shared level names it by its level's fingerprint (it is ridden on that level's file); any
        // other run is of the shipped level its replay names. The checks that need no ride answer at once; a run that
        // passes them waits for a worker.
        string fingerprint = RunVerifier.LevelPart(replay.ContentHash);
        // Shipped levels are looked up first, and the database is asked only for a fingerprint
        // that is not one of them. Null therefore means either a shipped level or one that is not
        // known as a listed shared level.
        long? shared = game.LevelOf(fingerprint) > 0 ? null : await store.SharedLevelByFingerprintAsync(fingerprint, listedOnly: true);
        // A refusal is not thrown here, unlike in Publish: the run is stored as rejected and the
        // client still gets 202, with the reason in the answer.
        var refused = verifier.Check(replay, shared == null ? null : fingerprint);
        var run = RunOf(replay, bytes, player.Id, fingerprint, refused, game);
        long id = await store.AddRunAsync(shared == null ? run : run with { LevelNumber = 0, SharedLevelId = shared });
        // Comes after the row is stored, so that a woken worker can find it. A rejected run leaves
        // nothing to verify.
        if (refused == null) queue.Wake();
        // The row is read back because the answer needs values the new run does not hold, such as
        // its id, the player's name and the time of submission.
        return Results.Json(await RunJson(store, (await store.RunAsync(id))!), statusCode: 202);
    }

    private static async Task<IResult> GetRun(long id, Store store)
    {
        var run = await store.RunAsync(id) ?? throw new ProblemException(404, "run-unknown", $"no run {id}", "id");
        return Results.Ok(await RunJson(store, run));
    }

    /// <summary>
    /// Exactly one of level and sharedLevel can be filled, depending on SharedLevelId. Rank and the
    /// replay link are given for verified runs only; the link would otherwise lead to the 404 of
    /// GetReplay.
    /// </summary>
    private static async Task<object> RunJson(Store store, RunRow r) => new
    {
        id = r.Id,
        status = r.Status,
        player = new { id = r.PlayerId, name = r.PlayerName },
        level = r.SharedLevelId == null ? r.LevelNumber : (int?)null,
        sharedLevel = r.SharedLevelId,
        bike = r.Bike,
        simulation = r.Simulation,
        claimedTimeMs = r.ClaimedMs,
        timeMs = r.TimeMs,
        rank = r.Status == RunStatus.Verified ? await store.RankOfRunAsync(r.Id) : null,
        reason = r.Reason,
        submittedAt = Time(r.SubmittedMs),
        verifiedAt = r.VerifiedMs is long v ? Time(v) : null,
        replay = r.Status == RunStatus.Verified ? $"/api/runs/{r.Id}/replay" : null,
    };

    private static async Task<IResult> GetReplay(long id, Store store)
    {
        var bytes = await store.VerifiedReplayAsync(id) ?? throw new ProblemException(404, "replay-unknown", $"run {id} is no verified run", "id");
        return Results.File(bytes, "application/octet-stream", $"run-{id}.replay");
    }

    // ---- boards ----

    private static async Task<IResult> ShippedBoard(int level, HttpRequest request, Store store, GameContent game, ServerLimits limits)
    {
        if (level < 1 || level > game.LevelCount) throw new ProblemException(404, "level-unknown", $"no level {level} (1 to {game.LevelCount})", "level");
        return Results.Ok(await Board(request, store, game, limits, game.LevelFingerprint(level), level, null));
    }

    private static async Task<IResult> SharedBoard(long id, HttpRequest request, Store store, GameContent game, ServerLimits limits)
    {
        var l = await store.SharedLevelAsync(id);
        // A level that exists but is not listed gets the same 404 as an unknown id.
        if (l == null || l.Status != LevelStatus.Listed) throw new ProblemException(404, "level-unknown", $"no shared level {id}", "id");
        return Results.Ok(await Board(request, store, game, limits, l.Fingerprint, null, id));
    }

    /// <summary>
    /// A missing parameter gives the fallback, which is not checked against the range. One that is
    /// present must parse and lie between min and max, both included, so "?top=" and
    /// "?top=1&amp;top=2" (joined as "1,2") are answered with 400.
    /// </summary>
    private static int IntQuery(HttpRequest request, string name, int fallback, int min, int max)
    {
        string? text = request.Query[name];
        if (text == null) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw ProblemException.BadField(name, "query-invalid", $"{name} is a whole number from {min} to {max}");
        return v;
    }

    /// <summary>
    /// Shared by both kinds of board: callers pass either level or shared and leave the other null.
    /// The fingerprint selects the rows; the two numbers are only echoed in the answer.
    /// </summary>
    private static async Task<object> Board(HttpRequest request, Store store, GameContent game, ServerLimits limits, string fingerprint, int? level, long? shared)
    {
        // AllBikes is both the fallback and the lowest value accepted, so a client may leave bike
        // out or send that value; either way the answer shows bike as null.
        int bike = IntQuery(request, "bike", Store.AllBikes, Store.AllBikes, game.BikeCount - 1);
        int top = IntQuery(request, "top", 10, 0, limits.PageMax);
        int around = IntQuery(request, "around", 3, 0, limits.PageMax / 2);
        // An absent or empty value means the simulation the server runs now. Any other reads the
        // board of that simulation, and "current" in the answer tells the two apart.
        string simulation = request.Query["simulation"].ToString() is { Length: > 0 } s ? s : game.Simulation;
        if (simulation.Length > 64) throw ProblemException.BadField("simulation", "query-invalid", "simulation is a fingerprint");
        // Testing for the key first matters: the fallback 0 is outside the range and would
        // otherwise stand for a real player id.
        long? player = request.Query.ContainsKey("player") ? IntQuery(request, "player", 0, 1, int.MaxValue) : null;
        // A player named in the query wins over the token. An unknown token is no error here, it
        // just leaves the board without a player of its own.
        if (player == null && Players.TokenOf(request) is { } token) player = (await store.PlayerByTokenAsync(Players.Hash(token)))?.Id;

        // Ranks of the top rows follow from their position, starting at 1, so equal times still
        // get different ranks. The rows around the player count on from FirstAroundRank: if that
        // is 5, the third row has rank 7.
        var board = await store.BoardAsync(fingerprint, simulation, bike, top, player, around);
        return new
        {
            level,
            sharedLevel = shared,
            levelFingerprint = fingerprint,
            simulation,
            current = simulation == game.Simulation,
            bike = bike == Store.AllBikes ? (int?)null : bike,
            total = board.Total,
            top = board.Top.Select((r, i) => Entry(r, i + 1)),
            me = board.Mine is { } m ? Entry(m, board.Rank) : null,
            around = board.Around.Select((r, i) => Entry(r, board.FirstAroundRank + i)),
        };
    }

    private static object Entry(BoardRow r, int rank) => new
    {
        rank,
        player = new { id = r.PlayerId, name = r.PlayerName },
        runId = r.RunId,
        timeMs = r.TimeMs,
        bike = r.Bike,
        submittedAt = Time(r.SubmittedMs),
        replay = $"/api/runs/{r.RunId}/replay",
    };

    // ---- shared levels ----

    private static async Task<IResult> Publish(HttpContext http, Store store, GameContent game, RunVerifier verifier, ServerLimits limits, RateLimit rate,
        VerificationQueue queue, ServerPaths paths)
    {
        var player = await Players.RequireAsync(http.Request, store);
        await rate.PlayerWriteAsync(http, player.Id);
        var body = await BodyAsync<PublishBody>(http.Request);
        if (string.IsNullOrEmpty(body.Level)) throw ProblemException.BadField("level", "level-missing", "the level file's text is missing (in \"level\")");
        // The limit is in UTF-8 bytes, not characters: "é" counts as two.
        if (System.Text.Encoding.UTF8.GetByteCount(body.Level) > limits.LevelBytes)
            throw new ProblemException(413, "level-too-large", $"a level file is at most {limits.LevelBytes} bytes", "level", "levelBytes");
        LevelFile file;
        try
        {
            // Parsing reports trouble in two ways, by a ContentException or by entries in Errors.
            // Both are turned into 422 level-invalid.
            file = LevelFile.Parse("level", body.Level);
        }
        catch (Wheelie.Platform.ContentException e)
        {
            throw new ProblemException(422, "level-invalid", e.Message, "level");
        }
        if (file.Errors.Count > 0) throw new ProblemException(422, "level-invalid", string.Join("\n", file.Errors), "level");
        string title = TextField(file.Title, "level.title", limits.TitleMaxLength, required: true);
        string description = TextField(file.Description, "level.description", limits.DescriptionMaxLength, required: false);
        var replay = ReadReplay(body.Replay, limits, out var bytes);

        var (fingerprint, problems) = game.SharedLevelFingerprint(body.Level, paths.Scratch);
        if (fingerprint == null) throw new ProblemException(422, "level-invalid", problems ?? "the level cannot be built", "level");
        // A shipped level must not be published as a shared one: SubmitRun looks for shipped
        // levels first, so its runs would never reach the shared board.
        if (game.LevelOf(fingerprint) > 0 || await store.SharedLevelByFingerprintAsync(fingerprint) is long)
            throw new ProblemException(409, "level-exists", "this level is published already", "level");
        // The level comes with a run that finishes it. If that run is refused the request ends
        // here, with neither level nor run stored.
        if (verifier.Check(replay, fingerprint) is { } refused)
            throw new ProblemException(422, "run-refused", "the run that finishes the level is refused: " + refused.Reason, "replay");
        // Level and run go to the store in one call, which returns both ids. LevelNumber 0 marks
        // the run as one of a shared level, and a missing theme is stored as "", which LevelJson
        // shows as null again.
        var (level, run) = await store.PublishAsync(player.Id, fingerprint, title, description, file.Theme ?? "", body.Level,
            RunOf(replay, bytes, player.Id, fingerprint, null, game) with { LevelNumber = 0 });
        queue.Wake();
        return Results.Json(new { id = level, status = LevelStatus.Pending, run, fingerprint }, statusCode: 202);
    }

    /// <summary>A text a level shows: bounded, with no control characters (markup is plain text to the API).</summary>
    private static string TextField(string text, string field, int max, bool required)
    {
        // Trimming comes first, so a title of spaces only counts as empty and outer spaces do not
        // count towards the length. The trimmed text is what gets stored.
        text = text.Trim();
        if (required && text.Length == 0) throw new ProblemException(422, "text-missing", $"{field} is empty", field);
        // The last argument names the limit that was exceeded. Any field but level.title reports
        // the description's, so a third field would need its own case.
        if (text.Length > max) throw new ProblemException(422, "text-length", $"{field} has at most {max} characters", field, field == "level.title" ? "titleMaxLength" : "descriptionMaxLength");
        // Line breaks and tabs are control characters too, so a description is a single line.
        if (text.Any(char.IsControl)) throw new ProblemException(422, "text-characters", $"{field} holds control characters", field);
        return text;
    }

    private static async Task<IResult> ListShared(HttpRequest request, Store store, ServerLimits limits)
    {
        // An empty sort, theme or q is treated as absent, whereas an empty limit or offset is
        // refused by IntQuery.
        string sort = request.Query["sort"].ToString() is { Length: > 0 } s ? s : "newest";
        if (sort is not ("newest" or "played" or "rated")) throw ProblemException.BadField("sort", "query-invalid", "sort is newest, played or rated");
        string? theme = request.Query["theme"].ToString() is { Length: > 0 } t ? t : null;
        if (theme != null && theme.Length > 32) throw ProblemException.BadField("theme", "query-invalid", "theme is a theme's name");
        string? text = request.Query["q"].ToString() is { Length: > 0 } q ? q.Trim() : null;
        if (text != null && text.Length > limits.SearchMaxLength)
            throw new ProblemException(400, "query-invalid", $"q has at most {limits.SearchMaxLength} characters", "q", "searchMaxLength");
        int limit = IntQuery(request, "limit", 20, 1, limits.PageMax);
        int offset = IntQuery(request, "offset", 0, 0, 1_000_000);
        var rows = await store.ListAsync(sort, theme, text, limit, offset);
        return Results.Ok(new { sort, theme, q = text, offset, levels = rows.Select(LevelJson) });
    }

    /// <summary>
    /// The rating is the mean to two decimals, so a sum of 13 over 3 ratings gives 4.33. The cast
    /// keeps the division from dropping the fraction, and a level without ratings shows null
    /// instead of dividing by zero.
    /// </summary>
    private static object LevelJson(SharedLevelRow l) => new
    {
        id = l.Id,
        title = l.Title,
        description = l.Description,
        theme = l.Theme.Length > 0 ? l.Theme : null,
        author = new { id = l.AuthorId, name = l.AuthorName },
        status = l.Status,
        fingerprint = l.Fingerprint,
        createdAt = Time(l.CreatedMs),
        plays = l.Plays,
        rating = l.RatingCount == 0 ? (double?)null : Math.Round((double)l.RatingSum / l.RatingCount, 2),
        ratings = l.RatingCount,
        file = $"/api/shared-levels/{l.Id}/file",
        board = $"/api/shared-levels/{l.Id}/board",
    };

    private static async Task<IResult> GetShared(long id, Store store)
    {
        // The status is not checked, unlike for the board and the file, so a client can follow a
        // level that is still pending.
        var l = await store.SharedLevelAsync(id) ?? throw new ProblemException(404, "level-unknown", $"no shared level {id}", "id");
        return Results.Ok(LevelJson(l));
    }

    private static async Task<IResult> GetSharedFile(long id, Store store)
    {
        // Fetching the file counts as a play, so this GET changes the level's play count.
        string file = await store.SharedLevelFileAsync(id, countPlay: true) ?? throw new ProblemException(404, "level-unknown", $"no listed shared level {id}", "id");
        return Results.Text(file, "application/json");
    }

    private static async Task<IResult> Rate(long id, HttpContext http, Store store, RateLimit rate)
    {
        var player = await Players.RequireAsync(http.Request, store);
        await rate.PlayerWriteAsync(http, player.Id);
        var body = await BodyAsync<RatingBody>(http.Request);
        // The first pattern refuses null and numbers outside 1 to 5; the second only unwraps the
        // value into stars.
        if (body.Stars is not (>= 1 and <= 5) || body.Stars is not int stars) throw ProblemException.BadField("stars", "stars-invalid", "stars is a whole number from 1 to 5");
        var l = await store.SharedLevelAsync(id);
        if (l == null || l.Status != LevelStatus.Listed) throw new ProblemException(404, "level-unknown", $"no listed shared level {id}", "id");
        if (l.AuthorId == player.Id) throw new ProblemException(403, "own-level", "a player does not rate their own level");
        // False means this player has rated the level before; the earlier rating stands.
        if (!await store.RateAsync(id, player.Id, stars)) throw new ProblemException(409, "already-rated", "this player rated this level already", "stars");
        // Read again so that the mean and the count include the new rating, which also keeps the
        // count above zero for the division.
        var after = (await store.SharedLevelAsync(id))!;
        return Results.Json(new { id, stars, rating = Math.Round((double)after.RatingSum / after.RatingCount, 2), ratings = after.RatingCount }, statusCode: 201);
    }

    /// <summary>
    /// Round-trip format in UTC whatever the server's culture: 0 becomes
    /// 1970-01-01T00:00:00.0000000+00:00.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
