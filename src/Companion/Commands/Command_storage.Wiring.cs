using Companion.Conversation;
using Companion.Framework;
using Companion.Knocks;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Commands;

/// <summary>What a command does to the rest of the app: the character, the speech area, the log, links and controls.</summary>
public partial class Command_storage
{
    /// <summary>Icons of the function codes "0" to "4", set with the screen's assets.</summary>
    public Picture?[] icon_fun = new Picture?[FuncCount];

    /// <summary>Icons of the trigger: 0 a phrase, 1 a number of knocks.</summary>
    public Picture?[] icon_inp = new Picture?[2];


    /// <summary>The app shell on the same object; set by the composition root.</summary>
    public App app { get; set; } = null!;

    public Command command => app.command;

    private Zorvik zorvik => app.zorvik;

    private void show_knock_controls(bool visible)
    {
        app.btn_command_knock.SetActive(visible);
        app.panel_setting_knock.SetActive(visible);
        app.line_setting_knock.SetActive(visible);
    }

    private void show_cm_msg(string title, string msg, bool is_error = false, bool is_success = false) =>
        zorvik.show_msg(title, msg, is_error ? Msg_Icon.Error : is_success ? Msg_Icon.Success : Msg_Icon.Alert);

    private void send_request(string func, Action<string> act) => zorvik.send(app.frm_act(func), act);

    private void play_cm_action(int index) => app.get_character().play_ani(index);

    private void play_cm_face(int index) => command.play_face(index);

    private string rep_key(string s) => app.s_rep_key(s);

    private string rep_run(string input, string keyword, string run) => app.s_rep_run(input, keyword, run);

    private void show_cm_text(string s) => command.show_effect_txt_msg(s);

    // A taught link that nothing opens says so, like every other link.
    private void open_cm_link(string url) => zorvik.open_url(url);

    private void log_cm_reply(string s) => command.add_item_pc_chat(s, "", app.get_character().icon_sex, false, "", "");

    private void speak_cm(string audio, string text)
    {
        // The voice runs on this component's tasks: the next chat line cancels the chat's, not this one.
        if (audio.Length != 0) command.get_audio_chat_form_url(audio, Tasks);
        else command.get_audio_chat_form_txt(text, Prefs.GetString("lang", "vi"), Tasks);
    }

    /// <summary>The app controls "0" to "12" of codes 2 and 4; a number outside them does nothing.</summary>
    private void run_app_control(int control, string input, string keyword)
    {
        switch (control)
        {
            case 0:
            case 1:
            case 2:
                app.sel_menu_func_app(control);
                break;
            case 9:
                app.sel_menu_func_app(3);
                break;
            case 10:
                app.exit_app();
                break;
            case 3:
                music.play_new_song();
                break;
            case 4:
                music.btn_prev();
                break;
            case 5:
                music.show_list_music_history();
                break;
            case 6:
                music.btn_pause();
                break;
            case 7:
                music.btn_play();
                break;
            case 8:
                music.btn_stop();
                break;
            case 11:
                music.play_song_by_name(get_song_name(input, keyword));
                break;
            case 12:
                app.voice_command.btn_start();
                break;
        }
    }

    private Companion.Music.Player_music music => app.player_music;


    /// <summary>The knock detector, whose counter panel previews the command expected at a count.</summary>
    public Knock knock = null!;

    private void show_expected_knock(int fnc, string title, string tip) => knock.set_info_expected(icon_fun[fnc], title, tip);
}
