/*
 * Starts a server, kills it and starts others on the same database, once to find the rows still
 * there and once to be stopped by a schema version above its own.
 */
using Dapper;
using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>The schema's versions: a database is brought up to the server's once, kept as it is by a restart, and
/// never touched by a server older than it.</summary>
public sealed class MigrationTests
{
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_restart_keeps_the_data_and_a_newer_schema_stops_an_older_server(string db)
    {
        var first = new ServerProcess(db);
        try
        {
            await first.RegisterAsync("Keeper");
            first.Kill();
            // SQLite's file lies in the data folder, so the restart must be given that folder as
            // well.
            using (var again = new ServerProcess(db, sharedDatabase: first.Database, dataFolder: db == "sqlite" ? first.DataFolder : null))
            {
                var (_, health) = await again.GetAsync("/api/health");
                Assert.Equal(2, health.GetProperty("schema").GetInt32());
                // The conflict, in another case, proves that "Keeper" outlived the restart.
                Assert.Equal(System.Net.HttpStatusCode.Conflict, (await again.PostAsync("/api/players", new { name = "keeper" })).Status);
                again.Kill();
            }
            await using (var c = QueueTests.Open(first))
                await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (99, 'from a newer server', 0)");
            // The constructor itself throws when the server does not start.
            var e = Assert.Throws<InvalidOperationException>(() => new ServerProcess(db, sharedDatabase: first.Database, dataFolder: db == "sqlite" ? first.DataFolder : null));
            Assert.Contains("newer than this server's", e.Message);
        }
        finally
        {
            // Disposed last, since the other servers borrow its database and folder.
            first.Dispose();
        }
    }
}
