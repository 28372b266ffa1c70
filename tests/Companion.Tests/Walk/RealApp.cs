using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Real;
using Companion.Server;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>
/// The app's scene on the real embedded server over loopback, with preferences and files that
/// outlive a restart of the app, and a server that can be restarted on a new port over the same
/// data folder, as every run of the desktop app does. No keyring: a session lasts one run.
/// </summary>
public sealed class RealApp : IAsyncDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("companion-walk-").FullName;

    private RealApp()
    {
    }

    public EmbeddedServer Server { get; private set; } = null!;
    public HttpClientHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public MemoryFileStore Files { get; } = new();
    public FakeSystem System { get; } = new();
    public RecordingLog Log { get; private set; } = new();
    public ManagedAudio Audio { get; private set; } = null!;
    public AppRig Rig { get; private set; } = null!;
    public double RequestTimeoutSeconds { get; init; } = 10;

    /// <summary>The real client, counting what is on its way; it can fall silent so requests time out.</summary>
    public WalkLink Link { get; private set; } = null!;

    /// <summary>A first start, on which the user picks <paramref name="lang"/> from the language list, as a new user does.</summary>
    public static async Task<RealApp> StartAsync(string lang = "en", double timeout = 10)
    {
        var app = new RealApp { RequestTimeoutSeconds = timeout };
        app.Server = await EmbeddedServer.StartAsync(Path.Combine(app.dataDir, "server"), o => o.LoginAttemptsPerAddress = 100000);
        var rig = app.Start();
        Assert.True(app.Until(() => rig.Driver.IsVisible("item_lang_" + lang)), "no language list at the first start");
        rig.Driver.Tap("item_lang_" + lang);
        Assert.True(app.Until(() => rig.Prefs.GetString("lang") == lang), "the language pack did not install");
        app.Settle();
        return app;
    }

    /// <summary>Builds the app on the kept stores and runs its start-up until the greeting has come.</summary>
    public AppRig Start()
    {
        Audio?.Dispose();
        Audio = new ManagedAudio();
        Log = new RecordingLog();
        Link = new WalkLink(Http);
        Rig = new AppRig(new()
        {
            Lang = null, Prefs = Prefs, Files = Files, Http = Link, Images = new StbImageCodec(), Audio = Audio, System = System,
            Log = Log, Credentials = new MemoryCredentialStore(), ServerUrl = Server.BaseUrl,
            Settings = s => s.RequestTimeoutSeconds = RequestTimeoutSeconds,
        }).Start();
        Settle();
        return Rig;
    }

    /// <summary>The server stops and starts again on a new port over the same data, then the app starts again.</summary>
    public async Task<AppRig> RestartOnNewPortAsync()
    {
        string old = Server.BaseUrl;
        await Server.StopAsync();
        Server = await EmbeddedServer.StartAsync(Path.Combine(dataDir, "server"), o => o.LoginAttemptsPerAddress = 100000);
        Assert.NotEqual(old, Server.BaseUrl);
        return Start();
    }

    /// <summary>Frames until no request is on its way and nothing is loading (real time: the server is real).</summary>
    public void Settle(double seconds = 20)
    {
        var z = Rig.World.zorvik;
        Until(() => Link.InFlight == 0 && !z.panel_loading.ActiveInHierarchy, seconds);
        // A reply that has left the client still has to reach the loop.
        Until(() => false, 0.1);
    }

    /// <summary>Frames in real time until the condition holds: the server is real, so the app's own time limits run on the real clock.</summary>
    public bool Until(Func<bool> condition, double seconds = 20) => Rig.Loop.RunUntilInRealTime(condition, seconds);

    public async ValueTask DisposeAsync()
    {
        Audio?.Dispose();
        Http.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The server link of a walk: the real client, and a switch that makes the server fall silent.</summary>
public sealed class WalkLink(IHttp inner) : IHttp
{
    private int inFlight;
    private TaskCompletionSource awake = Done();

    /// <summary>What a post that waited out a silence gets: the client's own time-out, as a real silent server gives.</summary>
    public static readonly HttpResult TimedOut = HttpResult.Failure("timed out after 30 s");

    public TimeSpan Timeout { get => inner.Timeout; set => inner.Timeout = value; }

    /// <summary>Posts sent and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>While on, the server answers nothing: every post waits, and fails as timed out once it is off again (unless the app gave up first).</summary>
    public bool Silent
    {
        get => !awake.Task.IsCompleted;
        set
        {
            if (value && !Silent) awake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            else if (!value) awake.TrySetResult();
        }
    }

    public async Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default)
    {
        var gate = awake.Task;
        if (!gate.IsCompleted)
        {
            await gate.WaitAsync(ct);
            return TimedOut;
        }
        Interlocked.Increment(ref inFlight);
        try
        {
            return await inner.PostFormAsync(url, form, ct);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    public async Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            return await inner.GetAsync(url, progress, ct);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
