using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Wheelie.Server.Data;

/// <summary>The two databases the server runs on.</summary>
public enum Provider
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The server's one database: an embedded SQLite file in the data folder, or a PostgreSQL server named by a
/// connection string. Every statement is plain SQL with parameters, written once for both; the few places where the
/// two speak differently are the <see cref="Dialect"/> members.
/// </summary>
public sealed class Database
{
    public Provider Provider { get; }
    private readonly string connectionString;

    private Database(Provider provider, string connectionString)
    {
        Provider = provider;
        this.connectionString = connectionString;
    }

    /// <summary>A PostgreSQL database when <paramref name="postgres"/> names one, else the SQLite file
    /// <c>wheelie.db</c> in <paramref name="dataFolder"/>.</summary>
    public static Database Open(string? postgres, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            // Validates the connection string's form at start-up, not at the first request.
            var pg = new NpgsqlConnectionStringBuilder(postgres);
            // The server leaves no session state on a connection (its one setting is SET LOCAL), so a pooled
            // connection needs no reset round trip; its few statements are prepared once per connection.
            if (!postgres.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase)) pg.NoResetOnClose = true;
            if (!postgres.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) pg.MaxAutoPrepare = 64;
            return new Database(Provider.Postgres, pg.ConnectionString);
        }
        Directory.CreateDirectory(dataFolder);
        var lite = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, "wheelie.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(Provider.Sqlite, lite.ConnectionString);
    }

    public string Name => Provider == Provider.Postgres ? "postgresql" : "sqlite";

    public async Task<DbConnection> ConnectAsync(CancellationToken ct = default)
    {
        DbConnection c = Provider == Provider.Postgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        if (Provider == Provider.Sqlite)
        {
            // Readers never wait for the writer; several server processes may share the file.
            await c.ExecuteAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        }
        return c;
    }

    /// <summary>Starts a transaction that writes: on SQLite it takes the write lock at once (BEGIN IMMEDIATE), so two
    /// processes never both read and then both try to write.</summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default)
    {
        if (c is SqliteConnection lite) return lite.BeginTransaction(deferred: false);
        return await c.BeginTransactionAsync(ct);
    }

    /// <summary>SQL that differs between the two.</summary>
    public Dialect Dialect => Provider == Provider.Postgres ? Dialect.Postgres : Dialect.Sqlite;
}

/// <summary>The words the two databases spell differently.</summary>
public sealed record Dialect(string Id, string Blob, string SkipLocked, string Like)
{
    public static readonly Dialect Sqlite = new("INTEGER PRIMARY KEY AUTOINCREMENT", "BLOB", "", "LIKE");
    public static readonly Dialect Postgres = new("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BYTEA", "FOR UPDATE SKIP LOCKED", "LIKE");
}
