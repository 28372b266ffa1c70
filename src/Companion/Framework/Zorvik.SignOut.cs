namespace Companion.Framework;

// Signing out, which erasing all data needs; the rest of the account view lives with sign-in.
public partial class Zorvik
{
    /// <summary>Forgets the stored login and its avatar; the remembered user name stays.</summary>
    public void delete_data_user_login()
    {
        s_data_user_login = "";
        s_id_user_login = "";
        s_password_user_login = "";
        services.Preferences.DeleteKey("data_user_login");
        services.Preferences.DeleteKey("id_user_login");
        services.Credentials.Delete("password_user_login");
        delete_file("avatar");
        refresh_login_button();
    }

    // The account view redraws the login button (signed-in or signed-out icon) in its own part.
    partial void refresh_login_button();
}
