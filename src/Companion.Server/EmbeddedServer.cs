using Companion.Server.Hosting;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Server;

/// <summary>
/// The server running inside another process on 127.0.0.1 with a free port: the desktop app's
/// default server and the one the tests talk to.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private EmbeddedServer(WebApplication app, string baseUrl, string? movedAside)
    {
        this.app = app;
        BaseUrl = baseUrl;
        DamagedStoreMovedTo = movedAside;
    }

    /// <summary>Where a database that could not be read was kept before the server started on a fresh one; null when it was sound.</summary>
    public string? DamagedStoreMovedTo { get; }

    /// <summary>Base address without a trailing slash, e.g. http://127.0.0.1:41234.</summary>
    public string BaseUrl { get; }

    /// <summary>Full address of the action script.</summary>
    public string ActionUrl => BaseUrl + Options.ActionPath;

    public ServerOptions Options => app.Services.GetRequiredService<ServerOptions>();

    /// <summary>The server's services (its database, for one), for the program that embeds it.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>Starts a server whose database and files live in <paramref name="dataDir"/>.</summary>
    /// <param name="configure">Changes to the default options (content folder, limits...).</param>
    /// <param name="logging">Extra logging set-up, for example a provider that captures lines.</param>
    /// <param name="listener">A socket already listening on loopback to serve on (see <see cref="ListenOnLoopback"/>); a free port when null.</param>
    public static async Task<EmbeddedServer> StartAsync(
        string dataDir,
        Action<ServerOptions>? configure = null,
        Action<ILoggingBuilder>? logging = null,
        CancellationToken cancellationToken = default,
        System.Net.Sockets.Socket? listener = null)
    {
        void Configure(ServerOptions o)
        {
            o.DataDir = dataDir;
            configure?.Invoke(o);
        }
        var app = Build(Configure, logging, listener);
        // The settings as the server took them: the embedder's changes are made once.
        var options = app.Services.GetRequiredService<ServerOptions>();
        bool sqlite = Database.TryParseEngine(options.Database, out var engine) && engine == DatabaseEngine.Sqlite;
        string? damage = null, movedAside = null;
        try
        {
            damage = sqlite ? SqliteFiles.Damage(Database.SqlitePath(options)) : null;
            if (damage is not null) movedAside = MoveAside(options);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException e) when (sqlite && movedAside is null && SqliteFiles.IsDamage(e))
        {
            // Damage the quick check did not reach: the pool may still hold the old file open.
            await app.DisposeAsync().ConfigureAwait(false);
            damage = e.Message;
            SqliteConnection.ClearAllPools();
            movedAside = MoveAside(options);
            app = Build(Configure, logging, listener);
            await StartOrDisposeAsync(app, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (movedAside is not null)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Companion.Server")
                .LogWarning("The database could not be read ({Damage}); it was kept at {MovedTo} and the server started on a fresh one", damage, movedAside);
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var url = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.");
        return new EmbeddedServer(app, url.TrimEnd('/'), movedAside);
    }

    // The server on loopback inside another program: its settings are the embedder's, and only the
    // language model's come from the program's environment and configuration (Companion:Brain).
    private static WebApplication Build(Action<ServerOptions> configure, Action<ILoggingBuilder>? logging, System.Net.Sockets.Socket? listener)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        var brainOnly = new ConfigurationBuilder()
            .AddInMemoryCollection(builder.Configuration.GetSection("Companion:Brain").AsEnumerable())
            .Build().GetSection("Companion");
        builder.AddCompanionServer(brainOnly, configure);
        string? brainProblem = null;
        // Alone, a wrong model setting stops the start; inside the app, the app runs on without a model.
        builder.Services.PostConfigure<ServerOptions>(o =>
        {
            if (o.Brain.Problem() is not { } problem) return;
            brainProblem = problem;
            o.Brain.Endpoint = "";
        });
        // The console gets warnings only; added providers still see everything.
        builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (listener?.LocalEndPoint is System.Net.IPEndPoint bound) k.Listen(bound);
            else k.Listen(System.Net.IPAddress.Loopback, 0);
        });
        if (listener is not null)
            builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(t => t.CreateBoundListenSocket = _ => listener);
        var app = builder.Build();
        try
        {
            app.MapCompanion();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        if (brainProblem is not null)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Companion.Server").LogWarning("Language model off: {Problem}", brainProblem);
        return app;
    }

    private static async Task StartOrDisposeAsync(WebApplication app, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static string MoveAside(ServerOptions options)
    {
        var path = Database.SqlitePath(options);
        return SqliteFiles.MoveAside(path, out var error) ?? throw new IOException($"{path} cannot be read and could not be moved aside: {error}");
    }

    /// <summary>
    /// A socket listening on 127.0.0.1 at <paramref name="port"/> (a free one when 0), and its base
    /// address: the address is known at once, and connections made before the server is up wait
    /// in the socket's queue. A port that is taken throws <see cref="System.Net.Sockets.SocketException"/>.
    /// </summary>
    public static (System.Net.Sockets.Socket Listener, string BaseUrl) ListenOnLoopback(int port = 0)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            // Connections of an earlier run may linger in TIME_WAIT on a chosen port; a listener there still refuses us.
            if (port != 0) socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            socket.Listen(512);
            return (socket, "http://127.0.0.1:" + ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(cts.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
