using Companion.Character;
using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.Testing;

/// <summary>
/// The one rig for scene-level tests: the app's own scene (<see cref="CompanionScene.Build"/>) on
/// fake services, a headless UI and a stepped clock. English and a scripted server by default.
/// <code>
/// var rig = new AppRig().Start();                        // builds nothing more: the first frame is the start-up
/// rig.Http.On("chat", AppRig.Reply("Hi!"));              // what the scripted server answers
/// rig.Say("hello");                                      // or rig.Driver.Type/Tap/Key as a user would
/// rig.Loop.Step(1);                                      // time passes only when stepped
/// new AppRig(new() { Develop = true, Audio = audio, Lang = null });   // develop build, own audio, first start
/// </code>
/// Preferences read while the screen is built (texts, the language) go in <see cref="AppRigOptions.Prefs"/>;
/// the others can be set on <see cref="Prefs"/> between the constructor and <see cref="Start"/>.
/// </summary>
public sealed class AppRig
{
    public AppRig(AppRigOptions? options = null)
    {
        options ??= new AppRigOptions();
        Prefs = options.Prefs ?? new MemoryPreferences();
        System = options.System ?? new FakeSystem();
        if (options.Lang != null) Prefs.SetString("lang", options.Lang);
        scripted = options.Http as ScriptedHttp ?? (options.Http == null ? new ScriptedHttp() : null);
        Services = Compose(options, Prefs, System, options.Http ?? scripted!);
        Loop = new TestLoop(Services);
        var host = options.Host?.Invoke(Loop.Loop);
        CompanionScene? world = null;
        Loop.Do(() => world = CompanionScene.Build(Loop.Scene, host));
        World = world!;
    }

    /// <summary>
    /// The services of a rig: what <paramref name="options"/> gives, fakes for the rest. Tests of
    /// the loop alone (<see cref="TestLoop"/>) run on these too, without the app's scene.
    /// </summary>
    public static Services FakeServices(AppRigOptions? options = null)
    {
        options ??= new AppRigOptions();
        return Compose(options, options.Prefs ?? new MemoryPreferences(), options.System ?? new FakeSystem(), options.Http ?? new ScriptedHttp());
    }

    private static Services Compose(AppRigOptions options, IPreferences prefs, FakeSystem system, IHttp http)
    {
        // No weather key unless a test asks for the weather: its request would mix into every test's traffic.
        var settings = new AppSettings { LocalhostUrl = options.ServerUrl, Develop = options.Develop, WeatherKeys = [] };
        options.Settings?.Invoke(settings);
        return new Services
        {
            Preferences = prefs,
            Files = options.Files ?? new MemoryFileStore(),
            Http = http,
            Images = options.Images ?? new FakeImageCodec(),
            Audio = options.Audio ?? new FakeAudio(),
            System = system,
            Logs = options.Logs ?? options.Log ?? new RecordingLog(),
            Settings = settings,
            Microphone = options.Microphone ?? NoDevices.Instance,
            Speech = options.Speech ?? NoDevices.Instance,
            FileChooser = options.FileChooser ?? NoDevices.Instance,
            DeepLinks = options.DeepLinks ?? NoDevices.Instance,
            Torch = options.Torch ?? NoDevices.Instance,
            Radio = options.Radio ?? NoDevices.Instance,
            Cameras = options.Cameras ?? NoDevices.Instance,
            Gyroscope = options.Gyroscope ?? NoDevices.Instance,
            Credentials = options.Credentials ?? new MemoryCredentialStore(),
        };
    }

    private readonly ScriptedHttp? scripted;

    /// <summary>The scripted server (the rig's default); a rig given a real client has none.</summary>
    public ScriptedHttp Http => scripted ?? throw new InvalidOperationException("this rig talks to a real server");
    public IPreferences Prefs { get; }
    public FakeSystem System { get; }
    public Services Services { get; }
    public TestLoop Loop { get; }
    public CompanionScene World { get; }
    public RecordingLog Log => Services.Logs as RecordingLog ?? throw new InvalidOperationException("this rig writes to a log of its own");
    public UiDriver Driver => World.host.Driver;
    public Command Command => World.command;

    /// <summary>The character set on screen.</summary>
    public character_manager Character => World.app.get_character()!;

    /// <summary>The text typed out in the speech area, and whether that area is open.</summary>
    public string Speech => Command.txt_show_chat.Text;
    public bool SpeechOpen => Command.panel_show_msg_chat.ActiveSelf;

    /// <summary>Runs the first frame: the app's start-up.</summary>
    public AppRig Start()
    {
        Loop.Step(1.0 / 60);
        return this;
    }

    /// <summary>Types a line into the chat input and sends it, as the send button does.</summary>
    public void Say(string line) => Loop.Do(() =>
    {
        Command.inp_command.Text = line;
        Command.send_command();
    });

    /// <summary>The chat log as "row name:text", oldest first.</summary>
    public List<string> LogRows() => Command.area_body_log_command.Children
        .Select(r => r.Name + ":" + (MainScreen.RowOf(r)?.text ?? "?"))
        .ToList();

    /// <summary>A chat reply record as the server sends it.</summary>
    public static string Reply(string chat, string id = "r1", string pater = "p1", string pater_type = "t1", string face = "1", string extra = "", string? edit = null) =>
        "{\"chat\":\"" + chat + "\",\"action\":1,\"url_edit\":\"" + (edit ?? "http://edit/" + id) + "\",\"id\":\"" + id +
        "\",\"pater\":\"" + pater + "\",\"pater_type\":\"" + pater_type + "\",\"face\":\"" + face + "\"" + extra + "}";
}

/// <summary>What an <see cref="AppRig"/> is built with; every service not given is a fake.</summary>
public sealed class AppRigOptions
{
    /// <summary>The stored language; null starts as a first run does, with the language list.</summary>
    public string? Lang { get; init; } = "en";

    /// <summary>A develop build (development links and tools shown).</summary>
    public bool Develop { get; init; }

    public string ServerUrl { get; init; } = "http://server.test";

    /// <summary>Further settings (import file, production host...).</summary>
    public Action<AppSettings>? Settings { get; init; }

    /// <summary>A real client for a real server; a <see cref="ScriptedHttp"/> of your own; null for a new scripted one.</summary>
    public IHttp? Http { get; init; }

    public IPreferences? Prefs { get; init; }
    public FakeSystem? System { get; init; }
    public IAudio? Audio { get; init; }
    public IFileStore? Files { get; init; }
    public IImageCodec? Images { get; init; }
    public IMicrophone? Microphone { get; init; }
    public ISpeechRecognizer? Speech { get; init; }
    public IFileChooser? FileChooser { get; init; }
    public IDeepLinks? DeepLinks { get; init; }
    public ITorch? Torch { get; init; }
    public IRadioStreamPlayer? Radio { get; init; }
    public ICameraDevices? Cameras { get; init; }
    public IGyroscope? Gyroscope { get; init; }
    public ICredentialStore? Credentials { get; init; }

    /// <summary>A log of the test's own (one kept across two rigs, say); a new one when null.</summary>
    public RecordingLog? Log { get; init; }

    /// <summary>Another log altogether (the desktop's file log); <see cref="AppRig.Log"/> is then not there.</summary>
    public Microsoft.Extensions.Logging.ILoggerFactory? Logs { get; init; }

    /// <summary>The window's UI host, made on the rig's loop; a headless one named "app" when null.</summary>
    public Func<MainLoop, UiHost>? Host { get; init; }
}
