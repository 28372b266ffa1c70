using System.Text.Json;
using Companion.Desktop.Audio;
using Companion.Platform;
using Companion.Platform.Real;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// The real services of the desktop app, made from the command line and the data directory:
/// preferences.db, files/, companion.log and device-id live there. Dispose at exit.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string PreferencesFile = "preferences.db";
    public const string FilesFolder = "files";
    public const string LogFile = "companion.log";

    private readonly IDisposable? audio;

    private DesktopServices(Platform.Services services, SqlitePreferences preferences, FolderFileStore files, HttpClientHttp http, DesktopSystem system, FileLog log, IDisposable? audio)
    {
        this.audio = audio;
        Services = services;
        Preferences = preferences;
        Files = files;
        Http = http;
        System = system;
        Log = log;
    }

    public Platform.Services Services { get; }
    public SqlitePreferences Preferences { get; }
    public FolderFileStore Files { get; }
    public HttpClientHttp Http { get; }
    public DesktopSystem System { get; }
    public FileLog Log { get; }

    /// <summary>The link the app was opened with and those later starts pass on; call Poll once a frame.</summary>
    public DesktopDeepLinks DeepLinks { get; private init; } = null!;

    /// <summary>File dialogs and the files dropped on the window.</summary>
    public DesktopFileChooser FileChooser { get; private init; } = null!;

    /// <param name="audio">the audio service; by default the managed mixer on the sound device (silent without one)</param>
    /// <param name="settings">settings of this run; made from the options when not given</param>
    /// <param name="log">the log, when it was opened before (to give the embedded server too); companion.log in the data folder when not given</param>
    public static DesktopServices Create(DesktopOptions options, string dataDir, IAudio? audio = null, AppSettings? settings = null, FileLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(dataDir);
        settings ??= SettingsFrom(options);
        log ??= OpenLog(options, dataDir);
        ILogger L(string category) => log.CreateLogger("Companion.Desktop." + category);
        log.Info($"start: data in {dataDir}");
        var preferences = new SqlitePreferences(Path.Combine(dataDir, PreferencesFile), L("Preferences"), Companion.Commands.Command_storage.SlotFields);
        settings.DamagedPreferencesMovedTo = preferences.MovedAside;
        // The embedded server takes a new port each run and the stored addresses follow it in the
        // first update: their search among the taught commands starts now, beside the window opening.
        string lastServer = preferences.GetString(Companion.Framework.Zorvik.key_server_url, "");
        if (lastServer.Length > 0 && lastServer != settings.LocalhostUrl.TrimEnd('/')) preferences.SearchAhead(lastServer);
        var files = new FolderFileStore(Path.Combine(dataDir, FilesFolder), L("Files"));
        var cache = new FolderFileStore(CachedFileStore.CacheDir(options, dataDir), L("Files"));
        CachedFileStore.MoveOldCopies(files, cache);
        var http = new HttpClientHttp();
        IDisposable? ownedAudio = null;
        if (audio == null)
        {
            var managed = DesktopAudio.Create(L("Audio"));
            ownedAudio = managed;
            audio = managed;
        }
        var microphone = OpenMicrophone(options, L("Microphone"));
        if (microphone is IDisposable ownedMicrophone) ownedAudio = new Owned(ownedAudio, ownedMicrophone);
        ICameraDevices cameras = options.Camera != null ? new FolderCamera(options.Camera, new StbImageCodec(), L("Camera")) : SdlCamera.Create(L("Camera"));
        if (cameras is IDisposable ownedCameras) ownedAudio = new Owned(ownedAudio, ownedCameras);
        ISpeechRecognizer speech = PocketSphinxRecognizer.Create(microphone, L("Speech"), LaterKnownPhrases(L("Speech"))) is { } sphinx ? sphinx : NoDevices.Instance;
        var fileChooser = new DesktopFileChooser();
        // Automated runs (screenshots, scripts) leave the folder's socket to an app the user runs.
        var deepLinks = options.Automated ? DesktopDeepLinks.Detached(options.DeepLink) : DesktopDeepLinks.Listen(dataDir, options.DeepLink, L("DeepLinks"));
        var system = new DesktopSystem(dataDir, L("System"), () => settings.UseProduction ? settings.ProductionUrl : settings.LocalhostUrl);
        var services = new Platform.Services
        {
            Preferences = preferences,
            Files = new CachedFileStore(files, cache),
            Http = http,
            Images = new StbImageCodec(),
            Audio = audio,
            Radio = DesktopRadio.Create(audio, L("Radio")),
            Microphone = microphone,
            Cameras = cameras,
            Speech = speech,
            Gyroscope = SdlGyroscope.Create(L("Gyroscope")),
            System = system,
            Logs = log,
            Credentials = SecretToolCredentialStore.Create(L("Credentials")),
            Settings = settings,
            FileChooser = fileChooser,
            DeepLinks = deepLinks,
        };
        return new DesktopServices(services, preferences, files, http, system, log, ownedAudio) { FileChooser = fileChooser, DeepLinks = deepLinks };
    }

    /// <summary>companion.log in <paramref name="dataDir"/>, on the console too in development builds.</summary>
    public static FileLog OpenLog(DesktopOptions options, string dataDir) => new(Path.Combine(dataDir, LogFile), toConsole: options.Develop);

    /// <summary>The sound file of --microphone (a refused one is reported), else the desktop's own microphones.</summary>
    /// <param name="clock">seconds for the file's sound; the wall clock by default (a benchmark may run it faster)</param>
    public static IMicrophone OpenMicrophone(DesktopOptions options, ILogger log, Func<double>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        // The knock detector and voice input listen at the same time.
        if (options.Microphone == null) return SharedMicrophone.Wrap(SdlMicrophone.Create(log));
        if (clock == null)
        {
            var watch = global::System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        var file = FileMicrophone.Open(options.Microphone, clock, out var error);
        if (file != null) return SharedMicrophone.Wrap(file);
        // The app still runs, as on a desktop without a microphone.
        log.Warn("--microphone: " + error);
        Console.Error.WriteLine("--microphone: " + error + "; running without a microphone");
        return NoDevices.Instance;
    }

    /// <summary>What the embedded server knows to answer in English, and its song titles: the recognizer leans toward them.</summary>
    /// <summary>The known phrases, read only when the recognizer first needs them.</summary>
    private static IEnumerable<string> LaterKnownPhrases(ILogger log)
    {
        foreach (var p in KnownPhrases(log)) yield return p;
    }

    public static List<string> KnownPhrases(ILogger log)
    {
        var phrases = new List<string>();
        string dir = Path.Combine(AppContext.BaseDirectory, "content");
        try
        {
            using (var brain = JsonDocument.Parse(ReadBounded(Path.Combine(dir, "brain.json"))))
            {
                foreach (var rule in brain.RootElement.GetProperty("rules").EnumerateArray())
                {
                    if (rule.GetProperty("lang").GetString() != "en") continue;
                    foreach (var k in rule.GetProperty("keywords").EnumerateArray()) phrases.Add(k.GetString() ?? "");
                }
            }
            using var songs = JsonDocument.Parse(ReadBounded(Path.Combine(dir, "songs.json")));
            foreach (var song in songs.RootElement.EnumerateArray())
                if (song.TryGetProperty("name", out var name)) phrases.Add(name.GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Info("speech: no known phrases from the server's content (" + e.Message + ")");
        }
        return phrases;
    }

    private static byte[] ReadBounded(string path)
    {
        const long limit = 16L * 1024 * 1024;
        if (new FileInfo(path).Length > limit) throw new IOException(path + " is too large");
        return File.ReadAllBytes(path);
    }

    /// <summary>Two things disposed together, the later first.</summary>
    private sealed class Owned(IDisposable? first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            second.Dispose();
            first?.Dispose();
        }
    }

    public static AppSettings SettingsFrom(DesktopOptions options)
    {
        var s = new AppSettings { Develop = options.Develop, ImportFile = options.ImportFile };
        if (!string.IsNullOrEmpty(options.Server)) s.LocalhostUrl = options.Server.TrimEnd('/');
        if (Environment.GetEnvironmentVariable("COMPANION_PROJECT_URL") is { Length: > 0 } project) s.ProjectUrl = project;
        // The online weather service, when wanted, comes from the environment: its key stays out of the source.
        if (Environment.GetEnvironmentVariable("COMPANION_WEATHER_URL") is { Length: > 0 } weather) s.WeatherUrl = weather.TrimEnd('/');
        if (Environment.GetEnvironmentVariable("COMPANION_WEATHER_ICON_URL") is { Length: > 0 } icons) s.WeatherIconUrl = icons.TrimEnd('/');
        if (Environment.GetEnvironmentVariable("COMPANION_WEATHER_KEYS") is { Length: > 0 } keys)
            s.WeatherKeys = keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return s;
    }

    /// <summary>Closes every service, each whatever the one before did: nothing at exit turns it into an abort.</summary>
    public void Dispose()
    {
        Log.Info("exit");
        foreach (var close in new Action[] { DeepLinks.Dispose, () => audio?.Dispose(), Http.Dispose, Preferences.Dispose, Log.Dispose })
        {
            try
            {
                close();
            }
            catch (Exception e)
            {
                // Everything was written as it changed; what failed here (a full disk, a device gone) cannot be mended at exit.
                Console.Error.WriteLine("exit: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
