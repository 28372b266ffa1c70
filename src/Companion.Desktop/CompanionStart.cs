using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Scenes;
using Companion.Server;
using Companion.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop;

/// <summary>
/// What the desktop app starts before its window: the embedded server (unless --server names
/// another), then the app's scene on the main loop.
/// </summary>
public static class CompanionStart
{
    /// <summary>
    /// Starts the embedded server on 127.0.0.1 with a free port, its data under
    /// <paramref name="dataDir"/>/server, and points the local address at it. Null with --server,
    /// or when it could not start.
    /// </summary>
    public static EmbeddedServer? StartServer(DesktopOptions options, string dataDir, AppSettings settings, Action<string>? log = null, FileLog? serverLog = null)
        => BeginServer(options, dataDir, log, serverLog).Join(settings);

    /// <summary>
    /// Starts the embedded server on a thread of its own, so the window, the fonts and the scene get
    /// ready beside it. Its address is known at once (<see cref="PendingServer.Url"/>): the socket
    /// listens from the start, so the app's first requests wait there until the server answers.
    /// </summary>
    public static PendingServer BeginServer(DesktopOptions options, string dataDir, Action<string>? log = null, FileLog? serverLog = null)
    {
        if (!string.IsNullOrEmpty(options.Server)) return new PendingServer(options.Server.TrimEnd('/'), null, log);
        var serverDir = Path.Combine(dataDir, "server");
        System.Net.Sockets.Socket listener;
        string url;
        // The last run's port when it is free, so the addresses the app stored with it (songs,
        // voices, taught links) still answer and need no rewriting at start.
        int last = LastPort(serverDir);
        try
        {
            (listener, url) = (last != 0 ? ListenOn(last) : null) ?? EmbeddedServer.ListenOnLoopback();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            log?.Invoke("the embedded server did not start: " + e.Message);
            return new PendingServer("", Task.FromException<EmbeddedServer>(e), null);
        }
        var start = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(serverDir);
                if (new Uri(url).Port != last) KeepPort(serverDir, url);
                var server = await EmbeddedServer.StartAsync(serverDir, logging: serverLog is null ? null : b => b.AddProvider(serverLog.ForServer()), listener: listener).ConfigureAwait(false);
                log?.Invoke("embedded server: " + url);
                return server;
            }
            catch (Exception e)
            {
                // Closing the socket makes the waiting requests fail at once, so the app finds itself offline.
                listener.Dispose();
                log?.Invoke("the embedded server did not start: " + e.Message);
                throw;
            }
        });
        return new PendingServer(url, start, log);
    }

    private const string PortFile = "port";

    /// <summary>The port the last run kept, or 0.</summary>
    private static int LastPort(string serverDir)
    {
        try
        {
            var file = Path.Combine(serverDir, PortFile);
            var info = new FileInfo(file);
            // Our own small file; anything else in its place is not a port.
            if (!info.Exists || info.Length > 16) return 0;
            return int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
                && port is >= 1024 and <= 65535 ? port : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static (System.Net.Sockets.Socket, string)? ListenOn(int port)
    {
        try
        {
            return EmbeddedServer.ListenOnLoopback(port);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    private static void KeepPort(string serverDir, string url)
    {
        try
        {
            File.WriteAllText(Path.Combine(serverDir, PortFile), new Uri(url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a faster next start is lost.
        }
    }

    /// <summary>The embedded server while it starts, or the address --server named.</summary>
    public sealed class PendingServer
    {
        private readonly Task<EmbeddedServer>? start;
        private readonly Action<string>? log;
        private bool joined;
        private EmbeddedServer? server;

        internal PendingServer(string url, Task<EmbeddedServer>? start, Action<string>? log)
        {
            Url = url;
            this.start = start;
            this.log = log;
        }

        /// <summary>The server's base address, known before it is up; empty when it cannot start.</summary>
        public string Url { get; }

        /// <summary>Completes when the embedded server is up (or did not start); done at once with --server.</summary>
        public Task Ready => start ?? Task.CompletedTask;

        /// <summary>Once the server is up: where its damaged database was kept, or null.</summary>
        public Task<string?> DamagedStoreMovedTo => start == null
            ? Task.FromResult<string?>(null)
            : start.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result.DamagedStoreMovedTo : null, TaskScheduler.Default);

        /// <summary>
        /// Waits for the server and points the local address of <paramref name="settings"/> at it.
        /// Null with --server, or when it could not start. A second call returns the same server.
        /// </summary>
        public EmbeddedServer? Join(AppSettings settings)
        {
            if (joined) return server;
            joined = true;
            if (start == null)
            {
                settings.LocalhostUrl = Url;
                log?.Invoke("server: " + Url);
                return null;
            }
            try
            {
                server = start.GetAwaiter().GetResult();
                settings.LocalhostUrl = server.BaseUrl;
                return server;
            }
            catch (Exception)
            {
                // Whatever stopped it (logged as it happened), the app still opens and exits as usual:
                // with no server it finds itself offline and says so (the socket was closed).
                return null;
            }
        }
    }

    /// <summary>Builds the app's scene; its first frame runs the start-up.</summary>
    public static CompanionScene BuildScene(MainLoop loop, Platform.Services services, Platform.Ui.UiHost host)
    {
        var scene = new Scene(loop, services);
        CompanionScene? world = null;
        loop.Run(() => world = CompanionScene.Build(scene, host));
        return world!;
    }

    public static void StopServer(EmbeddedServer? server)
    {
        if (server == null) return;
        try
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Stopping at exit: its data is committed as it is written, so a failure here (a damaged
            // or full disk, a stop that timed out) must not turn the exit into an abort.
            Console.Error.WriteLine("the embedded server did not stop cleanly: " + e.Message);
        }
    }
}
