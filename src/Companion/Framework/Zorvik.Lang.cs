using Companion.Platform;

namespace Companion.Framework;

// The language component as the framework holds it, and the forwards to it.
public partial class Zorvik
{
    /// <summary>The language component on this object.</summary>
    public Zorvik_lang lang = null!;

    /// <summary>The app's own labels and icons that follow the language; optional.</summary>
    public Zorvik_lang_show emp_show_lang = null!;

    public void show_list_lang() => lang.show_list_lang();

    public void show_list_lang(Action<string> call_func) => lang.show_list_lang(call_func);

    /// <summary>Opens the language list from the login panel; the login panel comes back after the choice.</summary>
    public void show_list_lang_in_login() => show_list_lang(act_after_sel_lang_login);

    public void act_after_sel_lang_login(string s_data) => reopen_login_panel();

    // The account view reopens its login panel in its own part of the class.
    partial void reopen_login_panel();
}
