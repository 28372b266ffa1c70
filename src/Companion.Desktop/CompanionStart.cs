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
    public static EmbeddedServer? StartServer(DesktopOptions options, string dataDir, AppSettings settings, Action<string>? log = null, ServerLogRelay? serverLog = null)
        => BeginServer(options, dataDir, log, serverLog).Join(settings);

    /// <summary>
    /// Starts the embedded server on a thread of its own, so the window, the fonts and the scene get
    /// ready beside it; <see cref="PendingServer.Join"/> waits for it before the app's first request.
    /// </summary>
    public static PendingServer BeginServer(DesktopOptions options, string dataDir, Action<string>? log = null, ServerLogRelay? serverLog = null)
    {
        if (!string.IsNullOrEmpty(options.Server)) return new PendingServer(options.Server.TrimEnd('/'), null, log);
        var serverDir = Path.Combine(dataDir, "server");
        var start = Task.Run(() =>
        {
            Directory.CreateDirectory(serverDir);
            return EmbeddedServer.StartAsync(serverDir, logging: serverLog is null ? null : b => b.AddProvider(new LineLoggerProvider(serverLog.Write)));
        });
        return new PendingServer(null, start, log);
    }

    /// <summary>The embedded server while it starts, or the address --server named.</summary>
    public sealed class PendingServer
    {
        private readonly string? remote;
        private readonly Task<EmbeddedServer>? start;
        private readonly Action<string>? log;
        private bool joined;
        private EmbeddedServer? server;

        internal PendingServer(string? remote, Task<EmbeddedServer>? start, Action<string>? log)
        {
            this.remote = remote;
            this.start = start;
            this.log = log;
        }

        /// <summary>
        /// Waits for the server and points the local address of <paramref name="settings"/> at it
        /// (on the caller's thread, so the scene reads a settled address). Null with --server, or
        /// when it could not start. A second call returns the same server.
        /// </summary>
        public EmbeddedServer? Join(AppSettings settings)
        {
            if (joined) return server;
            joined = true;
            if (remote != null)
            {
                settings.LocalhostUrl = remote;
                log?.Invoke("server: " + remote);
                return null;
            }
            try
            {
                server = start!.GetAwaiter().GetResult();
                settings.LocalhostUrl = server.BaseUrl;
                log?.Invoke("embedded server: " + server.BaseUrl);
                return server;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                // The app still opens; with no server it finds itself offline and says so.
                log?.Invoke("the embedded server did not start: " + e.Message);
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
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopping at exit: nothing left to save.
        }
    }
}
