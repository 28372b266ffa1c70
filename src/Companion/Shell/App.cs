using System.Globalization;
using Companion.Character;
using Companion.Commands;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

/// <summary>
/// The application shell on the scene object "app": starts the system, owns the main screen,
/// keeps the two character sets, extends the request envelope and fills reply placeholders.
/// </summary>
public partial class App : Component
{

    /// <summary>The framework; set by the composition root, like every link below.</summary>
    public Zorvik zorvik { get; set; } = null!;
    public Bubble_Chat bubble_chat = Bubble_Chat.on;

    public Element panel_main = null!;
    public Element panel_chat_msg = null!;
    public Element panel_inp_msg = null!;
    public Element panel_chat_func = null!;
    public Element panel_inp_func = null!;
    public Element panel_setting = null!;
    public Element panel_report = null!;
    public Element panel_setting_bubble_chat = null!;

    /// <summary>The scene the character stands in: colour, floor, background picture and zoom.</summary>
    public Scenery.Environment view { get; set; } = null!;

    /// <summary>The character sets by character sex: 0 the boy's, 1 the girl's.</summary>
    public character_manager[] character = new character_manager[2];

    /// <summary>The knock button of the input bar and the knock rows of the settings: shown only while a knock command is taught.</summary>
    public Element btn_command_knock = null!;
    public Element panel_setting_knock = null!;
    public Element line_setting_knock = null!;

    public int sel_character_sex;
    public bool is_sound_voice = true;
    public bool is_waiting_command;

    private IPreferences Prefs => services.Preferences;

    private ISystem Sys => services.System;

    /// <summary>The chat component on the same object.</summary>
    public Command command { get; set; } = null!;

    /// <summary>The taught commands, on the same object.</summary>
    public Command_storage command_storage { get; set; } = null!;

    public override void Start()
    {
        start_app();
    }

    /// <summary>The start-up order; every step after the framework load sees the entry point's work done.</summary>
    public void start_app()
    {
        hide(panel_main);
        show(panel_chat_msg);
        hide(panel_chat_func);
        hide(panel_inp_func);
        show(panel_inp_msg);

        zorvik.Load_Zorvik(check_app_exit);
        zorvik.act_after_close_all_box = close_zorvik_box;
        // Start-up runs again after erasing all data: one listener, not two.
        zorvik.event_after_login_user.RemoveListener(event_where_after_login);
        zorvik.event_after_login_user.AddListener(event_where_after_login);

        command.clear_log_chat();
        set_color_select(Prefs.GetInt("index_color_sel", 0));
        hide(panel_setting);
        hide(panel_report);

        is_sound_voice = Prefs.GetInt("is_sound_voice", 1) == 1;
        PaintSound();

        command_storage.check_load_command_storage();
        player_music.panel_player_mini.SetActive(false);

        if (command.sound_command is var voice) voice.pitch = Prefs.GetFloat("setting_voice_speech", 1f);
        command.hide_bubble_chat();

        if (bubble_chat == Bubble_Chat.off)
        {
            hide(panel_setting_bubble_chat);
            command.is_bubble_icon = false;
        }
        else
        {
            show(panel_setting_bubble_chat);
            command.is_bubble_icon = Prefs.GetInt("is_bubble_icon", 0) == 0;
        }

        check_manager_character();
        tell_if_store_damaged();
        watch_store_writes();
    }

    public override void Update()
    {
        keep_character_on_screen();

        // The microphone inputs stay quiet from the frame a reply voice starts until the first frame it has stopped.
        if (is_waiting_command && !command.sound_command.isPlaying)
        {
            resume_microphone_inputs();
            is_waiting_command = false;
        }
    }

    public void load_app_where_online()
    {
        if (Prefs.GetString("lang", "") != "")
        {
            load();
            return;
        }
        ask_first_language();
    }

    private Tasks? first_start;

    /// <summary>
    /// First start: the language list. A list that cannot be had offers a retry and English; a list or
    /// message closed without a choice starts in English, so the user is never left with the character alone.
    /// </summary>
    private void ask_first_language()
    {
        zorvik.lang.show_list_lang(load, _ =>
        {
            zorvik.show_msg(
                Prefs.GetString("sel_lang_app", "Choose your language and country"),
                Prefs.GetString("lang_list_failed", "The list of languages could not be loaded. Try again, or start in English; you can change the language later with the globe button."),
                Msg_Icon.Error);
            zorvik.add_btn_msg(Prefs.GetString("lang_list_retry", "Try again"), ask_first_language);
            zorvik.add_btn_msg("English", start_in_default_language);
        });
        get_character().set_touch(false);
    }

