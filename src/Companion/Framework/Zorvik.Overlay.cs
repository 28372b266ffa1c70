using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// The framework overlay: message box, loading indicator, list box, grid box, search, share,
// rate and exit panels, the rules by which they close, and the back key.
public partial class Zorvik
{
    /// <summary>Parent of every framework panel; shown while any of them is up.</summary>
    public Element overlay = null!;

    public Element panel_msg = null!;
    public ImageView icon_msg_img = null!;
    public Label msg_title = null!;
    public Label msg_txt = null!;
    public Element panel_msg_btn = null!;

    /// <summary>The message's own OK row; a message with buttons of its own offers those instead.</summary>
    public Element? panel_msg_ok;

    /// <summary>One message button; its caption and tap action are set per message.</summary>
    public RowTemplate msg_btn_template = null!;

    public Picture icon_msg_alert = null!;
    public Picture icon_msg_error = null!;
    public Picture icon_msg_success = null!;

    public Element panel_loading = null!;
    public ProgressBar slider_loading = null!;

    public Element panel_box = null!;
    public Label txt_box_title = null!;
    public ImageView img_box_icon = null!;
    public Button button_box_close = null!;
    public Button button_box_search = null!;
    public ListArea area_body_box = null!;
    public ScrollView ScrollRect_box = null!;
    public Action? act_btn_search;
    public Action? act_close;

    public Element panel_search = null!;
    public InputField inp_search = null!;
    public Label txt_search_tip = null!;
    public RequestForm? frm_search_temp;
    public Action<string>? act_search_temp;

    public Element panel_share = null!;
    public InputField inp_link_share = null!;

    /// <summary>The app's own share link.</summary>
    public string link_share_app = "";

    /// <summary>Recipient of the share-by-mail action; empty lets the mail program ask.</summary>
    public string share_mail_to = "";

    public string share_web_telegram = "https://t.me";
    public string share_web_facebook = "https://www.facebook.com";
    public string share_web_twitter = "https://twitter.com";

    public Element panel_rate = null!;
    public Element panel_exit = null!;
    public Element panel_exit_app_other = null!;
    public ListArea area_app_other_exit = null!;

    /// <summary>Row of the apps list box (also the language list); its row carries a <see cref="Zorvik_item_app"/>.</summary>
    public RowTemplate app_row_template = null!;

    /// <summary>Row of the exit panel's other apps; its row carries a <see cref="Zorvik_item_app"/>.</summary>
    public RowTemplate exit_row_template = null!;

    /// <summary>The maker's logo, icon of the apps list box.</summary>
    public Picture icon_zorvik = null!;

    /// <summary>Images (and buttons, bars) that take the highlight colour.</summary>
    public List<Element> emp_change_color = new();

    /// <summary>Run after every full close.</summary>
    public Action? act_after_close_all_box;

    /// <summary>Account panels of the same overlay; their content belongs to sign-in.</summary>
    public Element panel_account_login = null!;
    public Element panel_account_lost_password = null!;

    // ---- message box

    public void show_msg(string s_msg)
    {
        hide(panel_loading);
        icon_msg_img.Sprite = icon_msg_alert;
        show(overlay);
        show(panel_msg);
        hide(msg_title);
        hide(panel_msg_btn);
        // Each message builds its own buttons: one left over from an earlier message would run
        // that message's action (an erase from a cancelled confirmation) under this one's text.
        clear_contain(panel_msg_btn);
        show(panel_msg_ok);
        msg_txt.Text = s_msg;
    }

    public void show_msg(string s_title, string s_msg)
    {
        show_msg(s_msg);
        show(msg_title);
        msg_title.Text = s_title;
    }

    public void show_msg(string s_title, string s_msg, Msg_Icon icon)
    {
        show_msg(s_title, s_msg);
        if (icon == Msg_Icon.Success) icon_msg_img.Sprite = icon_msg_success;
        else if (icon == Msg_Icon.Error) icon_msg_img.Sprite = icon_msg_error;
    }

    /// <summary>Adds a button to the message now showing; the next message starts with none.</summary>
    public void add_btn_msg(string txt, Action act)
    {
        show(panel_msg_btn);
        hide(panel_msg_ok);
        var row = Ui.Instantiate(msg_btn_template, panel_msg_btn);
        var button = row as Button ?? row.FindChild<Button>();
        if (button == null) return;
        button.Text = txt;
        button.OnClick.AddListener(act);
    }

