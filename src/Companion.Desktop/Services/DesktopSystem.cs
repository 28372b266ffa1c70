/*
 * Answers the app's questions about the machine it runs on and carries out its few requests to it.
 * The constructor settles the device id once, from a file or freshly made; language, time and
 * network state are worked out when read, the network answer being held for a second. Opening an
 * address goes through one start step that refuses or launches, then a watch on the launched
 * process that both the plain and the awaitable call share. Quitting and staying awake are only
 * recorded here as properties for other code to read, and the clipboard passes through delegates
 * that may be set after construction.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>The desktop as the app's device: identity, language, network, clock, links, quitting.</summary>
public sealed class DesktopSystem : ISystem
{
    private const string DeviceIdFile = "device-id";

    private readonly ILogger log;
    private readonly string opener;
    private readonly Func<string?> serverUrl;
    private readonly object randomGate = new();
    private readonly Random random = Random.Shared;
    private NetworkReachability reachability;
    private long reachabilityCheckedAt;
    private bool reachabilityKnown;
    private string clipboard = "";

    /// <param name="dataDir">where the device id is kept</param>
    /// <param name="serverUrl">the server the app talks to; a server on this machine is reachable without a network</param>
    /// <param name="opener">the program that opens addresses, by name (looked up on PATH) or by path</param>
    public DesktopSystem(string dataDir, ILogger log, Func<string?>? serverUrl = null, string packageId = "com.companion.app", string opener = "xdg-open")
    {
        this.opener = opener;
        // Must be set before the device id is loaded below, because that step logs when the file
        // is damaged, unreadable or cannot be written.
        this.log = log;
        this.serverUrl = serverUrl ?? (() => null);
        PackageId = packageId;
        DeviceId = LoadOrCreateDeviceId(dataDir);
    }

    public string PackageId { get; }

    public string DeviceId { get; }

    /// <summary>
    /// The environment is a fallback, used only when the UI culture has no name, as with the
    /// invariant culture. Of the three variables the first one that is set is taken, so LC_ALL wins
    /// over LC_MESSAGES and LANG.
    /// </summary>
    public string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LC_MESSAGES") ?? Environment.GetEnvironmentVariable("LANG"));

    public NetworkReachability Reachability
    {
        get
        {
            // Asked often (the connectivity watcher); the interface list changes rarely.
            long now = Environment.TickCount64;
            // The flag forces a real check on the first read, when the stored time is still 0 and
            // says nothing. After that an answer is reused until it is 1000 ms old, so a network
            // change can go unseen for up to a second.
            if (!reachabilityKnown || now - reachabilityCheckedAt >= 1000)
            {
                reachability = CheckReachability();
                reachabilityCheckedAt = now;
                reachabilityKnown = true;
            }
            return reachability;
        }
    }

    public DateTime Now => DateTime.Now;

    public CultureInfo Culture => CultureInfo.CurrentCulture;

    public bool KeepAwake { get; set; }

    /// <summary>Set once the app asked to end; the window loop reads it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The window's clipboard, when it has one; otherwise a clipboard of this run.</summary>
    public Func<string?>? ReadClipboard { get; set; }

    public Action<string>? WriteClipboard { get; set; }

    public string Clipboard
    {
        // Falls back to the text last set in this run both when no reader is attached and when the
        // reader returns null.
        get => ReadClipboard?.Invoke() ?? clipboard;
        set
        {
            // Null becomes empty text, and the local copy is kept even when a window writer is
            // attached, so the getter has something to fall back on.
            clipboard = value ?? "";
            WriteClipboard?.Invoke(clipboard);
        }
    }

    public int RandomRange(int min, int max)
    {
        // The upper bound is exclusive: (0, 3) gives 0, 1 or 2. An empty or reversed range such as
        // (5, 5) or (5, 2) returns min, where Random.Next would throw for the reversed one.
        if (max <= min) return min;
        lock (randomGate) return random.Next(min, max);
    }

    public float RandomValue()
    {
        lock (randomGate) return random.NextSingle();
    }

    /// <summary>How long an opener is watched for a failing exit; a browser it runs may keep it going long after.</summary>
    public TimeSpan OpenWatch { get; init; } = TimeSpan.FromSeconds(30);

    public bool OpenUrl(string url)
    {
        var p = StartOpener(url);
        if (p == null) return false;
        // The result is not awaited: true here means only that the opener started. A failing exit
        // later reaches the log but not the caller; OpenUrlAsync is the call that reports it.
        _ = WatchOpener(p, url);
        return true;
    }

    public Task<bool> OpenUrlAsync(string url)
    {
        var p = StartOpener(url);
        return p == null ? Task.FromResult(false) : WatchOpener(p, url);
    }

    private Process? StartOpener(string url)
    {
        // An address starting with '-' would be read by the opener as an option.
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-') || url.Any(char.IsControl))
        {
            log.Warn($"open: refused address '{url}'");
            return null;
        }
        var program = Programs.Find(opener);
        if (program == null)
        {
            log.Warn($"open: no handler for addresses on this desktop (xdg-open missing); not opened: {url}");
            return null;
        }
        try
        {
            // Without the shell, and with the address added through ArgumentList, it reaches the
            // opener as one argument, so spaces, quotes or & in it are not interpreted on the way.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null) log.Warn("open: could not start xdg-open for " + url);
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"open: {e.Message}; not opened: {url}");
            return null;
        }
    }

    // False when the opener ends with a failing code within the watch; true when it succeeds or is still running.
    private async Task<bool> WatchOpener(Process p, string url)
    {
        // Not redirected: a browser started by the opener would hold the pipes open.
        var exited = p.WaitForExitAsync();
        // WhenAny returns whichever task ended first, so anything but the exit task means the
        // watch ran out with the opener still running.
        if (await Task.WhenAny(exited, Task.Delay(OpenWatch)).ConfigureAwait(false) != exited)
        {
            // The process object is still needed by the pending wait, so it is released only once
            // the opener ends, without holding up the caller.
            _ = exited.ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            return true;
        }
        // Read before Dispose, since the exit code is no longer available from a disposed process.
        int code = p.ExitCode;
        p.Dispose();
        if (code == 0) return true;
        log.Warn($"open: xdg-open found no handler (exit {code}) for {url}");
        return false;
    }

    public void Quit()
    {
        log.Info("quit requested");
        QuitRequested = true;
    }

    /// <summary>The platform's English name of a language: "Vietnamese", "ChineseSimplified", ... "Unknown".</summary>
    public static string LanguageName(CultureInfo? culture, string? lang = null)
    {
        // A named culture wins over the POSIX text. With no culture name, "pt_BR.UTF-8" becomes
        // "pt-BR", splits into "pt" and "BR", and gives "Portuguese".
        string tag = culture != null && !string.IsNullOrEmpty(culture.Name) ? culture.Name : FromPosix(lang);
        if (string.IsNullOrEmpty(tag)) return "Unknown";
        var parts = tag.Split('-', '_');
        string code = parts[0].ToLowerInvariant();
        if (code == "zh")
        {
            // Chinese is the one language where later parts of the tag matter: "zh-TW" and
            // "zh-Hant" give the traditional name, while "zh-CN" or a bare "zh" gives the
            // simplified one.
            bool traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p is "TW" or "HK" or "MO");
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return Names.TryGetValue(code, out var name) ? name : "Unknown";
    }

    private static string FromPosix(string? lang)
    {
        // "vi_VN.UTF-8" or "zh_TW@x" -> "vi-VN", "zh-TW"; "C" and "POSIX" say nothing.
        if (string.IsNullOrEmpty(lang)) return "";
        var s = lang.Split('.', '@')[0];
        return s is "C" or "POSIX" ? "" : s.Replace('_', '-');
    }

    /// <summary>
    /// Keys are compared exactly, so they must be lower case, as LanguageName makes the code before
    /// looking it up. Several codes may share one name, as "nb", "nn" and "no" do.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    private NetworkReachability CheckReachability()
    {
        // Asked anew on each check, so a changed server address counts from the next one. A local
        // server skips the interface list.
        if (IsLocalServer(serverUrl())) return NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                // One interface that is up and not loopback is enough, and it is reported as a
                // local network whatever its kind. Whether the server answers is not tested.
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            log.Warn("network: cannot list interfaces: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }

    private static bool IsLocalServer(string? url)
    {
        // A null or unparsable address is not local, which leaves the decision to the interface
        // list.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip);
    }

    private string LoadOrCreateDeviceId(string dataDir)
    {
        var path = Path.Combine(dataDir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                // The rule a stored id must meet, after trimming the newline written with it. A
                // new id is 32 hexadecimal digits and so passes; an empty or cut-off file with
                // fewer than 16 characters is replaced.
                if (existing.Length >= 16 && existing.All(char.IsAsciiLetterOrDigit)) return existing;
                log.Warn($"device id in {path} is damaged; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"device id: cannot read {path}: {e.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataDir);
            // Written beside the target and then renamed over it, so a crash midway leaves the old
            // file or none, not half an id. The flush comes before the rename so that the content
            // is on disk before the final name points to it.
            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n"));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"device id: cannot keep it in {path}, it will change next run: {e.Message}");
        }
        // Returned even when saving failed, so the app still has an id for this run.
        return id;
    }
}
