using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// Placeholder until the real one lands.
public partial class Zorvik
{
    public Element? overlay;
    public ImageView? icon_msg_img;
    public Zorvik_lang? lang;
    public Action? act_after_close_all_box;
    public On_event_change event_after_login_user = new();

    public void show_msg(string s_title, string s_msg) { }
    public void show_msg(string s_title, string s_msg, Msg_Icon icon) { }
    public void add_btn_msg(string txt, Action act) { }
    public void hide_msg() { }
    public void show_loading() { }
    public void hide_loading() { }
    public void hide_all_panel() { }
    public void hide_box() { }
    public void change_emp_color(Rgba col_sel) { }
    public void clear_contain(Element area_body) => area_body.DestroyChildren();
    public void show_rate() { }
    public void show_share() { }
    public void show_list_zorvik_app() { }
    public string get_data_user_login(string key) => "";
}

// Placeholder until the real one lands.
public enum Msg_Icon { Alert = 0, Error = 1, Success = 2 }

// Placeholder until the real one lands.
public class Zorvik_lang : Component
{
    public void load_lang(Zorvik zorvik) { }
    public void show_list_lang(Action<string> fnc_after_sel_lang) { }
}

// Placeholder until the real one lands.
public sealed class On_event_change
{
    public void AddListener(Action listener) { }
}
