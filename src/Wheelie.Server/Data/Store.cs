using System.Data.Common;
using Dapper;

namespace Wheelie.Server.Data;

public sealed class PlayerRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public long CreatedMs { get; set; }
}

public sealed class RunRow
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string PlayerName { get; set; } = "";
    public int LevelNumber { get; set; }
    public long? SharedLevelId { get; set; }
    public string LevelFingerprint { get; set; } = "";
    public int Bike { get; set; }
    public string Simulation { get; set; } = "";
    public int ClaimedMs { get; set; }
    public int? TimeMs { get; set; }
    public string Status { get; set; } = "";
    public string? Reason { get; set; }
    public long SubmittedMs { get; set; }
    public long? VerifiedMs { get; set; }
}

public sealed record NewRun
{
    public long PlayerId { get; set; }
    public int LevelNumber { get; set; }
    public long? SharedLevelId { get; set; }
    public string LevelFingerprint { get; set; } = "";
    public int Bike { get; set; }
    public string Simulation { get; set; } = "";
    public int ClaimedMs { get; set; }
    public byte[] Replay { get; set; } = [];
    public string Status { get; set; } = "";
    public string? Reason { get; set; }
}

public sealed class Job
{
    public long Id { get; set; }
    public long RunId { get; set; }
    public int Attempts { get; set; }
}

public sealed class JobWork
{
    public byte[] Replay { get; set; } = [];
    public string? SharedLevelFile { get; set; }
    public string LevelFingerprint { get; set; } = "";
    public string Simulation { get; set; } = "";
}

public sealed class BoardRow
{
    public long PlayerId { get; set; }
    public string PlayerName { get; set; } = "";
    public long RunId { get; set; }
    public int TimeMs { get; set; }
    public long SubmittedMs { get; set; }
    /// <summary>The bike the run was ridden on.</summary>
    public int Bike { get; set; }
}

public sealed class SharedLevelRow
{
    public long Id { get; set; }
    public long AuthorId { get; set; }
    public string AuthorName { get; set; } = "";
    public string Fingerprint { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string Theme { get; set; } = "";
    public string Status { get; set; } = "";
    public long CreatedMs { get; set; }
    public long Plays { get; set; }
    public long RatingSum { get; set; }
    public long RatingCount { get; set; }
}

public sealed class Board
{
    public int Total { get; set; }
    public List<BoardRow> Top { get; set; } = [];
    public BoardRow? Mine { get; set; }
    public int Rank { get; set; }
    public List<BoardRow> Around { get; set; } = [];
    public int FirstAroundRank { get; set; }
}

public sealed class BestRow
{
    public string Level { get; set; } = "";
    public string Simulation { get; set; } = "";
    public int Bike { get; set; }
    public long RunId { get; set; }
    public int TimeMs { get; set; }
}

/// <summary>Run statuses as stored and as the API tells them.</summary>
public static class RunStatus
{
    public const string Queued = "queued", Verified = "verified", Rejected = "rejected";
}

/// <summary>Shared level statuses: waiting for its run's verification, listed, or refused with its run.</summary>
public static class LevelStatus
{
    public const string Pending = "pending", Listed = "listed", Rejected = "rejected";
}

/// <summary>The server's queries: every one a parameterised statement over <see cref="Database"/>.</summary>
public sealed class Store(Database db)
{
    public Database Db => db;

    private const string RunColumns = """
        r.id AS Id, r.player_id AS PlayerId, p.name AS PlayerName, r.level_number AS LevelNumber, r.shared_level_id AS SharedLevelId,
        r.level_fingerprint AS LevelFingerprint, r.bike AS Bike, r.simulation AS Simulation, r.claimed_ms AS ClaimedMs, r.time_ms AS TimeMs,
        r.status AS Status, r.reason AS Reason, r.submitted_ms AS SubmittedMs, r.verified_ms AS VerifiedMs
        """;

    private const string LevelColumns = """
        l.id AS Id, l.author_id AS AuthorId, p.name AS AuthorName, l.fingerprint AS Fingerprint, l.title AS Title, l.description AS Description,
        l.theme AS Theme, l.status AS Status, l.created_ms AS CreatedMs, l.plays AS Plays, l.rating_sum AS RatingSum, l.rating_count AS RatingCount
        """;

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- players ----

