using System.Globalization;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Commands;

/// <summary>
/// The command editor: a screen that teaches a new command, changes or copies a stored one, and
/// offers a new one to the server so that it can learn the question and its answer.
/// </summary>
public partial class Command_storage
{
    /// <summary>The smallest and largest knock count the slider offers; the detector counts up to 9.</summary>
    public const int MinKnocks = 1;
    public const int MaxKnocks = 9;

    /// <summary>−1 while the form makes a new command (also when copying); otherwise the slot being changed.</summary>
    public int index_cm_update = -1;

    /// <summary>Id and type of the chat reply the new command answers ("" when none).</summary>
    public string s_pater_id = "";
    public string s_pater_type = "";

    // The command as it was when its edit began: a slot that no longer holds it was deleted or moved meanwhile.
    private CommandRecord? cm_update_source;

    public Element panel_add = null!;
    public Label txt_panel_add_title = null!;
    public Element Panel_item_pater = null!;
    public Label txt_Panel_pater_chat = null!;
    public Element panel_item_keywork = null!;
    public InputField inp_cm_keyword = null!;
    public Element panel_item_clap = null!;
    public Slider slider_cm_clap = null!;
    public Label txt_cm_clap_val = null!;
    public Label txt_cm_clap_title = null!;
    public Element panel_item_run_web_or_app = null!;
    public InputField inp_cm_run_web_or_app = null!;
    public Element panel_item_run_control = null!;
    public Dropdown dropdown_cm_run_control = null!;
    public InputField inp_cm_msg = null!;
    public Dropdown dropdown_cm_act = null!;
    public Dropdown dropdown_cm_face = null!;
    public Dropdown dropdown_cm_fnc = null!;

    /// <summary>The editor's scroll view, brought back to its top at every opening.</summary>
    public ScrollView scroll_add = null!;

    /// <summary>Whether the editor is on the screen.</summary>
    public bool is_show_add_command => panel_add != null && panel_add.ActiveSelf;

    /// <summary>Opens the editor for a new command.</summary>
    public void show_add_command()
    {
        set_title("brain_add", "Add command");
        index_cm_update = -1;
        cm_update_source = null;
        reset_form();
        check_show_fun_run();
        app.get_character().set_touch(false);
    }

    /// <summary>Opens the editor for a new command with <paramref name="keyword"/> as its phrase.</summary>
    public void show_new_command(string keyword)
    {
        show_add_command();
        inp_cm_keyword.Text = keyword ?? "";
    }

    /// <summary>Opens the editor for a new command that answers within the thread of <paramref name="pater"/>.</summary>
    public void show_add_command_with_pater(string line, string pater, string pater_type)
    {
        show_add_command();
        if (Panel_item_pater != null)
        {
            Panel_item_pater.SetActive(true);
            Panel_item_pater.Color = app.color_select;
        }
        s_pater_id = pater ?? "";
        s_pater_type = pater_type ?? "";
        txt_Panel_pater_chat.Text = line ?? "";
    }

    /// <summary>Removes the link to the parent reply.</summary>
    public void delete_pater_chat()
    {
        Panel_item_pater.SetActive(false);
        s_pater_id = "";
        s_pater_type = "";
    }

    /// <summary>Opens the editor on the command of slot <paramref name="index"/>, to change it.</summary>
    public void brain_edit(int index)
    {
        set_title("brain_update", "Update command");
        index_cm_update = index;
        fill_form(index);
        cm_update_source = index >= 0 && index < length ? get_cm(index) : null;
    }

    /// <summary>Opens the editor on a copy of the command of slot <paramref name="index"/>; saving adds it as a new one.</summary>
    public void brain_duplicated(int index)
    {
        set_title("brain_duplicated", "Duplicate the command");
        index_cm_update = -1;
        cm_update_source = null;
        fill_form(index);
    }

    /// <summary>Shows the sections that the chosen function needs.</summary>
    public void check_show_fun_run()
    {
        string fnc = selected_fnc();
        bool knock = fnc is "3" or "4";
        panel_item_keywork.SetActive(!knock);
        panel_item_clap.SetActive(knock);
        panel_item_run_web_or_app.SetActive(fnc is "1" or "3");
        bool control = fnc is "2" or "4";
        panel_item_run_control.SetActive(control);
        // The slider sets a count, so its caption says so (the function's name is in the dropdown above).
        if (knock) txt_cm_clap_title.Text = Prefs.GetString("cm_label_knocks", "How many knocks or claps");
        if (knock && is_show_add_command) start_knock_preview();
        else stop_knock_preview();
        if (control)
        {
            int keep = dropdown_cm_run_control.Value;
            dropdown_cm_run_control.ClearOptions();
            dropdown_cm_run_control.AddOptions(list_name_func_app);
            dropdown_cm_run_control.SetValueWithoutNotify(keep);
        }
        check_show_val_clap();
    }

