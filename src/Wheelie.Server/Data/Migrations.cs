/*
 * Holds the tables and indexes that the queries in Store run against, and the routine that creates
 * them. ApplyAsync opens a connection through Database, takes a lock, reads which versions are
 * recorded, then fills in and runs the missing entries of Steps. Store creates no tables itself,
 * so ApplyAsync has to finish before the first query. The keys matter as much as the columns:
 * Store's ON CONFLICT clauses name players.name_key and the primary keys of bests, ratings and
 * rate_windows, and fail without a matching unique constraint.
 */
using System.Data.Common;
using Dapper;

namespace Wheelie.Server.Data;

/// <summary>
/// The schema, as numbered steps applied in order and recorded in <c>schema_migrations</c>; a database is brought up
/// to the newest step at start-up, all missing steps in one transaction (both databases change their schema
/// transactionally, so a failed step leaves the database as it was). A step once released is never edited: a change
/// is a new step. Several instances starting at once take turns (PostgreSQL: an advisory lock; SQLite: the write lock).
/// </summary>
public static class Migrations
{
    /// <summary>The steps; {id} and {blob} become the database's own words.</summary>
    public static readonly (int Version, string Name, string Sql)[] Steps =
    [
        (1, "players, runs, verification queue, boards, shared levels, ratings, rate windows", """
            CREATE TABLE players (
              id {id},
              name TEXT NOT NULL,
              name_key TEXT NOT NULL UNIQUE,
              token_hash TEXT NOT NULL UNIQUE,
              created_ms BIGINT NOT NULL
            );
            CREATE TABLE shared_levels (
              id {id},
              author_id BIGINT NOT NULL REFERENCES players(id),
              fingerprint TEXT NOT NULL,
              title TEXT NOT NULL,
              description TEXT NOT NULL,
              theme TEXT NOT NULL,
              search_text TEXT NOT NULL,
              file TEXT NOT NULL,
              status TEXT NOT NULL,
              created_ms BIGINT NOT NULL,
              plays BIGINT NOT NULL DEFAULT 0,
              rating_sum BIGINT NOT NULL DEFAULT 0,
              rating_count BIGINT NOT NULL DEFAULT 0
            );
            CREATE INDEX shared_levels_listed ON shared_levels(status, created_ms);
            CREATE TABLE runs (
              id {id},
              player_id BIGINT NOT NULL REFERENCES players(id),
              level_number INTEGER NOT NULL,
              shared_level_id BIGINT NULL REFERENCES shared_levels(id),
              level_fingerprint TEXT NOT NULL,
              bike INTEGER NOT NULL,
              simulation TEXT NOT NULL,
              claimed_ms INTEGER NOT NULL,
              time_ms INTEGER NULL,
              status TEXT NOT NULL,
              reason TEXT NULL,
              replay {blob} NOT NULL,
              submitted_ms BIGINT NOT NULL,
              verified_ms BIGINT NULL,
              verdicts INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX runs_player ON runs(player_id, id);
            CREATE TABLE jobs (
              id {id},
              run_id BIGINT NOT NULL UNIQUE REFERENCES runs(id),
              lease_owner TEXT NULL,
              lease_until_ms BIGINT NOT NULL DEFAULT 0,
              attempts INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX jobs_lease ON jobs(lease_until_ms, id);
            CREATE TABLE bests (
              level_fingerprint TEXT NOT NULL,
              simulation TEXT NOT NULL,
              bike INTEGER NOT NULL,
              player_id BIGINT NOT NULL REFERENCES players(id),
              run_id BIGINT NOT NULL REFERENCES runs(id),
              time_ms INTEGER NOT NULL,
              PRIMARY KEY (level_fingerprint, simulation, bike, player_id)
            );
            CREATE INDEX bests_rank ON bests(level_fingerprint, simulation, bike, time_ms, run_id);
            CREATE TABLE ratings (
              level_id BIGINT NOT NULL REFERENCES shared_levels(id),
              player_id BIGINT NOT NULL REFERENCES players(id),
              stars INTEGER NOT NULL,
              created_ms BIGINT NOT NULL,
              PRIMARY KEY (level_id, player_id)
            );
            CREATE TABLE rate_windows (
              bucket TEXT NOT NULL,
              window_ms BIGINT NOT NULL,
              hits INTEGER NOT NULL,
              PRIMARY KEY (bucket, window_ms)
            );
            """),
        (2, "rate windows cleared by age", """
            CREATE INDEX rate_windows_age ON rate_windows(window_ms);
            """),
    ];

    /// <summary>
    /// Reads the last element, not the highest number, so Steps must stay in ascending order with
    /// new steps appended at the end.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>Applies the steps the database lacks; returns the schema version it is at.</summary>
    public static async Task<int> ApplyAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.ConnectAsync(ct);
        // On SQLite a second instance waits here for the write lock, so it reads the recorded
        // versions only after the first has committed.
        await using var tx = await db.BeginWriteAsync(c, ct);
        // A PostgreSQL transaction alone does not keep another instance out, and two could both
        // find a step missing and both run its CREATE TABLE. The lock must come before the
        // versions are read, every instance must use the same number, and it is released when the
        // transaction ends.
        if (db.Provider == Provider.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7140125)", transaction: tx);
        // A new database has no such table yet, and the SELECT below would fail without it.
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)", transaction: tx);
        var done = (await c.QueryAsync<int>("SELECT version FROM schema_migrations", transaction: tx)).ToHashSet();
        // Max throws on an empty set, so a new database counts as version 0.
        int newest = done.Count == 0 ? 0 : done.Max();
        // With steps up to 2, a database at 3 is refused, while one at 2 passes and skips each
        // step below. The throw disposes the uncommitted transaction, which rolls it back.
        if (newest > Latest)
            throw new InvalidOperationException($"the database's schema is at version {newest}, newer than this server's {Latest}: run a newer server");
        foreach (var (version, name, sql) in Steps)
        {
            // Tests each version by itself rather than against the newest, so a gap is filled too:
            // with only 2 recorded, step 1 still runs.
            if (done.Contains(version)) continue;
            // The steps are plain raw strings, not interpolated, so the braces reach this line
            // literally. On SQLite "id {id}" becomes "id INTEGER PRIMARY KEY AUTOINCREMENT".
            string text = sql.Replace("{id}", db.Dialect.Id, StringComparison.Ordinal).Replace("{blob}", db.Dialect.Blob, StringComparison.Ordinal);
            await c.ExecuteAsync(text, transaction: tx);
            // Shares the step's transaction, so a version is recorded only if its SQL took effect.
            await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@version, @name, @now)",
                new { version, name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
        }
        await tx.CommitAsync(ct);
        // The version read earlier may be out of date by now, but each step up to Latest is
        // recorded at this point.
        return Latest;
    }
}