    /// <summary>Registers a player; none when the name is taken (ignoring case).</summary>
    public async Task<long?> RegisterAsync(string name, string nameKey, string tokenHash)
    {
        await using var c = await db.ConnectAsync();
        return await c.ExecuteScalarAsync<long?>(
            "INSERT INTO players (name, name_key, token_hash, created_ms) VALUES (@name, @nameKey, @tokenHash, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            new { name, nameKey, tokenHash, now = Now });
    }

    public async Task<PlayerRow?> PlayerByTokenAsync(string tokenHash)
    {
        await using var c = await db.ConnectAsync();
        return await c.QuerySingleOrDefaultAsync<PlayerRow>("SELECT id AS Id, name AS Name, created_ms AS CreatedMs FROM players WHERE token_hash = @tokenHash", new { tokenHash });
    }

    // ---- rate windows ----

    /// <summary>The longest rate window counted (an hour).</summary>
    public const long LongestWindowMs = 3_600_000;

    /// <summary>Counts a hit in a bucket's window of <paramref name="windowMs"/>; returns the hits so far in it.</summary>
    public async Task<int> HitAsync(string bucket, long windowMs)
    {
        long now = Now, window = now - now % windowMs;
        await using var c = await db.ConnectAsync();
        // A hit lost in a crash costs nothing worth a disk flush per request: PostgreSQL commits these without
        // waiting for it (SQLite in WAL mode with synchronous=NORMAL does not wait either).
        string noFlush = db.Provider == Provider.Postgres ? "SET LOCAL synchronous_commit TO OFF; " : "";
        await using var tx = await c.BeginTransactionAsync();
        int hits = await c.ExecuteScalarAsync<int>(
            noFlush + "INSERT INTO rate_windows (bucket, window_ms, hits) VALUES (@bucket, @window, 1) ON CONFLICT (bucket, window_ms) DO UPDATE SET hits = rate_windows.hits + 1 RETURNING hits",
            new { bucket, window }, tx);
        await tx.CommitAsync();
        // The first hit of a window clears the windows that have passed: those older than the longest window kept.
        if (hits == 1) await c.ExecuteAsync("DELETE FROM rate_windows WHERE window_ms < @old", new { old = now - 2 * LongestWindowMs });
        return hits;
    }

    // ---- runs and the verification queue ----

    /// <summary>Stores a run; a queued one gets its verification job in the same transaction.</summary>
    public async Task<long> AddRunAsync(NewRun run)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        long id = await InsertRunAsync(c, tx, run);
        await tx.CommitAsync();
        return id;
    }

    private static async Task<long> InsertRunAsync(DbConnection c, DbTransaction tx, NewRun run)
    {
        long id = await c.ExecuteScalarAsync<long>("""
            INSERT INTO runs (player_id, level_number, shared_level_id, level_fingerprint, bike, simulation, claimed_ms, status, reason, replay, submitted_ms)
            VALUES (@PlayerId, @LevelNumber, @SharedLevelId, @LevelFingerprint, @Bike, @Simulation, @ClaimedMs, @Status, @Reason, @Replay, @now)
            RETURNING id
            """, new { run.PlayerId, run.LevelNumber, run.SharedLevelId, run.LevelFingerprint, run.Bike, run.Simulation, run.ClaimedMs, run.Status, run.Reason, run.Replay, now = Now }, tx);
        if (run.Status == RunStatus.Queued)
            await c.ExecuteAsync("INSERT INTO jobs (run_id) VALUES (@id)", new { id }, tx);
        return id;
    }

    public async Task<RunRow?> RunAsync(long id)
    {
        await using var c = await db.ConnectAsync();
        return await c.QuerySingleOrDefaultAsync<RunRow>($"SELECT {RunColumns} FROM runs r JOIN players p ON p.id = r.player_id WHERE r.id = @id", new { id });
    }

    public async Task<byte[]?> VerifiedReplayAsync(long id)
    {
        await using var c = await db.ConnectAsync();
        return await c.ExecuteScalarAsync<byte[]?>("SELECT replay FROM runs WHERE id = @id AND status = @verified", new { id, verified = RunStatus.Verified });
    }

