/*
 * Builds a Zorvik with its language component and overlay on a TestLoop, backed by fakes that a
 * test can script and inspect. The constructor creates the objects, wires the overlay, and only
 * then loads the language and hides the panels, so a test begins with nothing showing. Tests act
 * through Do, let replies and animations advance with Frames, and read the outcome from the public
 * properties.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Framework;

/// <summary>The framework object with its overlay, on a test loop with fake services.</summary>
public sealed class OverlayFixture
{
    public OverlayFixture(OS os = OS.Window, ModelApp model = ModelApp.Publish)
    {
        // Property initialisers run before the constructor body, so the four fakes already exist
        // here.
        Services = TestServices.Create(Http, Prefs, System, files: Files);
        Loop = new TestLoop(Services);
        var obj = Loop.Scene.Create("Zorvik");
        Z = obj.AddComponent(new Zorvik());
        Lang = obj.AddComponent(new Zorvik_lang());
        Z.lang = Lang;
        Z.os_app = os;
        Z.s_os = os.ToString().ToLowerInvariant();
        Z.model_app = model;
        Host = new UiHost(Loop.Loop, "app");
        Root = Host.Canvas;
        // Needs Root, and has to come before load_lang and hide_all_panel, which work on the
        // elements it creates.
        Wire();
        Loop.Do(() =>
        {
            Lang.load_lang(Z);
            Z.hide_all_panel();
        });
    }

    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System { get; } = new();
    public MemoryFileStore Files { get; } = new();
    public Services Services { get; }
    public TestLoop Loop { get; }
    public Zorvik Z { get; }
    public Zorvik_lang Lang { get; }
    public Canvas Root { get; }
    public UiHost Host { get; }
    public UiDriver Driver => Host.Driver;
    /// <summary>
    /// No log is passed to TestServices.Create, so this cast relies on its default being a
    /// RecordingLog.
    /// </summary>
    public RecordingLog Log => (RecordingLog)Services.Log;

    /// <summary>
    /// Counts full closes of the overlay. The hide_all_panel call in the constructor does not add
    /// to it, so a test starts at 0.
    /// </summary>
    public int AfterCloseRuns { get; private set; }

    public void Do(Action a) => Loop.Do(a);

    /// <summary>
    /// The default of 3 frames at 1/60 s advances the loop by 50 ms.
    /// </summary>
    public void Frames(int n = 3)
    {
        for (int i = 0; i < n; i++) Loop.Frame(1f / 60);
    }

    /// <summary>
    /// Reads the element's own flag and not its parents', so a panel can be up under a hidden
    /// overlay. Null counts as down.
    /// </summary>
    public static bool Up(Element? e) => e != null && e.ActiveSelf;

    /// <summary>The rows of the list box, then those of the exit panel.</summary>
    public List<Zorvik_item_app> Rows =>
        Z.area_body_box!.Children.Concat(Z.area_app_other_exit!.Children)
            .Select(r => r.GetComponent<Zorvik_item_app>()!).ToList();

    private void Wire()
    {
        OverlayBuilder.Build(Z, Root);
        Z.panel_account_login = Root.Add(new Panel("panel_account_login"));
        Z.panel_account_lost_password = Root.Add(new Panel("panel_account_lost_password"));
        Z.act_after_close_all_box = () => AfterCloseRuns++;
        Lang.img_icon_lang_login = Root.Add(new ImageView("img_icon_lang_login"));
    }
}