    /// <summary>English, whose texts are the app's own: the language of a first start that chose none.</summary>
    public void start_in_default_language()
    {
        if (Prefs.GetString("lang", "") != "") return;
        services.Log.Info("first start: no language chosen, starting in English");
        Prefs.SetString("lang", "en");
        Prefs.SetString("lang_name", "English");
        load();
    }

    /// <summary>After the overlay closed on a first start: unless a retry is under way, start in English.</summary>
    private void check_first_language_chosen()
    {
        if (Prefs.GetString("lang", "") != "" || !zorvik.is_online_internet) return;
        first_start ??= new Tasks(services.Log);
        first_start.StopAll();
        first_start.Start(async ct =>
        {
            // A button that asks again shows the loading indicator in the same frame.
            await Frames.Next(ct);
            if (Prefs.GetString("lang", "") == "" && !is_shown(zorvik.overlay)) start_in_default_language();
        });
    }

    public void load_app_where_offline()
    {
        // Offline only today's stored report can show.
        load_weather();
        get_character().set_touch(true);
        sel_func = 0;
        sel_func_app();
        show_func_function();
        show(panel_main);
    }

    /// <summary>Opens the main screen; the argument is there so the language list can hand over its reply.</summary>
    public void load(string s_data_lang = "")
    {
        show(panel_main);
        // An input's placeholder is not a label the language pack rewrites; a new language arrives before this.
        command.inp_command.Placeholder = Prefs.GetString("inp_command_tip", "Type a message...");
        command.load_tip();
        load_weather();
        get_character().set_touch(true);
        sel_func = 0;
        sel_func_app();
        // The chat view at once: the greeting asked for above arrives there, and showing the Home
        // tab until it does only flashed that panel for a moment.
        show_chat_function();
        set_voice_language("vi-VN");
    }

