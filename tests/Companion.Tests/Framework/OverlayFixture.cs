using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Framework;

/// <summary>
/// The framework object with its overlay, as the app's own scene builds it (an <see cref="AppRig"/>),
/// with every other scene object held still: the framework is tested on its own, without the
/// app's start-up, but wired exactly as it runs.
/// </summary>
public sealed class OverlayFixture
{
    /// <param name="http">a client of the test's own instead of <see cref="Http"/></param>
    public OverlayFixture(OS os = OS.Window, ModelApp model = ModelApp.Publish, IHttp? http = null)
    {
        Rig = new AppRig(new() { Http = http ?? Http, Prefs = Prefs, System = System, Files = Files, Develop = model == ModelApp.Develope });
        foreach (var o in Rig.Loop.Scene.Objects)
            if (o.name != "Zorvik") o.SetActive(false);
        Z = Rig.World.zorvik;
        Lang = Z.lang;
        Z.os_app = os;
        Z.s_os = os.ToString().ToLowerInvariant();
        Z.model_app = model;
        Z.act_after_close_all_box = () => AfterCloseRuns++;
        Loop.Do(() =>
        {
            Rig.World.app.panel_main.SetActive(false);
            Lang.load_lang(Z);
            Z.hide_all_panel();
            Z.camera_photo.load_camera();
        });
    }

    public AppRig Rig { get; }
    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System { get; } = new();
    public MemoryFileStore Files { get; } = new();
    public Services Services => Rig.Services;
    public TestLoop Loop => Rig.Loop;
    public Zorvik Z { get; }
    public Zorvik_lang Lang { get; }
    public Canvas Root => Rig.World.canvas;
    public UiHost Host => Rig.World.host;
    public UiDriver Driver => Host.Driver;
    public RecordingLog Log => Rig.Log;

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
        Z.area_body_box.Children.Concat(Z.area_app_other_exit.Children)
            .Select(r => r.GetComponent<Zorvik_item_app>()!).ToList();
}
