using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Framework;

/// <summary>The framework object with its overlay, on a test loop with fake services.</summary>
public sealed class OverlayFixture
{
    public OverlayFixture(OS os = OS.Window, ModelApp model = ModelApp.Publish)
    {
        Services = TestServices.Create(Http, Prefs, System, files: Files);
        Loop = new TestLoop(Services);
        var obj = Loop.Scene.Create("Zorvik");
        Z = obj.AddComponent(new Zorvik());
        Lang = obj.AddComponent(new Zorvik_lang());
        Z.lang = Lang;
        Z.os_app = os;
        Z.s_os = os.ToString().ToLowerInvariant();
        Z.model_app = model;
        Root = new Element { name = "root" };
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
    public Element Root { get; }
    public RecordingLog Log => (RecordingLog)Services.Log;

    public int AfterCloseRuns { get; private set; }

    public void Do(Action a) => Loop.Do(a);

    public void Frames(int n = 3)
    {
        for (int i = 0; i < n; i++) Loop.Frame(1f / 60);
    }

    public static bool Up(Element? e) => e != null && e.activeSelf;

    public List<Zorvik_item_app> Rows { get; } = new();

    private void Wire()
    {
        var z = Z;
        z.overlay = Root.Add(new Element { name = "overlay" });
        z.panel_msg = z.overlay.Add(new Element { name = "panel_msg" });
        z.icon_msg_img = z.panel_msg.Add(new ImageView());
        z.msg_title = z.panel_msg.Add(new Label());
        z.msg_txt = z.panel_msg.Add(new Label());
        z.panel_msg_btn = z.panel_msg.Add(new Element());
        z.msg_btn_template = new RowTemplate("btn_msg", () => new Button());
        z.icon_msg_alert = new Picture(1, 1) { name = "alert" };
        z.icon_msg_error = new Picture(1, 1) { name = "error" };
        z.icon_msg_success = new Picture(1, 1) { name = "success" };
        z.icon_zorvik = new Picture(1, 1) { name = "zorvik" };
        z.panel_loading = z.overlay.Add(new Element());
        z.slider_loading = z.panel_loading.Add(new ProgressBar());
        z.panel_box = z.overlay.Add(new Element());
        z.txt_box_title = z.panel_box.Add(new Label());
        z.img_box_icon = z.panel_box.Add(new ImageView());
        z.button_box_close = z.panel_box.Add(new Button());
        z.button_box_search = z.panel_box.Add(new Button());
        z.ScrollRect_box = z.panel_box.Add(new ScrollView());
        z.area_body_box = z.ScrollRect_box.Add(new ListArea());
        z.panel_search = z.overlay.Add(new Element());
        z.inp_search = z.panel_search.Add(new InputField());
        z.txt_search_tip = z.panel_search.Add(new Label());
        z.panel_share = z.overlay.Add(new Element());
        z.inp_link_share = z.panel_share.Add(new InputField());
        z.panel_rate = z.overlay.Add(new Element());
        z.panel_exit = z.overlay.Add(new Element());
        z.panel_exit_app_other = z.panel_exit.Add(new Element());
        z.area_app_other_exit = z.panel_exit_app_other.Add(new ListArea());
        z.panel_account_login = z.overlay.Add(new Element());
        z.panel_account_lost_password = z.overlay.Add(new Element());
        var template = new RowTemplate("item_app", () =>
        {
            var e = new Button();
            var item = new Zorvik_item_app(z, e)
            {
                txt_name = e.Add(new Label { text = "template" }),
                img_icon = e.Add(new ImageView()),
                img_background = e.Add(new ImageView()),
            };
            Rows.Add(item);
            return e;
        });
        z.app_row_template = template;
        z.exit_row_template = template;
        z.act_after_close_all_box = () => AfterCloseRuns++;
        Lang.icon = new Picture(1, 1) { name = "lang" };
        Lang.img_icon_lang_login = Root.Add(new ImageView());
    }
}
