using System.Security.Cryptography;
using Npgsql;

namespace Companion.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on 127.0.0.1, one per test process, started on
/// first use. Each caller gets a database of its own. Durability is off: nothing in it outlives the run.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>
    /// Lazy runs the factory once even when parallel tests ask together. It also keeps an exception
    /// from the factory, so after a failed start each later use throws the same error without
    /// trying again.
    /// </summary>
    private static readonly Lazy<PostgresCluster> Shared = new(() =>
    {
        var c = new PostgresCluster();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return c;
    });

    private readonly string dir;
    private readonly LocalServices.Service service;
    private int databases;

    public static PostgresCluster Instance => Shared.Value;

    public int Port { get; }

    /// <summary>The process the cluster's processes run under (for measuring their CPU).</summary>
    public int ServicePid => service.Process.Id;

    public string Password { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private PostgresCluster()
    {
        var bin = LocalServices.PostgresBin ?? throw new InvalidOperationException(LocalServices.Missing);
        dir = LocalServices.OwnedFolder("companion-pg-");
        var data = Path.Combine(dir, "data");
        var pwfile = Path.Combine(dir, "pw");
        File.WriteAllText(pwfile, Password);
        // Under root, initdb runs as nobody, so the password file is handed to that user first. It
        // is deleted once initdb has stored the password in the cluster.
        if (LocalServices.IsRoot) LocalServices.Run("chown", "nobody:nogroup", pwfile);
        LocalServices.RunAsService(Path.Combine(bin, "initdb"), "-D", data, "-U", "companion", "--pwfile", pwfile,
            "--auth", "scram-sha-256", "-E", "UTF8", "--locale", "C", "--no-sync");
        File.Delete(pwfile);
        Port = LocalServices.FreePort();
        // The limit of 300 connections is shared by all databases, while each connection string
        // may pool 40: seven full pools take 280, an eighth would exceed it. INT asks postgres for
        // a fast shutdown, which drops open sessions instead of waiting for them.
        service = LocalServices.StartService("postgres", Path.Combine(bin, "postgres"),
            ["-D", data, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", dir,
             "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off",
             "-c", "max_connections=300", "-c", "shared_buffers=32MB", "-c", "max_wal_size=64MB", "-c", "min_wal_size=32MB"],
            "INT", Path.Combine(dir, "postgres.log"), removeAfter: dir);
        LocalServices.WaitForPort(service, "127.0.0.1", Port, TimeSpan.FromSeconds(30));
        // Accepting connections before it can serve them: wait for a real answer.
        for (var i = 0; ; i++)
        {
            try
            {
                using var c = new NpgsqlConnection(ConnectionString("postgres"));
                c.Open();
                break;
            }
            catch (NpgsqlException) when (i < 100)
            {
                Thread.Sleep(100);
            }
        }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=companion;Password={Password};Database={database};Pooling=true;Maximum Pool Size=40;Timeout=15";

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public string NewDatabase()
    {
        // Gives names such as t1_3fa85f64. The leading letter and lower-case hex digits make a
        // valid identifier without quotes, and the atomic counter keeps parallel callers apart.
        var name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid().ToString("N")[..8]}";
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        // Closes idle pooled connections before the server goes away. The service's shell normally
        // removes the folder, and DeleteFolder clears what is left if that shell had to be killed.
        NpgsqlConnection.ClearAllPools();
        service.Dispose();
        LocalServices.DeleteFolder(dir);
    }
}
