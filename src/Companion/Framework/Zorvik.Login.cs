using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// Sign-in, the stored login, the login button, the account information list and the lost password.
public partial class Zorvik
{
    /// <summary>Raised once a login record has been stored.</summary>
    public On_event_change event_after_login_user = new();

    /// <summary>Raised by the "field_customer" action word, for a field the app handles itself.</summary>
    public OnClickFieldUserActCustomer event_customer_user_field = new();

    public InputField inp_login_username = null!;
    public InputField inp_login_password = null!;
    public InputField inp_lost_password = null!;

    /// <summary>The app's login button image; without one the button is not refreshed.</summary>
    public ImageView img_btn_login = null!;

    public Picture icon_user_info = null!;
    public Picture icon_user_edit = null!;
    public Picture icon_user_change_password = null!;
    public Picture icon_user_logout = null!;
    public Picture icon_user_login_true = null!;
    public Picture icon_user_login_false = null!;

    public Rgba color_edit = Rgba.Hex("#3FA7F5");
    public Rgba color_change_password = Rgba.Hex("#34C39A");
    public Rgba color_logout = Rgba.Hex("#FF6B6B");

    /// <summary>Row of the information list; its row carries a <see cref="Zorvik_item_user_info"/>.</summary>
    public RowTemplate info_row_template = null!;

    /// <summary>A line under the information list, for what the user should know about the sign-in.</summary>
    public RowTemplate note_row_template = null!;

    private const string key_password = "password_user_login";

    /// <summary>Reads the stored login; an older build's password in the preference store moves to the keyring.</summary>
    private void load_user_login()
    {
        s_data_user_login = Prefs.GetString("data_user_login", "");
        s_id_user_login = Prefs.GetString("id_user_login", "");
        if (Prefs.HasKey(key_password))
        {
            string old = Prefs.GetString(key_password, "");
            if (old.Length > 0) services.Credentials.Set(key_password, old);
            Prefs.DeleteKey(key_password);
        }
        var record = Json.Parse(s_data_user_login);
        if (record.IsObject && record.HasKey("user_password"))
        {
            string old = record["user_password"].Value;
            if (old.Length > 0 && string.IsNullOrEmpty(services.Credentials.Get(key_password))) services.Credentials.Set(key_password, old);
            s_data_user_login = record.Remove("user_password").ToJson();
            Prefs.SetString("data_user_login", s_data_user_login);
        }
        s_password_user_login = services.Credentials.Get(key_password) ?? "";
        if ((s_data_user_login.Length > 0 || s_id_user_login.Length > 0) && s_password_user_login.Length == 0)
        {
            // The session's secret did not outlive the last run (no keyring to keep it): every
            // change would fail as expired, so the app starts signed out instead of half signed in.
            services.Log.Info("sign-in: the session was not kept since the last run; starting signed out");
            delete_data_user_login();
        }
        check_btn_login();
    }

    /// <summary>The signed-in user's information list, or the login panel.</summary>
    public void show_login()
    {
        hide_all_panel();
        show(overlay);
        var record = Json.Parse(s_data_user_login);
        if (s_data_user_login.Length > 0 && record.IsObject)
        {
            show_info_user_by_data(record);
            return;
        }
        show(panel_account_login);
        inp_login_username.Text = Prefs.GetString("login_username", "");
        inp_login_password.Text = "";
    }

    /// <summary>Signs in with the login panel's inputs.</summary>
    public void user_login()
    {
        string user_name = inp_login_username.Text;
        string password = inp_login_password.Text;
        var frm = frm_act("login");
        frm.AddField("login_username", user_name);
        frm.AddField("login_password", password);
        send_account(frm, Prefs.GetString("login", "Login"), s_data =>
        {
            var data = Json.Parse(s_data);
            if (!is_account_reply(data) || (data["error"].Value != "1" && data["user_id"].Value.Length == 0))
            {
                services.Log.Warn("login: the reply is not an account record");
                return;
            }
            if (data["error"].Value == "1")
            {
                // The user name stays for another try; the password is typed again.
                inp_login_password.Text = "";
                show_msg(Prefs.GetString("login", "Login"), reply_msg(data), Msg_Icon.Error);
                return;
            }
            set_data_user_login(data);
            if (Prefs.GetString("lang", "") != data["user_lang"].Value && data["user_lang"].Value.Length > 0)
            {
                lang.dowwnload_lang_by_key(data["user_lang"].Value);
            }
            Prefs.SetString("login_username", user_name);
            check_btn_login();
            show_info_user_by_data(Json.Parse(s_data_user_login));
        });
    }