    /// <summary>
    /// Claims the oldest job nobody holds (or whose holder's lease ran out: it died) for <paramref name="owner"/>. On
    /// PostgreSQL the row is locked and rows other workers are claiming are skipped; on SQLite the statement runs under
    /// the database's single write lock, which gives the same one-claimer-per-job.
    /// </summary>
    public async Task<Job?> ClaimAsync(string owner, int leaseSeconds)
    {
        long now = Now;
        await using var c = await db.ConnectAsync();
        return await c.QuerySingleOrDefaultAsync<Job>($"""
            UPDATE jobs SET lease_owner = @owner, lease_until_ms = @until, attempts = attempts + 1
            WHERE id = (SELECT id FROM jobs WHERE lease_until_ms < @now ORDER BY id LIMIT 1 {db.Dialect.SkipLocked})
            RETURNING id AS Id, run_id AS RunId, attempts AS Attempts
            """, new { owner, now, until = now + leaseSeconds * 1000L });
    }

    public async Task<JobWork?> WorkAsync(long runId)
    {
        await using var c = await db.ConnectAsync();
        return await c.QuerySingleOrDefaultAsync<JobWork>("""
            SELECT r.replay AS Replay, l.file AS SharedLevelFile, r.level_fingerprint AS LevelFingerprint, r.simulation AS Simulation
            FROM runs r LEFT JOIN shared_levels l ON l.id = r.shared_level_id WHERE r.id = @runId
            """, new { runId });
    }

    /// <summary>
    /// Records a run's verdict and drops its job, in one transaction, only while the run is still queued: a worker
    /// whose lease ran out and was taken over cannot decide a run a second time. A verified run becomes its player's
    /// entry on its level's boards (per bike and all bikes) when it beats their older one; a shared level's first run
    /// lists the level or refuses it. The run counts under the simulation that rode it (a run queued before a release
    /// and ridden after it goes on the new release's boards). Returns whether this call decided the run.
    /// </summary>
    public async Task<bool> DecideAsync(long runId, bool verified, int timeMs, string? reason, string simulation)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        long now = Now;
        int changed = await c.ExecuteAsync("""
            UPDATE runs SET status = @status, time_ms = @time, reason = @reason, verified_ms = @now, verdicts = verdicts + 1, simulation = @simulation
            WHERE id = @runId AND status = @queued
            """, new { runId, status = verified ? RunStatus.Verified : RunStatus.Rejected, time = verified ? timeMs : (int?)null, reason, now, simulation, queued = RunStatus.Queued }, tx);
        await c.ExecuteAsync("DELETE FROM jobs WHERE run_id = @runId", new { runId }, tx);
        if (changed == 1)
        {
            var run = await c.QuerySingleAsync<RunRow>($"SELECT {RunColumns} FROM runs r JOIN players p ON p.id = r.player_id WHERE r.id = @runId", new { runId }, tx);
            if (verified)
            {
                foreach (int board in new[] { run.Bike, AllBikes })
                    await c.ExecuteAsync("""
                        INSERT INTO bests (level_fingerprint, simulation, bike, player_id, run_id, time_ms) VALUES (@Fingerprint, @Simulation, @board, @PlayerId, @runId, @timeMs)
                        ON CONFLICT (level_fingerprint, simulation, bike, player_id) DO UPDATE SET run_id = excluded.run_id, time_ms = excluded.time_ms
                        WHERE excluded.time_ms < bests.time_ms
                        """, new { Fingerprint = run.LevelFingerprint, run.Simulation, board, run.PlayerId, runId, timeMs }, tx);
            }
            if (run.SharedLevelId is long level)
                await c.ExecuteAsync("UPDATE shared_levels SET status = @status WHERE id = @level AND status = @pending",
                    new { level, status = verified ? LevelStatus.Listed : LevelStatus.Rejected, pending = LevelStatus.Pending }, tx);
        }
        await tx.CommitAsync();
        return changed == 1;
    }

    /// <summary>The board key of all bikes together.</summary>
    public const int AllBikes = -1;

    public async Task<int> QueuedAsync()
    {
        await using var c = await db.ConnectAsync();
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM jobs");
    }

    // ---- boards ----

