namespace Companion.Commands;

/// <summary>
/// What a command does to the rest of the app: the character, the speech area, the log, links and
/// controls. Each hook is connected here as the component it reaches is built; until then it does nothing.
/// </summary>
public partial class Command_storage
{
    private void show_knock_controls(bool visible) { }
    private void show_cm_msg(string title, string msg) { }
    private void send_request(string func, Action<string> act) { }
    private void play_cm_action(int index) { }
    private void play_cm_face(int index) { }
    private string rep_key(string s) => s;
    private string rep_run(string input, string keyword, string run) => run.Replace("{key_word}", keyword.Length == 0 ? input : input.Replace(keyword, "", StringComparison.Ordinal), StringComparison.Ordinal);
    private void show_cm_text(string s) { }
    private void open_cm_link(string url) => services.System.OpenUrl(url);
    private void run_app_control(int control, string input, string keyword) { }
    private void log_cm_reply(string s) { }
    private void speak_cm(string audio, string text) { }
    private void show_expected_knock(int fnc, string title, string tip) { }
    public void show_list_cm(string type) { }
}
