using System.Globalization;
using System.Text;
using Companion.Commands;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Conversation;

/// <summary>
/// The chat component on the scene object "app": takes the user's line, logs it, lets the taught
/// commands try it, otherwise asks the chat server, and acts on every chat reply record.
/// </summary>
public partial class Command : Component
{
    public InputField inp_command { get; set; } = null!;

    /// <summary>Makes a user row in the given log area.</summary>
    public Func<Element, Command, Item_command_chat> item_log_user_template = null!;

    /// <summary>Makes a character row in the given log area.</summary>
    public Func<Element, Command, Item_command_chat> item_log_pc_template = null!;

    public ListArea area_body_log_command { get; set; } = null!;

    /// <summary>The log's scroll view (the parent of <see cref="area_body_log_command"/>).</summary>
    public ScrollView scroll_log_command { get; set; } = null!;

    public string chat_pater = "";
    public string chat_pater_type = "";
    public Picture icon_pc_music = null!;
    public bool is_bubble_icon = true;

    private Dictionary<string, Effect>? effect_table;

    /// <summary>What an effect code starts; <paramref name="drops_link"/> keeps the reply's link from opening.</summary>
    public sealed record Effect(Action<Json> run, bool drops_link = false);


    /// <summary>The app shell on the same object; set by the composition root.</summary>
    public App app { get; set; } = null!;

    public Zorvik zorvik => app.zorvik;

    private IPreferences Prefs => services.Preferences;

    private bool IsDevelop => zorvik.model_app == ModelApp.Develope;

    /// <summary>Sends the input line (the chat input's send action).</summary>
    public void send_command()
    {
        string s_text = inp_command.Text ?? "";
        if (s_text.Trim().Length == 0) return;

        // A new line drops whatever the last one still waits for: its reply, voice and bubble picture.
        Tasks.StopAll();
        add_item_log_chat(s_text);
        bool is_taught = app.command_storage.act_call_cm(s_text);
        if (!is_taught) send_chat(s_text);
        inp_command.Text = "";
    }

    /// <summary>Sends a line that did not come from the keyboard (voice input).</summary>
    public void send_command_by_text(string s_text)
    {
        inp_command.Text = s_text;
        send_command();
    }

