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
    {
        if (!string.IsNullOrEmpty(options.Server))
        {
            settings.LocalhostUrl = options.Server.TrimEnd('/');
            log?.Invoke("server: " + settings.LocalhostUrl);
            return null;
        }
        var serverDir = Path.Combine(dataDir, "server");
        Directory.CreateDirectory(serverDir);
        try
        {
            var server = EmbeddedServer.StartAsync(serverDir, logging: serverLog is null ? null : b => b.AddProvider(new LineLoggerProvider(serverLog.Write)))
                .GetAwaiter().GetResult();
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
