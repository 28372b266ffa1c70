using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Companion.Server.Storage;

/// <summary>The two engines the server runs on: an SQLite file (one instance) or PostgreSQL (several).</summary>
public enum DatabaseEngine
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The server's database: an SQLite file in the data folder by default, or a PostgreSQL database that
/// several instances share. Opens connections, applies the schema's migrations and runs start-up work
/// one instance at a time.
/// </summary>
public sealed class Database : IDisposable
{
    // Any fixed number: the instances of one database agree on it to take turns at start-up.
    private const long StartLockKey = 0x436f6d70616e;

    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;

    public Database(ServerOptions options)
    {
        Engine = ParseEngine(options.Database);
        if (Engine == DatabaseEngine.Postgres)
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
                throw new InvalidOperationException("Companion:Database is \"postgres\" but Companion:ConnectionString is empty.");
            var b = new NpgsqlConnectionStringBuilder(options.ConnectionString);
            connectionString = b.ConnectionString;
            Description = $"PostgreSQL database \"{b.Database}\" on {b.Host}:{b.Port}";
            postgres = NpgsqlDataSource.Create(b);
        }
        else
        {
            Directory.CreateDirectory(options.DataDir);
            var path = SqlitePath(options);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 10,
            }.ToString();
            Description = "SQLite file " + path;
        }
    }

    public DatabaseEngine Engine { get; }

    /// <summary>The SQLite file of <paramref name="options"/>' data folder.</summary>
    public static string SqlitePath(ServerOptions options) => Path.Combine(Path.GetFullPath(options.DataDir), "companion.db");

    /// <summary>Where the data lives, for the log; never holds a password.</summary>
    public string Description { get; }

    /// <summary>Appended to a SELECT that reads a row about to be changed, so that parallel changes take turns.</summary>
    public string ForUpdate => Engine == DatabaseEngine.Postgres ? " FOR UPDATE" : "";

    public static DatabaseEngine ParseEngine(string name) => TryParseEngine(name, out var engine)
        ? engine
        : throw new InvalidOperationException($"Unknown Companion:Database \"{name}\": use \"sqlite\" or \"postgres\".");

    public static bool TryParseEngine(string name, out DatabaseEngine engine)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "" or "sqlite":
                engine = DatabaseEngine.Sqlite;
                return true;
            case "postgres" or "postgresql" or "npgsql":
                engine = DatabaseEngine.Postgres;
                return true;
            default:
                engine = DatabaseEngine.Sqlite;
                return false;
        }
    }

    public DbConnection Open()
    {
        if (postgres is not null) return postgres.OpenConnection();
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancellationToken).ConfigureAwait(false);
        return c;
    }

    /// <summary>
    /// A transaction that writes: SQLite takes its write lock at the start (BEGIN IMMEDIATE), so that a
    /// read followed by a write inside it cannot interleave with another one.
    /// </summary>
    public DbTransaction BeginWrite(DbConnection c) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : c.BeginTransaction(IsolationLevel.ReadCommitted);

    /// <summary>Runs <paramref name="work"/> in one transaction while no other instance runs its own start-up work.</summary>
    public void Exclusive(Action<DbConnection, DbTransaction> work)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        if (Engine == DatabaseEngine.Postgres) c.Execute("SELECT pg_advisory_xact_lock(@k)", new { k = StartLockKey }, tx);
        work(c, tx);
        tx.Commit();
    }

    /// <summary>Brings the schema up to the newest version; each step is applied once, in its own transaction.</summary>
    public void Migrate(ILogger log)
    {
        if (Engine == DatabaseEngine.Sqlite)
        {
            using var c = Open();
            c.Execute("PRAGMA journal_mode=WAL;");
        }
        foreach (var m in Migrations.All)
        {
            var applied = false;
            Exclusive((c, tx) =>
            {
                c.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_utc TEXT NOT NULL)", transaction: tx);
                if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", new { v = m.Version }, tx) > 0) return;
                c.Execute(Engine == DatabaseEngine.Postgres ? m.Postgres : m.Sqlite, transaction: tx);
                c.Execute("INSERT INTO schema_migrations (version, name, applied_utc) VALUES (@v, @n, @t)",
                    new { v = m.Version, n = m.Name, t = DateTime.UtcNow.ToString("O") }, tx);
                applied = true;
            });
            if (applied) log.LogInformation("Database migration {Version} ({Name}) applied", m.Version, m.Name);
        }
    }

    /// <summary>The newest schema version applied, or null when the database cannot be reached.</summary>
    public async Task<long?> VersionAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var c = await OpenAsync(cancellationToken).ConfigureAwait(false);
            return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancellationToken: cancellationToken)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return null;
        }
    }

    public void Dispose() => postgres?.Dispose();
}