    /// <summary>Shows the knock slider's value as text.</summary>
    /// <summary>The answer's fill-ins the editor offers as buttons: what each puts in the answer.</summary>
    public static readonly (string key, string english, string token)[] AnswerFillIns =
    [
        ("cm_msg_add_name", "Your name", "{ten_user}"),
        ("cm_msg_add_time", "The time", "{gio}:{phut}"),
        ("cm_msg_add_day", "The day", "{thu}"),
    ];

    /// <summary>The link's fill-in: the rest of what the user said after the phrase.</summary>
    public static readonly (string key, string english, string token) LinkFillIn = ("cm_link_add_rest", "The rest of what you said", "{key_word}");

    /// <summary>Puts a fill-in where the answer's caret is (at its end when it was not being edited).</summary>
    public void insert_in_msg(string token) => insert_at_caret(inp_cm_msg, token);

    /// <summary>Puts the link's fill-in where its caret is (at its end when it was not being edited).</summary>
    public void insert_in_link(string token) => insert_at_caret(inp_cm_run_web_or_app, token);

    private static void insert_at_caret(InputField field, string token)
    {
        if (!field.IsFocused) field.CaretPosition = field.Text.Length;
        field.Insert(token);
        field.ActivateInputField();
    }

    public void check_show_val_clap()
    {
        txt_cm_clap_val.Text = knock_count().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The save button. A phrase command needs its phrase and a link command a link that is an
    /// address; either missing is said on the screen and nothing is stored.
    /// </summary>
    public void act_add_cm()
    {
        string fnc = selected_fnc();
        string link = inp_cm_run_web_or_app.Text;
        string run = fnc switch
        {
            "1" or "3" => link.Trim(),
            "2" or "4" => (dropdown_cm_run_control.Value).ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
        bool knock = fnc is "3" or "4";
        string keyword = knock ? knock_count().ToString(CultureInfo.InvariantCulture) : inp_cm_keyword.Text;
        if (!knock && keyword.Trim().Length == 0)
        {
            refuse(Prefs.GetString("cm_need_keyword", "Type the phrase that runs the command."));
            return;
        }
        if (fnc is "1" or "3" && !is_link(run))
        {
            refuse(Prefs.GetString("cm_need_link", "The link must be a web address such as https://example.com, or an app link such as mailto:me@example.com."));
            return;
        }
        string act = (dropdown_cm_act.Value).ToString(CultureInfo.InvariantCulture);
        string face = (dropdown_cm_face.Value).ToString(CultureInfo.InvariantCulture);
        string msg = inp_cm_msg.Text;
        var cm = new CommandRecord(keyword, msg, act, face, fnc, run, "", "0");

        int slot = index_cm_update < 0 ? -1 : slot_of_edit();
        if (slot < 0)
        {
            append_cm(cm);
            // An edit whose command went meanwhile is kept as a new one; only a new command goes to the server.
            if (index_cm_update < 0) post_add_command(keyword, msg, link);
        }
        else
        {
            add_cm(slot, cm);
            show_list_cm("0");
        }

        dropdown_cm_act.SetValueWithoutNotify(0);
        dropdown_cm_face.SetValueWithoutNotify(0);
        dropdown_cm_fnc.SetValueWithoutNotify(0);
        inp_cm_keyword.Text = "";
        inp_cm_msg.Text = "";
        index_cm_update = -1;
        cm_update_source = null;

        check_load_command_storage();
        close_add_command();
    }

    /// <summary>Leaves the editor; the character comes back unless a list box is still open.</summary>
    public void close_add_command()
    {
        stop_knock_preview();
        app.panel_main.SetActive(true);
        panel_add.SetActive(false);
        bool box_open = zorvik.panel_box.ActiveInHierarchy;
        if (!box_open) app.get_character().set_touch(true);
    }

    /// <summary>A link is an absolute address with a scheme: https://…, mailto:…, an app's own scheme.</summary>
    public static bool is_link(string s)
    {
        // The placeholder stands for words of the line; the address around it must hold on its own.
        string probe = (s ?? "").Trim().Replace("{key_word}", "x", StringComparison.Ordinal);
        if (probe.Length == 0 || probe.Any(char.IsWhiteSpace)) return false;
        int colon = probe.IndexOf(':');
        // Two letters at least before the colon, so "C:\file" is not taken for a scheme.
        if (colon < 2 || colon == probe.Length - 1 || !char.IsAsciiLetter(probe[0])) return false;
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is not ("http" or "https" or "ftp") || uri.Host.Length > 0;
    }

    /// <summary>The fields' hints in the current language (a hint is not a label that a language pack rewrites).</summary>
    public void load_placeholders_add_command()
    {
        inp_cm_keyword.Placeholder = Prefs.GetString("cm_keyword_hint", "A word or a phrase, e.g. good night");
        inp_cm_msg.Placeholder = Prefs.GetString("cm_msg_hint", "What your companion says");
    }

    private void set_title(string key, string english)
    {
        txt_panel_add_title.Text = Prefs.GetString(key, english);
    }

    /// <summary>Every opening starts here: the lists refilled and at their first entries, no parent; typed texts stay.</summary>
    private void reset_form()
    {
        // The names follow the language chosen since the app started (a first run picks it after start-up).
        load_data_name_func();
        load_placeholders_add_command();
        app.panel_main.SetActive(false);
        Panel_item_pater.SetActive(false);
        panel_add.SetActive(true);
        scroll_add.VerticalNormalizedPosition = 1;
        panel_item_run_web_or_app.SetActive(false);
        panel_item_run_control.SetActive(false);
        if (dropdown_cm_act != null)
        {
            dropdown_cm_act.ClearOptions();
            dropdown_cm_act.AddOptions(action_names());
            dropdown_cm_act.SetValueWithoutNotify(0);
        }
        if (dropdown_cm_face != null)
        {
            // The faces keep their order and the entry chosen; their names follow the language.
            int face = dropdown_cm_face.Value;
            dropdown_cm_face.ClearOptions();
            dropdown_cm_face.AddOptions(app.get_character().arr_name_ani_face.Select(display_name_ani));
            dropdown_cm_face.SetValueWithoutNotify(face);
        }
        if (dropdown_cm_fnc != null)
        {
            dropdown_cm_fnc.ClearOptions();
            dropdown_cm_fnc.AddOptions(list_name_func);
            dropdown_cm_fnc.SetValueWithoutNotify(0);
        }
        s_pater_id = "";
        s_pater_type = "";
    }

    private void fill_form(int index)
    {
        reset_form();
        var cm = get_cm(index);
        inp_cm_msg.Text = cm.msg;
        select(dropdown_cm_act, cm.act);
        select(dropdown_cm_face, cm.face);
        select(dropdown_cm_fnc, cm.fnc);
        check_show_fun_run();
        switch (selected_fnc())
        {
            case "1":
            case "3":
                inp_cm_run_web_or_app.Text = cm.run;
                break;
            case "2":
            case "4":
                select(dropdown_cm_run_control, cm.run);
                break;
        }
        if (cm.is_knock)
        {
            if (parse_index(cm.keyword) is int n) slider_cm_clap.SetValueWithoutNotify(n);
            check_show_val_clap();
        }
        else if (inp_cm_keyword != null)
        {
            inp_cm_keyword.Text = cm.keyword;
        }
        app.get_character().set_touch(false);
    }

    /// <summary>Selects the entry a stored number names; a field that is not one leaves the first entry.</summary>
    private static void select(Dropdown? list, string value)
    {
        if (list == null) return;
        int n = parse_index(value) is int i && i < list.Options.Count ? i : 0;
        list.SetValueWithoutNotify(n);
    }

    private string selected_fnc() =>
        Math.Clamp(dropdown_cm_fnc.Value, 0, FuncCount - 1).ToString(CultureInfo.InvariantCulture);

    private int knock_count() =>
        slider_cm_clap == null ? MinKnocks : (int)Math.Round(slider_cm_clap.Value);

    /// <summary>The slot the edit writes to: the one it began on, or where that command has moved; −1 when it is gone.</summary>
    private int slot_of_edit()
    {
        var source = cm_update_source;
        if (source == null) return -1;
        if (index_cm_update < length && get_cm(index_cm_update) == source) return index_cm_update;
        for (int i = 0; i < length; i++)
        {
            if (get_cm(i) == source) return i;
        }
        return -1;
    }

    /// <summary>The display names of the current character's actions, in the order of its action table.</summary>
    private List<string> action_names()
    {
        var table = app.get_character().arr_name_ani_action;
        return table.Select(display_name_ani).ToList();
    }

    /// <summary>The name of an animation as the language shows it ("shake_head" → "Shake head" in English).</summary>
    public string display_name_ani(string name)
    {
        string bare = name.StartsWith("face_", StringComparison.Ordinal) ? name[5..] : name;
        string english = bare.Length == 0 ? name : char.ToUpperInvariant(bare[0]) + bare[1..].Replace('_', ' ');
        return Prefs.GetString("ani_" + name, english);
    }

    private void refuse(string why)
    {
        var z = zorvik;
        if (z == null)
        {
            Log.Info("command not saved: " + why);
            return;
        }
        z.show_msg(txt_panel_add_title.Text ?? Prefs.GetString("brain_add", "Add command"), why, Msg_Icon.Alert);
    }

    /// <summary>
    /// Offers a new command to the server in the background. It goes on this component's own task
    /// and not through the framework's single reply slot, so a request still waiting there keeps its handler.
    /// </summary>
    private void post_add_command(string question, string answer, string link)
    {
        var a = app;
        var z = zorvik;
        if (a == null || z == null) return;
        var frm = a.frm_act("add_command");
        frm.AddField("question", question);
        frm.AddField("answer", answer);
        frm.AddField("pater", s_pater_id);
        frm.AddField("pater_type", s_pater_type);
        frm.AddField("link", link);
        string address = z.get_url();
        Tasks.Start(ct => services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (!result.Ok) Log.Warn("add_command: " + result.Error);
        });
    }
}