    public void hide_msg() => partial_hide(panel_msg);

    // ---- loading indicator

    public void show_loading()
    {
        show(overlay);
        show(panel_loading);
        hide(slider_loading);
    }

    public void show_loading_with_process_bar()
    {
        show(overlay);
        show(panel_loading);
        show(slider_loading);
        slider_loading.Value = 0;
    }

    public void hide_loading() => partial_hide(panel_loading);

    private void set_loading_progress(float progress)
    {
        slider_loading.Value = Math.Clamp(progress, 0f, 1f);
    }

    // ---- list box

    /// <summary>Opens the list box with its title and icon, and the close and search buttons it asks for.</summary>
    private void show_box(string s_title, Picture? icon, bool close, bool search)
    {
        show(overlay);
        hide(panel_account_login);
        show(panel_box);
        clear_contain(area_body_box);
        txt_box_title.Text = s_title;
        if (img_box_icon != null)
        {
            img_box_icon.Sprite = icon;
            img_box_icon.Color = Rgba.Black;
        }
        act_close = null;
        button_box_close.SetActive(close);
        button_box_search.SetActive(search);
    }

    public void show_list_box(string s_title, Picture? icon)
    {
        show_box(s_title, icon, close: true, search: false);
    }

    public void show_list_box(string s_title, Picture? icon, Action act_btn_close)
    {
        show_list_box(s_title, icon);
        act_close = act_btn_close;
    }

    public void show_list_box_no_close(string s_title, Picture? icon)
    {
        show_box(s_title, icon, close: false, search: false);
    }

    public void show_list_box_search(string s_title, Picture? icon, Action act_btn_search)
    {
        show_box(s_title, icon, close: true, search: true);
        this.act_btn_search = act_btn_search;
    }

    public void show_list_box_search(string s_title, Picture? icon, Action act_btn_search, Action act_btn_close)
    {
        show_list_box_search(s_title, icon, act_btn_search);
        act_close = act_btn_close;
    }

    public void btn_list_box_search() => act_btn_search?.Invoke();

    public void scrollbar_box_list_go_top()
    {
        if (ScrollRect_box != null)
        {
            ScrollRect_box.HorizontalNormalizedPosition = 0;
            ScrollRect_box.VerticalNormalizedPosition = 1;
        }
    }

    public void hide_box()
    {
        if (showing(panel_account_login) || showing(panel_account_lost_password)) hide(panel_box);
        else close();
        act_close?.Invoke();
    }

    // ---- grid box (its panel and area belong to the camera component)

    public void show_grid_box()
    {
        clear_grid_area();
        show(overlay);
        show_grid_panel();
    }

    public void show_grid_box(Picture? icon)
    {
        show_grid_box();
        set_grid_icon(icon);
    }

    public void hide_grid_box()
    {
        hide_camera_img_list();
        // The avatar row's library goes back to its form.
        if (!form_under_camera()) hide(overlay);
    }

    // ---- search box

    public void show_search(RequestForm frm_search, Action<string> act_done_search)
    {
        inp_search.Text = "";
        txt_search_tip.Text = "";
        frm_search_temp = frm_search;
        act_search_temp = act_done_search;
        show(overlay);
        show(panel_search);
    }

    public void show_search(RequestForm frm_search, Action<string> act_done_search, string s_search_tip)
    {
        show_search(frm_search, act_done_search);
        txt_search_tip.Text = s_search_tip;
    }

    public void inp_done_search()
    {
        var text = inp_search.Text;
        if (text.Trim().Length == 0 || frm_search_temp == null) return;
        // A copy: the remembered form stays as it was, so a second search does not carry the first one's text too.
        var form = new RequestForm();
        foreach (var field in frm_search_temp.Fields)
        {
            if (field.IsFile) form.AddBinaryData(field.Name, field.Data!, field.FileName ?? "", field.MediaType ?? "");
            else form.AddField(field.Name, field.Text);
        }
        form.AddField("search", text);
        var handler = act_search_temp;
        send(form, reply => handler?.Invoke(reply));
    }

    public void hide_search() => partial_hide(panel_search);

    // ---- share and rate

    public void show_share() => show_share(link_share_app);

