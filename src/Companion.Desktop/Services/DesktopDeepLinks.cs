using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// Links that open the app: the one on the command line, and those a second start passes on.
/// One app runs per user and data folder: it holds a lock on a file in the folder and listens on
/// a socket in the user's runtime folder named after the data folder (a socket path has a short
/// limit, a data folder may not), and a second start sends its link (or an empty line, "come to
/// the front") and exits. Links arrive on a listener thread and are raised on the loop by
/// <see cref="Poll"/>, once a frame.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinks, IDisposable
{
    /// <summary>Held by the app running on a data folder for as long as it runs.</summary>
    public const string LockFile = "companion.lock";

    // A link is an address with a JSON object in it; anything longer is not one.
    private const int MaxLink = 64 * 1024;

    private readonly ConcurrentQueue<string> arrived = new();
    private readonly ILogger log;
    private readonly string path;
    private Socket? listener;
    private FileStream? held_lock;
    private bool disposed;

    private DesktopDeepLinks(string path, string? startUrl, ILogger log)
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
    /// The socket of the app running on <paramref name="dataDir"/>: in $XDG_RUNTIME_DIR (else a
    /// folder of this user's in the temporary folder), named by a hash of the folder's full path.
    /// </summary>
    public static string SocketPath(string dataDir)
    {
        var full = Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        return Path.Combine(RuntimeDir(), "companion-" + hash + ".sock");
    }

    private static string RuntimeDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(xdg) && Directory.Exists(xdg)) return xdg;
        var own = Path.Combine(Path.GetTempPath(), "companion-" + Environment.UserName);
        Directory.CreateDirectory(own);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(own, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return own;
    }

    /// <summary>The folder's lock, or null when another app holds it.</summary>
    private static FileStream? TakeLock(string dataDir)
    {
        try
        {
            // FileShare.None is an exclusive lock that the system lets go of when the process ends, however it ends.
            return new FileStream(Path.Combine(dataDir, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Passes <paramref name="url"/> to the app already running on <paramref name="dataDir"/>.
    /// True when one took it (this start should then end); false when none runs.
    /// </summary>
    public static bool TryForward(string dataDir, string? url)
    {
        using (var free = TakeLock(dataDir))
        {
            if (free != null) return false;
        }
        var path = SocketPath(dataDir);
        // The running app may have taken the lock a moment ago and not be listening yet.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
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
                if (DateTime.UtcNow > deadline) return false;
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Takes the folder's lock and its socket (replacing a stale one) and starts listening.</summary>
    public static DesktopDeepLinks Listen(string dataDir, string? startUrl, ILogger log)
    {
        var links = new DesktopDeepLinks(SocketPath(dataDir), startUrl, log);
        links.held_lock = TakeLock(dataDir);
        if (links.held_lock == null) log.Warn("links: another start holds this data folder; links will reach that one");
        else links.Start();
        return links;
    }

    /// <summary>The start link only, without the socket.</summary>
    public static DesktopDeepLinks Detached(string? startUrl) => new("", startUrl, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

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
        held_lock?.Dispose();
        held_lock = null;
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