    private void send_chat(string s_text)
    {
        var frm = app.frm_act("chat");
        frm.AddField("text", s_text);
        frm.AddField("pater", chat_pater);
        frm.AddField("pater_type", chat_pater_type);
        string address = zorvik.get_url();
        Tasks.Start(ct => services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (!result.Ok)
            {
                services.Log.Warn("Chat: " + result.Error);
                // No answer at all (refused, timed out): the user is told, as for every request
                // behind the loading indicator, instead of a line left without a reply.
                if (result.Status is 0 or Zorvik.NoAnswerStatus) zorvik.server_not_answering();
                return;
            }
            services.Log.Info("Chat:" + result.Text);
            if (result.Text != "") act_chat(result.Text);
        });
    }

    /// <summary>Handler of the chat replies that come through the framework's send.</summary>
    public void act_chat(string s_data)
    {
        var data = Json.Parse(s_data);
        if (!data.IsObject)
        {
            services.Log.Warn("chat reply dropped, not a JSON object: " + shorten(s_data));
            return;
        }
        act_chat(data);
    }

    /// <summary>Acts on one chat reply record, in its fixed order.</summary>
    public void act_chat(Json data_chat)
    {
        if (!data_chat.IsObject) return;
        string s_chat = app.s_rep_key(data_chat["chat"].Value);
        string s_effect = data_chat["effect"].Value;
        if (!data_chat.HasKey("chat")) services.Log.Warn("chat reply without \"chat\"; read as empty");

        var character = app.get_character();
        if (s_effect == "2")
        {
            show_player_mini(data_chat);
        }
        else
        {
            show_effect_txt_msg(s_chat);
            if (app.is_sound_voice)
            {
                string s_mp3 = data_chat["mp3"].Value;
                if (s_mp3 != "") get_audio_chat_form_url(s_mp3);
                else get_audio_chat_form_txt(s_chat, Prefs.GetString("lang", "vi"));
            }
            // A reply without an action keeps the character as it is rather than playing action 0.
            if (data_chat["action"].Value != "") character.play_ani(data_chat["action"].AsInt);
            else services.Log.Warn("chat reply without \"action\"; no action played");
            add_item_pc_chat(s_chat, data_chat["url_edit"].Value, character.icon_sex, false, data_chat["id"].Value, data_chat["pater_type"].Value);
        }

        bool drops_link = false;
        if (s_effect != "" && get_effect_table().TryGetValue(s_effect, out var effect))
        {
            effect.run(data_chat);
            drops_link = effect.drops_link;
        }

        scroll_log_to_bottom();
        act_cm_face(data_chat["face"].Value);

        chat_pater = data_chat["pater"].Value;
        chat_pater_type = data_chat["pater_type"].Value;

        string s_link = drops_link ? "" : data_chat["link"].Value;
        if (s_link != "") zorvik.open_url(s_link);

        if (data_chat.HasKey("contact")) show_list_contact(data_chat["contact"]);

        if (app.bubble_chat == Bubble_Chat.on && is_bubble_icon)
        {
            string s_icon = data_chat["icon_chat"].Value;
            if (s_icon != "") get_img_icon_chat(s_icon);
            else hide_bubble_chat();
        }
    }

    /// <summary>The one table from effect codes to the functions they start. Codes not in it start nothing.</summary>
    public Dictionary<string, Effect> get_effect_table() => effect_table ??= new(StringComparer.Ordinal)
    {
        ["4"] = new(_ => app.exit_app()),
        ["6"] = new(_ => zorvik.show_camera(null)),
        ["8"] = new(_ => app.on_Flashlight()),
        ["9"] = new(_ => app.off_Flashlight()),
        ["10"] = new(_ => player_music.btn_stop()),
        ["11"] = new(_ => player_music.show_playlist_online()),
        ["12"] = new(_ => app.view.show_list_background_image()),
        ["33"] = new(_ => player_music.playlist.show_list_radio()),
        ["17"] = new(_ => app.sel_menu_func_app(3)),
        ["23"] = new(_ => app.command_storage.show_add_command()),
        ["28"] = new(_ => app.rate_app()),
        ["32"] = new(_ => app.btn_show_login()),
        ["46"] = new(_ => app.show_list_app_zorvik()),
        ["51"] = new(_ => app.sel_menu_func_app(0), drops_link: true),
        // Panels a user asks for by name ("open settings", "mở cài đặt").
        ["60"] = new(_ => app.show_setting(), drops_link: true),
        ["61"] = new(_ => app.sel_menu_func_app(1), drops_link: true),
        ["62"] = new(_ => app.sel_menu_func_app(2), drops_link: true),
        ["63"] = new(_ => app.sel_menu_func_app(4), drops_link: true),
        ["64"] = new(_ => app.command_storage.show_list_cm("0"), drops_link: true),
        ["66"] = new(_ => app.btn_show_list_lang(), drops_link: true),
    };

    public void load_msg_hello()
    {
        var frm = app.frm_act("hello");
        frm.AddField("hours", services.System.Now.Hour);
        zorvik.send(frm, act_chat);
    }

    public void get_msg_hit()
    {
        zorvik.send(app.frm_act("hit"), act_chat);
    }

    public void get_msg_ask()
    {
        zorvik.send(app.frm_act("get_ask"), act_chat);
    }

    public void show_chat_by_id(string s_id)
    {
        var frm = app.frm_act("get_chat_by_id");
        frm.AddField("id", s_id);
        zorvik.send(frm, act_chat);
    }

    /// <summary>Adds the user's line to the log, tagged with the thread it answers.</summary>
    public Item_command_chat? add_item_log_chat(string line)
    {
        var item = item_log_user_template(area_body_log_command, this);
        var color = app.color_select;
        item.txt_chat.Text = line;
        item.txt_chat.Color = app.color_select_text;
        item.icon.Sprite = app.get_icon_sex_user();
        item.s_type = chat_pater_type;
        item.s_id_chat = chat_pater;
        if (item.btn_add_app != null) item.btn_add_app.Color = color;
        item.btn_add_web?.SetActive(IsDevelop);
        trim_log_chat();
        scroll_log_to_bottom();
        return item;
    }

    /// <summary>The rows already in the log take a new highlight colour: the user's lines and the "+" buttons.</summary>
    public void recolor_log_rows()
    {
        if (area_body_log_command == null) return;
        foreach (var row in area_body_log_command.Children)
        {
            if (row.GetComponent<Item_command_chat>() is not { } item) continue;
            if (row.Name == "item_log_user") item.txt_chat.Color = app.color_select_text;
            if (item.btn_add_app != null) item.btn_add_app.Color = app.color_select;
        }
    }

    /// <summary>Adds a character row; it becomes the row the report dialog reports.</summary>
    public Item_command_chat? add_item_pc_chat(string s_txt_show, string s_link_edit, Picture? icon, bool is_music, string s_id_chat, string s_type_chat)
    {
        var item = item_log_pc_template(area_body_log_command, this);
        item.txt_chat.Text = s_txt_show;
        item.icon.Sprite = icon;
        item.is_music = is_music;
        item.s_type = s_type_chat;
        item.s_id_chat = s_id_chat;
        if (item.btn_add_app != null) item.btn_add_app.Color = app.color_select;
        // Only a server's reply has a thread that a taught answer can join.
        item.btn_add_app?.SetActive(s_id_chat.Length != 0 && !is_music);
        app.set_item_cur_log_chat(item);
        if (IsDevelop) item.url_edit = s_link_edit;
        item.btn_add_web?.SetActive(IsDevelop);
        trim_log_chat();
        return item;
    }

    /// <summary>
    /// Keeps the log to what a user can scroll back to, the oldest rows going first, so a long
    /// conversation costs the same to append to and lay out as a short one.
    /// </summary>
    private void trim_log_chat()
    {
        var area = area_body_log_command;
        int cap = Math.Max(1, services.Settings.ChatLogRows);
        while (area.Children.Count > cap) area.Children[0].Destroy();
    }

    public Item_command_chat? add_item_log_music(string s_name, string s_url_edit, string s_id) =>
        add_item_pc_chat(s_name, s_url_edit, icon_pc_music, true, s_id, "chat");

    public void clear_log_chat()
    {
        zorvik.clear_contain(area_body_log_command);
    }

    /// <summary>
    /// The server's contribution page for a row. The query values are percent-encoded, so a line
    /// with "&amp;", "#" or spaces arrives whole instead of breaking the address.
    /// </summary>
    public string get_url_add_cm_server(Item_command_chat item)
    {
        var sb = new StringBuilder();
        sb.Append(zorvik.get_url_host()).Append("/app_tavisa_add.php?");
        sb.Append("lang=").Append(Uri.EscapeDataString(Prefs.GetString("lang", "vi")));
        sb.Append("&key=").Append(Uri.EscapeDataString(item.text));
        sb.Append("&type_question=").Append(Uri.EscapeDataString(item.s_type));
        sb.Append("&id_question=").Append(Uri.EscapeDataString(item.s_id_chat));
        sb.Append("&sex=").Append(Uri.EscapeDataString(Prefs.GetString("sex", "")));
        sb.Append("&character_sex=").Append(Uri.EscapeDataString(Prefs.GetString("character_sex", "")));
        return sb.ToString();
    }

    /// <summary>Brings the layout up to date and shows the newest row.</summary>
    public void scroll_log_to_bottom()
    {
        scroll_log_command.Canvas?.Layout();
        scroll_log_command.VerticalNormalizedPosition = 0f;
    }

    public void hide_bubble_chat() => panel_chat_bubble.SetActive(false);

    private static string shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";

    private Companion.Music.Player_music player_music => app.player_music;

    private void show_player_mini(Json data_chat) => player_music.show_player_mini(data_chat);

    private void show_list_contact(Json contact) => app.show_list_contact(contact);
}