    public void show_share(string link_customer)
    {
        inp_link_share.Text = link_customer;
        show(overlay);
        show(panel_share);
    }

    public void hide_share() => partial_hide(panel_share);

    private string share_text => Uri.EscapeDataString(inp_link_share.Text);

    public void share_send_mail() =>
        open_url("mailto:" + share_mail_to + "?subject=Rorizarudav&body=" + Uri.EscapeDataString("Get nows:" + (inp_link_share.Text)));

    public void share_send_sms() => open_url("sms:0?body=" + share_text);

    public void share_send_telegram() => open_url(os_app == OS.Window
        ? share_web_telegram + "/share/url?url=" + share_text
        : "tg://msg?text=" + share_text);

    public void share_send_facebook() => open_url(os_app == OS.Window
        ? share_web_facebook + "/sharer/sharer.php?u=" + share_text
        : "fb://publish/?text=" + share_text);

    public void share_send_messenger() => open_url("fb-messenger://share?link=" + share_text);

    public void share_send_twitter() => open_url(os_app == OS.Window
        ? share_web_twitter + "/intent/tweet?url=" + share_text
        : "twitter://post?message=" + share_text);

    public void show_rate()
    {
        show(overlay);
        show(panel_rate);
    }

    public void app_rate() => open_url(app_page_address());

    /// <summary>
    /// The app's page: its store page, or on a desktop, where a phone store's address opens nothing,
    /// the project's page (the setting, else the server's "/about").
    /// </summary>
    public string app_page_address()
    {
        var s = services.Settings;
        string prefix = s.RateUrlPrefix;
        bool phone_store = prefix.StartsWith("market:", StringComparison.OrdinalIgnoreCase) || prefix.StartsWith("itms", StringComparison.OrdinalIgnoreCase);
        if (os_app != OS.Window || !phone_store) return prefix + services.System.PackageId;
        return s.ProjectUrl.Length > 0 ? s.ProjectUrl : s.LocalhostUrl.TrimEnd('/') + "/about";
    }

    /// <summary>Opens an address with the desktop's handler; when nothing opens it, the user is told, with the address to copy.</summary>
    public void open_url(string url)
    {
        // The opener may say only a moment later, by its exit code, that nothing took the address.
        var opening = services.System.OpenUrlAsync(url);
        if (opening.IsCompleted)
        {
            if (!opening.Result) link_not_opened(url);
            return;
        }
        Tasks.Start(async ct =>
        {
            bool opened = await opening.WaitAsync(ct);
            ct.ThrowIfCancellationRequested();
            if (!opened) link_not_opened(url);
        });
    }

    private void link_not_opened(string url)
    {
        services.Log.Warn("no handler opened " + url);
        show_msg(Prefs.GetString("link_not_opened_title", "Link"),
            Prefs.GetString("link_not_opened", "Nothing on this computer could open this link. Copy it into a browser:") + "\n" + url, Msg_Icon.Alert);
    }

    // ---- overlay, exit and back key

    /// <summary>Destroys every row of a list area.</summary>
    public void clear_contain(Element area_body) => area_body.DestroyChildren();

    /// <summary>The full close without the after-close action.</summary>
    public void hide_all_panel()
    {
        hide(panel_account_login);
        hide(panel_account_lost_password);
        hide(panel_exit);
        hide(panel_box);
        hide(panel_msg);
        hide(panel_rate);
        hide(panel_loading);
        hide(panel_share);
        hide(panel_search);
        hide(overlay);
        close_camera();
    }

    /// <summary>Hides every framework panel and the overlay, then runs the after-close action.</summary>
    public void close()
    {
        hide_all_panel();
        act_after_close_all_box?.Invoke();
    }

    public void show_exit()
    {
        hide(panel_exit_app_other);
        show(overlay);
        show(panel_exit);
        act_get_list_app_zorvik(false);
    }

    public void app_exit()
    {
        services.Log.Info("Application Exit");
        services.System.Quit();
    }

    public void show_list_zorvik_app()
    {
        show_loading();
        act_get_list_app_zorvik(true);
    }

    private bool back_key_went_down;

    /// <summary>Takes the back key (Esc, the window's back) from the UI input.</summary>
    public void listen_back_key(UiInput input) => input.BackPressed += press_back_key;

    /// <summary>Marks the back key as gone down in this frame; the framework's update handles it.</summary>
    public void press_back_key() => back_key_went_down = true;