    private const string BoardRows = """
        SELECT b.player_id AS PlayerId, p.name AS PlayerName, b.run_id AS RunId, b.time_ms AS TimeMs, r.submitted_ms AS SubmittedMs, r.bike AS Bike
        FROM bests b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id
        WHERE b.level_fingerprint = @level AND b.simulation = @simulation AND b.bike = @bike
        ORDER BY b.time_ms, b.run_id LIMIT @count OFFSET @first
        """;

    private static string BoardNear(string side, string direction) => $"""
        SELECT b.player_id AS PlayerId, p.name AS PlayerName, b.run_id AS RunId, b.time_ms AS TimeMs, r.submitted_ms AS SubmittedMs, r.bike AS Bike
        FROM bests b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id
        WHERE b.level_fingerprint = @level AND b.simulation = @simulation AND b.bike = @bike AND {side}
        ORDER BY b.time_ms {direction}, b.run_id {direction} LIMIT @around
        """;

    /// <summary>
    /// A board read on one connection: its size, its first <paramref name="top"/> entries and, when
    /// <paramref name="player"/> has an entry, that entry's rank (1 is the best; equal times rank by the earlier
    /// submission) with up to <paramref name="around"/> entries either side of it.
    /// </summary>
    public async Task<Board> BoardAsync(string level, string simulation, int bike, int top, long? player, int around)
    {
        await using var c = await db.ConnectAsync();
        var board = new Board
        {
            Total = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM bests WHERE level_fingerprint = @level AND simulation = @simulation AND bike = @bike",
                new { level, simulation, bike }),
            Top = (await c.QueryAsync<BoardRow>(BoardRows, new { level, simulation, bike, count = top, first = 0 })).ToList(),
        };
        if (player == null) return board;
        var mine = await c.QuerySingleOrDefaultAsync<BestRow>(
            "SELECT level_fingerprint AS Level, simulation AS Simulation, bike AS Bike, run_id AS RunId, time_ms AS TimeMs FROM bests WHERE level_fingerprint = @level AND simulation = @simulation AND bike = @bike AND player_id = @player",
            new { level, simulation, bike, player });
        if (mine == null) return board;
        int better = await c.ExecuteScalarAsync<int>("""
            SELECT COUNT(*) FROM bests WHERE level_fingerprint = @level AND simulation = @simulation AND bike = @bike
            AND (time_ms < @time OR (time_ms = @time AND run_id < @run))
            """, new { level, simulation, bike, time = mine.TimeMs, run = mine.RunId });
        // The neighbours by the board's order from the entry itself (not by an offset, which would walk the board
        // down to it).
        var args = new { level, simulation, bike, time = mine.TimeMs, run = mine.RunId, around };
        var before = (await c.QueryAsync<BoardRow>(BoardNear("(b.time_ms < @time OR (b.time_ms = @time AND b.run_id < @run))", "DESC"), args)).Reverse();
        var after = await c.QueryAsync<BoardRow>(BoardNear("(b.time_ms > @time OR (b.time_ms = @time AND b.run_id >= @run))", "ASC"), args with { around = around + 1 });
        board.Around = before.Concat(after).ToList();
        board.Rank = better + 1;
        board.FirstAroundRank = better + 1 - board.Around.TakeWhile(r => r.RunId != mine.RunId).Count();
        board.Mine = board.Around.First(r => r.RunId == mine.RunId);
        return board;
    }

    /// <summary>The rank a verified run holds now: its place on its bike's board while it is its player's entry there.</summary>
    public async Task<int?> RankOfRunAsync(long runId)
    {
        await using var c = await db.ConnectAsync();
        var b = await c.QuerySingleOrDefaultAsync<BestRow>(
            "SELECT b.level_fingerprint AS Level, b.simulation AS Simulation, b.bike AS Bike, b.run_id AS RunId, b.time_ms AS TimeMs FROM bests b JOIN runs r ON r.id = b.run_id AND r.bike = b.bike WHERE b.run_id = @runId",
            new { runId });
        if (b is not { } x) return null;
        return 1 + await c.ExecuteScalarAsync<int>("""
            SELECT COUNT(*) FROM bests WHERE level_fingerprint = @Level AND simulation = @Simulation AND bike = @Bike
            AND (time_ms < @TimeMs OR (time_ms = @TimeMs AND run_id < @runId))
            """, new { x.Level, x.Simulation, x.Bike, x.TimeMs, runId });
    }

    // ---- shared levels ----

    public async Task<SharedLevelRow?> SharedLevelAsync(long id)
    {
        await using var c = await db.ConnectAsync();
        return await c.QuerySingleOrDefaultAsync<SharedLevelRow>($"SELECT {LevelColumns} FROM shared_levels l JOIN players p ON p.id = l.author_id WHERE l.id = @id", new { id });
    }

    public async Task<long?> SharedLevelByFingerprintAsync(string fingerprint, bool listedOnly = false)
    {
        await using var c = await db.ConnectAsync();
        return listedOnly
            ? await c.ExecuteScalarAsync<long?>("SELECT id FROM shared_levels WHERE fingerprint = @fingerprint AND status = @listed ORDER BY id LIMIT 1",
                new { fingerprint, listed = LevelStatus.Listed })
            : await c.ExecuteScalarAsync<long?>("SELECT id FROM shared_levels WHERE fingerprint = @fingerprint AND status <> @rejected ORDER BY id LIMIT 1",
                new { fingerprint, rejected = LevelStatus.Rejected });
    }

    /// <summary>Stores a shared level, pending, with the run that finishes it (queued for verification).</summary>
    public async Task<(long Level, long Run)> PublishAsync(long author, string fingerprint, string title, string description, string theme, string file, NewRun run)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        long level = await c.ExecuteScalarAsync<long>("""
            INSERT INTO shared_levels (author_id, fingerprint, title, description, theme, search_text, file, status, created_ms)
            VALUES (@author, @fingerprint, @title, @description, @theme, @search, @file, @pending, @now) RETURNING id
            """, new { author, fingerprint, title, description, theme, search = (title + "\n" + description).ToLowerInvariant(), file, pending = LevelStatus.Pending, now = Now }, tx);
        long runId = await InsertRunAsync(c, tx, run with { SharedLevelId = level });
        await tx.CommitAsync();
        return (level, runId);
    }

    public async Task<string?> SharedLevelFileAsync(long id, bool countPlay)
    {
        await using var c = await db.ConnectAsync();
        if (countPlay) await c.ExecuteAsync("UPDATE shared_levels SET plays = plays + 1 WHERE id = @id AND status = @listed", new { id, listed = LevelStatus.Listed });
        return await c.ExecuteScalarAsync<string?>("SELECT file FROM shared_levels WHERE id = @id AND status = @listed", new { id, listed = LevelStatus.Listed });
    }

    /// <summary>Listed shared levels: sorted newest, most played or best rated; of one theme; whose title or
    /// description holds a text (matched literally, wildcards and all).</summary>
    public async Task<List<SharedLevelRow>> ListAsync(string sort, string? theme, string? text, int limit, int offset)
    {
        string order = sort switch
        {
            "played" => "l.plays DESC, l.id DESC",
            "rated" => "CASE WHEN l.rating_count = 0 THEN 0 ELSE CAST(l.rating_sum AS REAL) / l.rating_count END DESC, l.rating_count DESC, l.id DESC",
            _ => "l.id DESC",
        };
        string? pattern = text == null ? null : "%" + text.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var c = await db.ConnectAsync();
        return (await c.QueryAsync<SharedLevelRow>($"""
            SELECT {LevelColumns} FROM shared_levels l JOIN players p ON p.id = l.author_id
            WHERE l.status = @listed AND (@theme IS NULL OR l.theme = @theme) AND (@pattern IS NULL OR l.search_text LIKE @pattern ESCAPE '\')
            ORDER BY {order} LIMIT @limit OFFSET @offset
            """, new { listed = LevelStatus.Listed, theme, pattern, limit, offset })).ToList();
    }

    /// <summary>Rates a listed level once per player; false when the player rated it already.</summary>
    public async Task<bool> RateAsync(long level, long player, int stars)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        int added = await c.ExecuteAsync("INSERT INTO ratings (level_id, player_id, stars, created_ms) VALUES (@level, @player, @stars, @now) ON CONFLICT (level_id, player_id) DO NOTHING",
            new { level, player, stars, now = Now }, tx);
        if (added == 1) await c.ExecuteAsync("UPDATE shared_levels SET rating_sum = rating_sum + @stars, rating_count = rating_count + 1 WHERE id = @level", new { level, stars }, tx);
        await tx.CommitAsync();
        return added == 1;
    }
}
