using Microsoft.Extensions.Logging;

namespace Companion.Server.Tests;

/// <summary>
/// Starts the servers of the tests on the engine this test assembly runs against: SQLite files here,
/// PostgreSQL (a database each, in one throwaway cluster) in the copy of this suite built with POSTGRES.
/// </summary>
public static class TestServers
{
#if POSTGRES
    public const bool OnPostgres = true;
#else
    public const bool OnPostgres = false;
#endif

    public static Task<EmbeddedServer> StartAsync(string dataDir, Action<ServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null) =>
        EmbeddedServer.StartAsync(dataDir, o =>
        {
            UseTestDatabase(o);
            configure?.Invoke(o);
        }, logging);

    /// <summary>Points the options at a new database of this suite's engine.</summary>
    public static void UseTestDatabase(ServerOptions o)
    {
        if (!OnPostgres) return;
        o.Database = "postgres";
        o.ConnectionString = PostgresCluster.Instance.NewDatabase();
    }
}