    /// <summary>The back key, tested once per frame.</summary>
    public override void Update()
    {
        if (!back_key_went_down) return;
        back_key_went_down = false;
        back_key_down();
    }

    /// <summary>The back key went down: the app's hook first, then the framework.</summary>
    public void back_key_down()
    {
        is_next_check_exit = true;
        if (act_check_exit_app != null)
        {
            act_check_exit_app();
            if (!is_next_check_exit) return;
        }
        if (showing(panel_exit)) app_exit();
        else if (showing(overlay)) close();
        else show_exit();
    }

    /// <summary>Asks the server for the maker's other apps, for the list box or the exit panel.</summary>
    public void act_get_list_app_zorvik(bool is_show_list)
    {
        var form = frm_act("list_app_zorvik");
        var url = get_url();
        Tasks.Start(async ct =>
        {
            var result = await services.Http.PostFormAsync(url, form, ct);
            ct.ThrowIfCancellationRequested();
            if (!result.Ok)
            {
                if (is_show_list)
                {
                    // In the user's language, not the transport's words (those go to the log).
                    services.Log.Warn("list_app_zorvik: " + result.Error);
                    hide_loading();
                    show_msg(services.Preferences.GetString("lost_connect", "Lost Internet connection"),
                        services.Preferences.GetString("server_no_answer_msg", "The server did not answer. The app keeps working with what it has and tries again."),
                        Msg_Icon.Error);
                    // The same message as any lost connection, with its own way to try again.
                    add_btn_msg(services.Preferences.GetString("lost_connect_try", "Try checking again!"), act_try_connect_internet);
                }
                else
                {
                    services.Log.Warn("list_app_zorvik: " + result.Error);
                }
                return;
            }
            if (model_app == ModelApp.Develope) services.Log.Info("act_get_list_app_zorvik:" + result.Text);
            ListArea? area;
            RowTemplate? template;
            if (is_show_list)
            {
                hide_loading();
                show_list_box(services.Preferences.GetString("list_app_zorvik", "Applications from the developer"), icon_zorvik);
                area = area_body_box;
                template = app_row_template;
            }
            else
            {
                clear_contain(area_app_other_exit);
                show(panel_exit_app_other);
                area = area_app_other_exit;
                template = exit_row_template;
            }
            var apps = Json.Parse(result.Text);
            if (!apps.IsArray) services.Log.Warn("list_app_zorvik: the reply is not a list of apps");
            int added = 0;
            foreach (var app in apps.IsArray ? apps.Items : [])
            {
                var row = add_item_row(template, area);
                if (row == null) break;
                row.row.Name = row.row.Name + "_" + added;
                added++;
                row.link = app[s_os].Value;
                if (is_show_list) row.txt_name.Text = app["name"].Value;
                get_img(app["icon"].Value, row.img_icon);
            }
            // An empty strip of other apps under the exit question would only look broken.
            if (!is_show_list && added == 0) hide(panel_exit_app_other);
            scrollbar_box_list_go_top();
        });
    }

    /// <summary>A row of the framework's app-row template in <paramref name="area"/>; null without a template.</summary>
    public Zorvik_item_app? add_item_app_row(ListArea? area) => add_item_row(app_row_template, area);

    private static Zorvik_item_app? add_item_row(RowTemplate? template, ListArea? area)
    {
        if (template == null || area == null) return null;
        return Ui.Instantiate(template, area).GetComponentInChildren<Zorvik_item_app>();
    }

    // ---- colour

    public void change_emp_color(Rgba col_sel)
    {
        foreach (var e in emp_change_color)
        {
            if (e != null) UiColors.PaintHighlight(e, col_sel);
        }
    }

    public void set_color(Rgba color_change)
    {
        color_highlight = color_change;
        change_emp_color(color_change);
    }

    // ---- partial hide

    /// <summary>Over a list box or an account panel only <paramref name="panel"/> goes; over the bare app everything does.</summary>
    private void partial_hide(Element? panel)
    {
        if (showing(panel_account_login) || showing(panel_account_lost_password) || showing(panel_box)) hide(panel);
        else close();
    }

    private static bool showing(Element? e) => e != null && e.ActiveSelf;

    private static void show(Element? e) => e?.SetActive(true);

    private static void hide(Element? e) => e?.SetActive(false);
}
