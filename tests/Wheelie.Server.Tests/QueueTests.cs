using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>The verification queue across server processes on one database: a job held by a worker that dies is
/// taken over once its lease runs out, and every run is decided exactly once.</summary>
public sealed class QueueTests
{
    internal static DbConnection Open(ServerProcess s) => s.Provider == "postgresql"
        ? new NpgsqlConnection(s.ConnectionString)
        : new SqliteConnection($"Data Source={Path.Combine(s.DataFolder, "wheelie.db")}");

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_job_survives_the_death_of_its_worker_and_every_run_is_decided_once(string db)
    {
        string[] lease = ["--limits:leaseSeconds", "2"];
        var first = new ServerProcess(db, lease);
        try
        {
            var (_, token) = await first.RegisterAsync("Queue");
            var ids = new List<long>();
            foreach (int level in new[] { 1, 2, 3, 4, 5, 6 })
                ids.Add((await first.SubmitAsync(Rides.Of(level), token)).GetProperty("id").GetInt64());
            await first.DecidedAsync(ids[0]);
            first.Kill();

            int held;
            await using (var c = Open(first))
                held = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM jobs WHERE lease_owner IS NOT NULL");

            // A second instance on the same database (the same data folder for SQLite) finishes the queue.
            using var second = new ServerProcess(db, lease, sharedDatabase: first.Database, dataFolder: db == "sqlite" ? first.DataFolder : null);
            foreach (long id in ids)
                Assert.Equal("verified", (await second.DecidedAsync(id)).GetProperty("status").GetString());
            await using var check = Open(first);
            Assert.Equal(0, await check.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM jobs"));
            Assert.Equal(ids.Count, await check.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM runs WHERE verdicts = 1"));
            Assert.True(held <= 1, $"{held} jobs were held by one worker");
        }
        finally
        {
            // The first instance owns the PostgreSQL database and the data folder: dropped last.
            first.Dispose();
        }
    }
}