    /// <summary>Keeps a login record: the record without its secret in the preferences, the secret in the keyring.</summary>
    public void set_data_user_login(Json data)
    {
        string id = data["user_id"].Value;
        string secret = data["user_password"].Value;
        var record = Json.Parse(data.ToJson()).Remove("user_password");
        // The reply's status belongs to this answer, not to the record.
        record.Remove("error").Remove("msg").Remove("msg_en");
        s_data_user_login = record.ToJson();
        s_id_user_login = id;
        s_password_user_login = secret;
        Prefs.SetString("data_user_login", s_data_user_login);
        Prefs.SetString("id_user_login", id);
        if (secret.Length > 0) services.Credentials.Set(key_password, secret);
        else services.Credentials.Delete(key_password);
        if (img_btn_login != null)
        {
            string avatar = data["avatar"].Value;
            if (avatar.Length > 0) get_img_form_url(avatar, img_btn_login, "avatar");
            else delete_file("avatar");
        }
        event_after_login_user.Invoke();
    }

    /// <summary>The login button: the signed-out icon, or the signed-in icon under the avatar when there is one.</summary>
    public void check_btn_login()
    {
        if (s_id_user_login.Length == 0)
        {
            img_btn_login.Sprite = icon_user_login_false;
            img_btn_login.Color = UiColors.Text;
            img_btn_login.CornerRadius = 0;
            return;
        }
        img_btn_login.Sprite = icon_user_login_true;
        img_btn_login.Color = color_highlight;
        img_btn_login.CornerRadius = 999;
        load_file_img("avatar", img_btn_login);
    }

    partial void refresh_login_button() => check_btn_login();

    partial void reopen_login_panel() => show_login();

    public string get_id_user_login() => s_id_user_login;

    public string get_lang_user_login() => Json.Parse(s_data_user_login)["user_lang"].Value;

    /// <summary>
    /// The "val" of the first field of the login record's "list_info" whose "id_name" is
    /// <paramref name="key_data"/>; empty when there is none or nobody is signed in.
    /// </summary>
    public string get_data_user_login(string key_data)
    {
        if (string.IsNullOrEmpty(s_data_user_login)) return "";
        var record = Json.Parse(s_data_user_login);
        foreach (var field in record["list_info"].Items)
        {
            if (field["id_name"].Value == key_data) return field["val"].Value;
        }
        return "";
    }

    /// <summary>A user's information list: the profile rows, and the own account's function rows.</summary>
    public void show_info_user_by_data(Json user)
    {
        bool own = s_id_user_login.Length > 0 && user["user_id"].Value == s_id_user_login;
        // Someone else's profile says "Name", not "Your name".
        show_list_box(own ? Prefs.GetString("acc_info", "Account Information") : Prefs.GetString("acc_profile", "Profile"), icon_user_info);
        foreach (var field in user["list_info"].Items)
        {
            string val = field["val"].Value;
            if (val.Length == 0) continue;
            var item = add_info_row();
            if (item == null) break;
            string title = Prefs.GetString(field["title"].Value, field["title_en"].Value);
            if (!own) title = Prefs.GetString(field["title"].Value + "_other", title);
            item.txt_title.Text = title;
            if (field.HasKey("val_update")) item.set_val_en(field["val_update_en"].ToJson(), val);
            else item.txt_value.Text = val;
            item.act = field["act"].Value;
            item.show_as_link(item.act == "2");
        }
        if (own)
        {
            add_field_user_func(icon_user_edit, Prefs.GetString("acc_edit", "Edit account"),
                Prefs.GetString("acc_edit_tip", "Change your name, e-mail or picture"), color_edit, "edit");
            add_field_user_func(icon_user_change_password, Prefs.GetString("acc_change_pass", "Change Password"),
                Prefs.GetString("acc_change_pass_tip", "Click here to change the login password"), color_change_password, "show_change_password");
            add_field_user_func(icon_user_logout, Prefs.GetString("logout", "Logout"),
                Prefs.GetString("logout_tip", "Click here to sign out of your account"), color_logout, "logout");
            if (!services.Credentials.Remembers)
            {
                add_note_row(Prefs.GetString("login_no_keyring",
                    "This desktop has no keyring, so your sign-in is kept only until the app closes."));
            }
        }
        string avatar = user["avatar"].Value;
        if (avatar.Length > 0) get_img_form_url(avatar, img_box_icon);
        scrollbar_box_list_go_top();
    }

