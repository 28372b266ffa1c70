using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Companion.Platform;

namespace Companion.Desktop.Services;

/// <summary>
/// Links that open the app: the one on the command line, and those a second start passes on.
/// One app runs per data folder: it listens on a socket there, and a second start sends its link
/// (or an empty line, "come to the front") and exits. Links arrive on a listener thread and are
/// raised on the loop by <see cref="Poll"/>, once a frame.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinks, IDisposable
{
    public const string SocketFile = "companion.sock";

    // A link is an address with a JSON object in it; anything longer is not one.
    private const int MaxLink = 64 * 1024;

    private readonly ConcurrentQueue<string> arrived = new();
    private readonly ILog log;
    private readonly string path;
    private Socket? listener;
    private bool disposed;

    private DesktopDeepLinks(string path, string? startUrl, ILog log)
    {
        this.path = path;
        this.log = log;
        StartUrl = string.IsNullOrEmpty(startUrl) ? null : startUrl;
    }

    public string? StartUrl { get; }

    /// <summary>Raised on the loop for each link passed on by a later start.</summary>
    public event Action<string>? Activated;

    /// <summary>Raised on the loop when a later start asked this one to come to the front.</summary>
    public event Action? FocusRequested;

    /// <summary>Raised on the loop with the local path of a file a later start was opened with (a command file to import).</summary>
    public event Action<string>? FileOpened;

    /// <summary>What a start opened with <paramref name="path"/> passes on: the file's address.</summary>
    public static string FileLink(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>Something arrived that <see cref="Poll"/> would raise.</summary>
    public bool HasPending => !arrived.IsEmpty;

    /// <summary>True while this app holds the folder's socket.</summary>
    public bool Listening => listener != null;

    /// <summary>
    /// Passes <paramref name="url"/> to the app already running on <paramref name="dataDir"/>.
    /// True when one took it (this start should then end); false when none runs.
    /// </summary>
    public static bool TryForward(string dataDir, string? url)
    {
        var path = Path.Combine(dataDir, SocketFile);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes((url ?? "").Replace('\n', ' ') + "\n"));
            s.Shutdown(SocketShutdown.Send);
            // Wait for the running app to read the line before going away.
            var buffer = new byte[1];
            s.ReceiveTimeout = 5000;
            return s.Receive(buffer) == 1;
        }
        catch (SocketException)
        {
            // Left by an app that ended without cleaning up: nobody is listening.
            return false;
        }
    }

    /// <summary>Takes the folder's socket (replacing a stale one) and starts listening.</summary>
    public static DesktopDeepLinks Listen(string dataDir, string? startUrl, ILog log)
    {
        var links = new DesktopDeepLinks(Path.Combine(dataDir, SocketFile), startUrl, log);
        links.Start();
        return links;
    }

    /// <summary>The start link only, without the socket.</summary>
    public static DesktopDeepLinks Detached(string? startUrl) => new(SocketFile, startUrl, new NullLog());

    /// <summary>Raises the links and focus requests that arrived since the last call. Call on the loop.</summary>
    public void Poll()
    {
        while (arrived.TryDequeue(out var url))
        {
            if (url.Length == 0) FocusRequested?.Invoke();
            else if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var file) && file.IsFile) FileOpened?.Invoke(file.LocalPath);
            else Activated?.Invoke(url);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (listener == null) return;
        listener.Dispose();
        listener = null;
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    private void Start()
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            // Only this user may pass links to this app.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(8);
            listener = s;
            _ = Task.Run(AcceptLoopAsync);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warn($"links: cannot listen on {path} ({e.Message}); links from a second start will not reach this one");
        }
    }

    private async Task AcceptLoopAsync()
    {
        var s = listener;
        while (s != null && !disposed)
        {
            Socket client;
            try
            {
                client = await s.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ReadAsync(client));
        }
    }

    private async Task ReadAsync(Socket client)
    {
        using (client)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                var data = new List<byte>();
                var buffer = new byte[4096];
                while (data.Count <= MaxLink)
                {
                    int n = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    data.AddRange(buffer.AsSpan(0, n));
                    if (buffer.AsSpan(0, n).Contains((byte)'\n')) break;
                }
                if (data.Count > MaxLink)
                {
                    log.Warn("links: a passed link was too long; dropped");
                    return;
                }
                var text = Encoding.UTF8.GetString(data.ToArray());
                int end = text.IndexOf('\n');
                var url = (end >= 0 ? text[..end] : text).Trim();
                arrived.Enqueue(url);
                log.Info(url.Length == 0 ? "links: a second start asked for the window" : $"links: a second start passed on a link ({url.Length} characters)");
                await client.SendAsync(new byte[] { 1 }, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                log.Warn("links: a second start went away before passing its link: " + e.Message);
            }
        }
    }
}

internal sealed class NullLog : ILog
{
    public void Info(string message)
    {
    }

    public void Warn(string message)
    {
    }

    public void Error(string message)
    {
    }
}