    public void check_manager_character()
    {
        sel_character_sex = int.TryParse(Prefs.GetString("character_sex", "1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sex) && sex is 0 or 1 ? sex : 1;
        foreach (var set in character) set.gameObject.SetActive(false);
        var current = get_character();
        current.gameObject.SetActive(true);
        current.load_character();
    }

    /// <summary>The character set on screen.</summary>
    public character_manager get_character() => character[sel_character_sex];

    public character_manager? get_character_by_sex(int index_sex) => index_sex >= 0 && index_sex < character.Length ? character[index_sex] : null;

    /// <summary>The back key, before the framework: closes the first open panel and keeps the key.</summary>
    public void check_app_exit()
    {
        // A dialog or list of the framework is the topmost layer wherever it is open: it goes
        // first, and the panel under it stays.
        if (is_shown(zorvik.overlay)) return;
        if (is_shown(panel_torch))
        {
            off_Flashlight();
        }
        else if (is_shown(panel_setting))
        {
            close_setting();
        }
        else if (command_storage.is_show_add_command)
        {
            command_storage.close_add_command();
        }
        else if (is_shown(panel_report))
        {
            close_report();
        }
        else if (is_shown(panel_chat_func))
        {
            show_chat_function();
        }
        else
        {
            return;
        }
        zorvik.set_no_check_exit_app();
    }

    /// <summary>Runs each time the framework overlay has closed.</summary>
    public void close_zorvik_box()
    {
        check_first_language_chosen();
        bool covered = is_shown(panel_setting) || command_storage.is_show_add_command || is_shown(panel_report);
        if (covered) get_character().set_touch(false);
        else show_character();
    }

    /// <summary>A panel that covers the whole scene is up: the character is out of sight under it.</summary>
    public bool is_character_covered() =>
        !is_shown(panel_main) || is_shown(zorvik.overlay) || is_shown(panel_setting) || command_storage.is_show_add_command
        || is_shown(panel_report) || is_shown(panel_torch);

    /// <summary>
    /// Whatever hid the character for a panel, she is back once nothing covers the scene, by
    /// whichever way that panel went (its button, Escape, a reply that opened something else).
    /// </summary>
    private void keep_character_on_screen()
    {
        if (is_character_covered()) return;
        var set = get_character();
        if (set.get_npc() is { activeSelf: false }) show_character();
        else if (set.tap_area.enabled != takes_taps()) set.set_hit(takes_taps());
    }

    /// <summary>Shown and touchable, but for the style and scene tabs, where a tap on her would only get in the way of choosing.</summary>
    private void show_character()
    {
        var set = get_character();
        set.set_touch(true);
        if (!takes_taps()) set.set_hit(false);
    }

    private bool takes_taps() => !(is_shown(panel_chat_func) && sel_func is 3 or 4);

    /// <summary>After a sign-in the chat calls the user by the account's name.</summary>
    public void event_where_after_login()
    {
        Prefs.SetString("ten_user", zorvik.get_data_user_login("name"));
    }

    public void exit_app() => Sys.Quit();

    /// <summary>A reply voice has started: the microphone inputs pause until it stops.</summary>
    public void waitting_command()
    {
        is_waiting_command = true;
        pause_microphone_inputs();
    }

    /// <summary>The companion app's envelope: the framework's six fields, then its own six.</summary>
    public RequestForm frm_act(string s_func)
    {
        var frm = zorvik.frm_act(s_func);
        frm.AddField("sex", Prefs.GetString("sex", "0"));
        frm.AddField("limit_chat", Prefs.GetInt("setting_limit_chat", 3));
        frm.AddField("limit_day", day_name(Sys.Now));
        frm.AddField("limit_date", date_at_midnight(Sys.Now));
        frm.AddField("limit_month", Sys.Now.Month.ToString(CultureInfo.InvariantCulture));
        frm.AddField("character_sex", Prefs.GetString("character_sex", "1"));
        return frm;
    }

    /// <summary>Fills the placeholders of a reply or command text, the clock read anew for each, written as the interface language writes them.</summary>
    public string s_rep_key(string s_chat)
    {
        if (string.IsNullOrEmpty(s_chat)) return s_chat ?? "";
        if (!s_chat.Contains('{', StringComparison.Ordinal)) return s_chat;
        var culture = ui_culture();
        // The name keeps its space after it, as the texts are written ("Morning {ten_user}it is"); tidy_spaces takes the spare ones away.
        // No name: the comma that set it off goes with it ("so high, {ten_user}!" reads "so high!").
        string name = Prefs.GetString("ten_user", "").Trim();
        s_chat = name.Length > 0
            ? replace(s_chat, "{ten_user}", () => name + " ")
            : System.Text.RegularExpressions.Regex.Replace(s_chat, @"\s*,?\s*\{ten_user\}\s*,?", " ");
        s_chat = replace(s_chat, "{ten_nv}", () => get_character().get_name_character());
        s_chat = replace(s_chat, "{gio}", () => Sys.Now.Hour.ToString(CultureInfo.InvariantCulture));
        s_chat = replace(s_chat, "{phut}", () => Sys.Now.Minute.ToString("00", CultureInfo.InvariantCulture));
        s_chat = replace(s_chat, "{thu}", () => culture.DateTimeFormat.GetDayName(Sys.Now.DayOfWeek));
        s_chat = replace(s_chat, "{ngay}", () => Sys.Now.ToString(culture.DateTimeFormat.ShortDatePattern, culture));
        s_chat = replace(s_chat, "{thang}", () => Sys.Now.Month.ToString(CultureInfo.InvariantCulture));
        return tidy_spaces(s_chat);
    }

    /// <summary>An empty name leaves no gap: no double spaces, none before a comma or a stop, none at the ends.</summary>
    private static string tidy_spaces(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == ' ' && sb.Length > 0 && sb[^1] == ' ') continue;
            if (c is ',' or '.' or '!' or '?' or ':' && sb.Length > 0 && sb[^1] == ' ' && !(c == ':' && sb.Length > 1 && char.IsDigit(sb[^2]))) sb.Length--;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>
    /// How the interface language writes dates, times and numbers: Vietnamese as in Viet Nam; English as
    /// the device's English does, or the British way (day first) on a device set to another language.
    /// </summary>
    public CultureInfo ui_culture()
    {
        string lang = Prefs.GetString("lang", "vi");
        if (lang == "vi") return CultureInfo.GetCultureInfo("vi-VN");
        var device = Sys.Culture;
        if (device.TwoLetterISOLanguageName == lang) return device;
        try
        {
            return lang == "en" ? CultureInfo.GetCultureInfo("en-GB") : CultureInfo.GetCultureInfo(lang);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.GetCultureInfo("en-GB");
        }
    }

    /// <summary>Puts the input without its keyword in place of "{key_word}" of a taught command's run text.</summary>
    public string s_rep_run(string s_input, string s_key_word, string s_run)
    {
        string rest = string.IsNullOrEmpty(s_key_word) ? s_input : s_input.Replace(s_key_word, "", StringComparison.Ordinal);
        return s_run.Replace("{key_word}", rest, StringComparison.Ordinal);
    }

    private static string replace(string text, string placeholder, Func<string> value) =>
        text.Contains(placeholder, StringComparison.Ordinal) ? text.Replace(placeholder, value(), StringComparison.Ordinal) : text;

    private static string day_name(DateTime now) => now.DayOfWeek.ToString();

    /// <summary>Today at 00:00:00 in the device culture's general form: short date, a space, long time.</summary>
    private string date_at_midnight(DateTime now) => now.Date.ToString("G", Sys.Culture);

    private static void show(Element? e) => e?.SetActive(true);

    private static void hide(Element? e) => e?.SetActive(false);

    private static bool is_shown(Element? e) => e != null && e.ActiveSelf;
}
