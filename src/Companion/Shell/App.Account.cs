namespace Companion.Shell;

// The login button of the main screen.
public partial class App
{
    /// <summary>Opens the account (the information list, or the login panel) over a hidden character.</summary>
    public void btn_show_login()
    {
        get_character().set_touch(false);
        zorvik.show_login();
    }
}
