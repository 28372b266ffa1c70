using System.Globalization;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Conversation;

/// <summary>
/// The report dialog: a chat reply or a song from the chat log is sent to the server as wrong,
/// offensive or unsuitable, with a suggested content level or a free text.
/// </summary>
public class Report : Component
{
    public Element panel_report = null!;
    public Element panel_report_chat = null!;
    public Element panel_report_music = null!;
    public Element panel_chat_limit = null!;
    public Slider slider_limit_chat = null!;
    public Label txt_limit_chat_tip = null!;
    public Element panel_report_other = null!;
    public InputField inp_report_other = null!;
    public ImageView img_msg_report = null!;
    public Label txt_msg_report_title = null!;
    public Label txt_msg_report = null!;
    public Dropdown dropdown_type_chat = null!;
    public Dropdown dropdown_type_music = null!;
    public Picture ico_report_chat = null!;
    public Picture ico_report_music = null!;

    public string id_chat = "";
    public string type_chat = "";
    public string type_report = "";

    /// <summary>The chat reason that asks for a content level instead of a text.</summary>
    public const int limit_reason = 2;

    private IPreferences Prefs => services.Preferences;

    public App app = null!;

    /// <summary>Opens the dialog for a row of the chat log.</summary>
    public void show(Item_command_chat row)
    {
        id_chat = row.s_id_chat ?? "";
        type_chat = row.s_type ?? "";
        txt_msg_report.Text = row.text;
        panel_report_chat.SetActive(false);
        panel_report_music.SetActive(false);
        panel_chat_limit.SetActive(false);
        panel_report_other.SetActive(true);
        if (inp_report_other != null)
        {
            inp_report_other.Text = "";
            // An input's placeholder is no label a language pack rewrites: it is read each time.
            inp_report_other.Placeholder = Prefs.GetString("report_other_tip", "Tell us more (optional)");
        }
        if (row.is_music)
        {
            txt_msg_report_title.Text = Prefs.GetString("report_music", "");
            type_report = "music";
            panel_report_music.SetActive(true);
            img_msg_report.Sprite = ico_report_music;
        }
        else
        {
            txt_msg_report_title.Text = Prefs.GetString("report_msg", "");
            type_report = "chat";
            panel_report_chat.SetActive(true);
            img_msg_report.Sprite = ico_report_chat;
        }
        panel_report.SetActive(true);
        fill(dropdown_type_chat, 0, 4);
        fill(dropdown_type_music, 4, 2);
        slider_limit_chat.SetValueWithoutNotify(Prefs.GetInt("setting_limit_chat", 3));
        check_show_type_chat_report();
    }

    private void fill(Dropdown? list, int first, int count)
    {
        if (list == null) return;
        list.ClearOptions();
        var texts = new List<string>();
        for (int i = first; i < first + count; i++) texts.Add(Prefs.GetString("report_error_" + i.ToString(CultureInfo.InvariantCulture), ""));
        list.AddOptions(texts);
        list.SetValueWithoutNotify(1);
    }

    /// <summary>The limit reason shows the level slider in place of the free text.</summary>
    public void check_show_type_chat_report()
    {
        bool limit = type_report == "chat" && dropdown_type_chat.Value == limit_reason;
        panel_chat_limit.SetActive(limit);
        panel_report_other.SetActive(!limit);
        if (limit) show_tip_limit_chat();
    }

    public void show_tip_limit_chat()
    {
        int level = (int)Math.Round(slider_limit_chat.Value);
        txt_limit_chat_tip.Text = Prefs.GetString("limit_chat_" + level.ToString(CultureInfo.InvariantCulture), "");
    }

    /// <summary>Sends the report; once the server has answered, the thanks are shown and the dialog closes.</summary>
    public void done()
    {
        var a = app;
        var z = a.zorvik;
        var frm = a.frm_act("send_report");
        frm.AddField("id_chat", id_chat);
        frm.AddField("type_chat", type_chat);
        string other = inp_report_other.Text;
        if (type_report == "music")
        {
            frm.AddField("sel_report", dropdown_type_music.Value == 0 ? 5 : 6);
            frm.AddField("value_report", other);
            frm.AddField("type_report", "0");
        }
        else
        {
            int reason = dropdown_type_chat.Value;
            frm.AddField("sel_report", reason + 1);
            frm.AddField("type_report", "1");
            frm.AddField("value_report", reason == limit_reason
                ? ((int)Math.Round(slider_limit_chat.Value)).ToString(CultureInfo.InvariantCulture)
                : other);
        }
        z.send(frm, _ =>
        {
            z.show_msg(Prefs.GetString("report_title", "Report"), Prefs.GetString("report_success", ""), Framework.Msg_Icon.Success);
            panel_report.SetActive(false);
        });
    }

    public void close() => panel_report.SetActive(false);
}
