using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>The app's own scene on fake services, started by its first frame.</summary>
internal sealed class SpineRig
{
    public SpineRig(bool develop = false)
    {
        Prefs.SetString("lang", "en");
        Services = TestServices.Create(http: Http, prefs: Prefs, system: System, settings: new AppSettings
        {
            LocalhostUrl = "http://server.test",
            Develop = develop,
        });
        Loop = new TestLoop(Services);
        World = CompanionScene.Build(Loop.Scene);
    }

    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System { get; } = new();
    public Services Services { get; }
    public TestLoop Loop { get; }
    public CompanionScene World { get; }
    public RecordingLog Log => (RecordingLog)Services.Log;

    /// <summary>Runs the first frame: the app's start-up.</summary>
    public SpineRig Start()
    {
        Loop.Step(1.0 / 60);
        return this;
    }

    /// <summary>Types a line into the chat input and sends it, as the send button does.</summary>
    public void Say(string line) => Loop.Do(() =>
    {
        World.command.inp_command!.text = line;
        World.command.send_command();
    });

    public List<string> LogRows() => World.command.area_body_log_command!.children
        .Select(r => r.name + ":" + (MainScreen.RowOf(r)?.text ?? "?"))
        .ToList();

    public static string Reply(string chat, string id = "r1", string pater = "p1", string pater_type = "t1", string extra = "") =>
        "{\"chat\":\"" + chat + "\",\"action\":1,\"url_edit\":\"http://edit/" + id + "\",\"id\":\"" + id +
        "\",\"pater\":\"" + pater + "\",\"pater_type\":\"" + pater_type + "\",\"face\":\"1\"" + extra + "}";
}