    /// <summary>Appends a function row: icon, tip above, name below, tinted background and its action word.</summary>
    public Zorvik_item_user_info? add_field_user_func(Picture? icon, string s_name, string s_tip, Rgba color_func, string act)
    {
        var item = add_info_row();
        if (item == null) return null;
        item.img_icon.Sprite = icon;
        item.img_icon.Color = Rgba.White;
        item.txt_title.Text = s_tip;
        item.txt_title.Color = Rgba.White;
        item.txt_value.Text = s_name;
        item.txt_value.Color = Rgba.White;
        item.txt_value.Bold = true;
        item.act = act;
        // Named by its action, so automation can find "btn_logout" among the rows.
        item.row.Name = "btn_" + act;
        if (item.row_background != null) item.row_background.Color = UiColors.Deep(color_func);
        return item;
    }

    private Zorvik_item_user_info? add_info_row()
    {
        if (area_body_box == null) return null;
        return Ui.Instantiate(info_row_template, area_body_box).GetComponentInChildren<Zorvik_item_user_info>();
    }

    private void add_note_row(string text)
    {
        var row = Ui.Instantiate(note_row_template, area_body_box);
        var label = row as Label ?? row.FindChild<Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>Runs an action word of a row of the information list or of a form.</summary>
    public void act_btn_filed_info_user(string s_act)
    {
        switch (s_act)
        {
            case "logout":
                delete_data_user_login();
                show_login();
                break;
            case "register_user":
                register_user();
                break;
            case "edit":
                show_update_info_user();
                break;
            case "update_user":
                update_user();
                break;
            case "show_change_password":
                show_change_password();
                break;
            case "done_change_password":
                done_change_password();
                break;
            case "field_customer":
                event_customer_user_field.Invoke("field_customer");
                break;
        }
    }

    /// <summary>Shows another user's information list (no function rows unless it is the signed-in user).</summary>
    public void show_user_by_id(string s_id_user, string s_lang_user)
    {
        var frm = frm_act("get_user_by_id");
        frm.AddField("user_id", s_id_user);
        frm.AddField("user_lang", s_lang_user);
        send_account(frm, Prefs.GetString("acc_info", "Account Information"), s_data =>
        {
            var data = Json.Parse(s_data);
            if (!is_account_reply(data)) return;
            if (data["error"].Value == "1")
            {
                show_msg(Prefs.GetString("acc_info", "Account Information"), reply_msg(data), Msg_Icon.Error);
                return;
            }
            show_info_user_by_data(data);
        });
    }

    public void show_lost_password()
    {
        hide_all_panel();
        show(overlay);
        show(panel_account_lost_password);
        if (inp_lost_password.Text.Length == 0) inp_lost_password.Text = inp_login_username.Text;
    }

    /// <summary>Asks the server to help with a lost password; only the server's message is shown.</summary>
    public void get_passowrd()
    {
        var frm = frm_act("get_password");
        frm.AddField("inp_info", inp_lost_password.Text);
        string title = Prefs.GetString("forgot_password", "Forgot password");
        send_account(frm, title, s_data =>
        {
            var data = Json.Parse(s_data);
            if (!is_account_reply(data)) return;
            // A password is never shown, even if a server sent one: the message says where the help went.
            show_msg(title, reply_msg(data), data["error"].Value == "1" ? Msg_Icon.Error : Msg_Icon.Success);
        });
    }

    /// <summary>An answer of the account functions carries its status; anything else is dropped.</summary>
    private static bool is_account_reply(Json data) => data.IsObject && data.HasKey("error");

    /// <summary>The message of an account reply: the stored text of "msg", else "msg_en".</summary>
    private string reply_msg(Json data) => Prefs.GetString(data["msg"].Value, data["msg_en"].Value);

    /// <summary>
    /// Posts an account request with the loading indicator. Unlike <see cref="send"/>, a lost
    /// connection is told to the user (the form stays as it was), and no reply is logged: account
    /// replies carry the session's secret.
    /// </summary>
    private void send_account(RequestForm frm, string title, Action<string> act)
    {
        act_server_response = act;
        show_loading();
        string address = get_url();
        string func = frm.Get("function") ?? "";
        Tasks.Start(ct => services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (result.Ok)
            {
                // A later request took the handler over: this reply is not the one it waits for.
                if (act_server_response == act) act(result.Text);
                else services.Log.Info($"send {func}: a later request took its reply over");
                // After the answer is up, so closing the indicator does not count as the overlay closing.
                if (showing(panel_loading)) hide_loading();
                return;
            }
            hide_loading();
            services.Log.Warn($"send {func}: {result.Error}");
            show_msg(title, Prefs.GetString("acc_no_connection", "The server could not be reached. Check your Internet connection and try again."), Msg_Icon.Error);
        });
    }
}
