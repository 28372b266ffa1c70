using System.Collections.Concurrent;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Server;
using Companion.Testing;
using Microsoft.Extensions.Logging;

namespace Companion.Tests.Framework;

/// <summary>
/// The real HTTP client, recording each form it posts; a function can be held back (its reply
/// waits until released) or made to fail as a dropped connection does.
/// </summary>
public sealed class RecordingHttp(IHttp inner) : IHttp
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();

    public TimeSpan Timeout { get => inner.Timeout; set => inner.Timeout = value; }

    public ConcurrentQueue<PostedForm> Posts { get; } = new();

    /// <summary>Functions whose next posts fail without reaching the server.</summary>
    public HashSet<string> Failing { get; } = new();

    public IEnumerable<PostedForm> PostsOf(string function) => Posts.Where(p => p.Function == function);

    public void Hold(string function) => held[function] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string function)
    {
        if (held.TryRemove(function, out var gate)) gate.TrySetResult();
    }

    public async Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default)
    {
        var posted = new PostedForm(url, form.Fields.ToList());
        Posts.Enqueue(posted);
        if (Failing.Contains(posted.Function)) return HttpResult.Failure("Connection refused");
        Interlocked.Increment(ref inFlight);
        try
        {
            var result = await inner.PostFormAsync(url, form, ct);
            if (held.TryGetValue(posted.Function, out var gate)) await gate.Task.WaitAsync(ct);
            return result;
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private int inFlight;

    /// <summary>Posts sent and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default) => inner.GetAsync(url, progress, ct);
}

/// <summary>A credential store that keeps its secrets across restarts of the app within a test.</summary>
public sealed class KeptCredentials : ICredentialStore
{
    public Dictionary<string, string> Values { get; } = new();

    public string? Get(string key) => Values.GetValueOrDefault(key);

    public void Set(string key, string value) => Values[key] = value;

    public void Delete(string key) => Values.Remove(key);
}

/// <summary>Server log lines, kept to be searched for secrets.</summary>
public sealed class ServerLogLines : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Capture(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Capture(ServerLogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var structured = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(";", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{structured}] {exception}");
        }
    }
}

/// <summary>
/// The whole app scene against the real embedded server on loopback, with memory preferences and
/// files that survive a restart of the app (<see cref="Restart"/>).
/// </summary>
public sealed class AccountRig : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "companion-accounts-" + Guid.NewGuid().ToString("N"));
    private HttpClientHttp client = null!;

    public EmbeddedServer Server { get; private set; } = null!;
    public ServerLogLines ServerLog { get; } = new();
    public RecordingHttp Http { get; private set; } = null!;
    public MemoryPreferences Prefs { get; } = new();
    public MemoryFileStore Files { get; } = new();
    public FakeSystem System { get; } = new();
    public FakeFileChooser Chooser { get; } = new();
    public ICameraDevices? Cameras { get; set; }
    public ICredentialStore Credentials { get; set; } = new KeptCredentials();
    /// <summary>The app's scene of the current start (a restart builds another).</summary>
    public AppRig Rig { get; private set; } = null!;
    public RecordingLog Log => Rig.Log;
    public TestLoop Loop => Rig.Loop;
    public CompanionScene World => Rig.World;
    public Zorvik Z => World.zorvik;
    public UiDriver Driver => World.host.Driver;
    public string TempDir => dataDir;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        Server = await EmbeddedServer.StartAsync(Path.Combine(dataDir, "server"), o => o.LoginAttemptsPerAddress = 1000, logging: b =>
        {
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddFilter("Microsoft", LogLevel.Trace);
            b.AddProvider(ServerLog);
        });
        client = new HttpClientHttp();
        Http = new RecordingHttp(client);
        Prefs.SetString("lang", "en");
        Prefs.SetString("lang_name", "English");
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Builds the app on the kept stores and runs its start-up (the greeting is answered).</summary>
    public AccountRig Start()
    {
        Rig = new AppRig(new()
        {
            Lang = null, Prefs = Prefs, Files = Files, Http = Http, Images = new StbImageCodec(), System = System,
            Credentials = Credentials, FileChooser = Chooser, ServerUrl = Server.BaseUrl, Cameras = Cameras,
        });
        Rig.Start();
        // The greeting comes through the framework's one reply handler: it is answered before a test signs in.
        Until(() => Http.InFlight == 0 && !Up(Z.panel_loading) && World.command.area_body_log_command.Children.Any(r => r.Name == "item_log_pc"), "the start-up requests did not finish");
        Loop.Do(() => Z.close());
        return this;
    }

    /// <summary>Starts the app again on the same preferences, files and keyring.</summary>
    public AccountRig Restart() => Start();

    public static bool Up(Element? e) => e != null && e.ActiveInHierarchy;

    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        Assert.True(Loop.RunUntil(condition, seconds), what + "; log: " + string.Join(" | ", Log.Lines.TakeLast(6)));
        // A reply that has left the client still has to reach the loop, from another thread.
        Loop.RunUntil(() => false, 0.25);
    }

    /// <summary>Frames until every account request has been answered and the loading indicator is gone.</summary>
    public void Settle() => Until(() => Http.InFlight == 0 && !Up(Z.panel_loading), "the server did not answer");

    /// <summary>Registers an account straight at the server, as another device would.</summary>
    public async Task Register(string user, string password, string lang = "en", string name = "", string sex = "0")
    {
        var form = new RequestForm().AddField("function", "register").AddField("lang", lang)
            .AddField("user_name", user).AddField("password", password).AddField("name", name).AddField("sex", sex);
        var result = await client.PostFormAsync(Server.ActionUrl, form);
        Assert.True(result.Ok, result.Error);
        Assert.Contains("\"error\":\"0\"", result.Text.Replace(" ", ""));
    }

    /// <summary>Opens the login panel from the main screen's button and signs in as a user would.</summary>
    public void SignIn(string user, string password)
    {
        Driver.Tap("btn_show_login");
        Until(() => Up(Z.panel_account_login), "the login panel did not open");
        Driver.Type("inp_login_username", user);
        Driver.Type("inp_login_password", password);
        Driver.Tap("btn_login");
        Settle();
    }

    /// <summary>The texts of the information list's rows: "title=value", function rows by their action.</summary>
    public List<string> InfoRows() => Z.area_body_box.Children
        .Select(r => r.GetComponent<Zorvik_item_user_info>())
        .Where(i => i != null)
        .Select(i => i!.row.Name.StartsWith("btn_", StringComparison.Ordinal) ? i.row.Name : i.txt_title!.Text + "=" + i.txt_value!.Text)
        .ToList();

    public List<Zorvik_item_user_edit> FieldRows() => Z.get_field_rows().ToList();

    /// <summary>The message box's text; the box must be showing.</summary>
    public string MessageText => Up(Z.panel_msg) ? Z.msg_txt.Text : "(no message shown)";
}
