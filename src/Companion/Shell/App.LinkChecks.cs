using Companion.Framework;
using Companion.Platform;

namespace Companion.Shell;

// What a link may do without asking, and the question for the rest.
public partial class App
{
    /// <summary>Why <see cref="link_form"/> refused a link whose text is broken (a lone surrogate).</summary>
    public const string link_broken_text = "the link's text is broken (a lone surrogate)";

    /// <summary>
    /// Functions a link runs at once: each only reads (a reply, a list, a record). Anything else,
    /// known or not, might change an account or send something, so the user is asked first.
    /// </summary>
    public static readonly IReadOnlySet<string> link_reading_functions = new HashSet<string>(StringComparer.Ordinal)
    {
        "show_chat", "chat", "hello", "hit", "get_ask", "get_chat_by_id", "get_tip", "get_new_song", "get_list_music",
        "get_info_music_by_type", "list_radio", "get_command_offline", "get_costumes", "get_head", "list_background",
        "list_app_zorvik", "list_country", "download_lang", "dowwnload_lang_by_key", "get_user_by_id", "show_register",
        "list_music_game",
    };

    // The functions a user may meet in a link, said in words; others are named as they stand.
    private static readonly Dictionary<string, (string Key, string English)> link_actions = new(StringComparer.Ordinal)
    {
        ["register"] = ("link_does_register", "create an account"),
        ["login"] = ("link_does_login", "sign in to an account"),
        ["update_account"] = ("link_does_update_account", "change your account's details"),
        ["change_password"] = ("link_does_change_password", "change your password"),
        ["get_password"] = ("link_does_get_password", "send a password reset mail"),
        ["add_command"] = ("link_does_add_command", "teach the server an answer"),
        ["send_report"] = ("link_does_send_report", "send a report"),
    };

    /// <summary>True at once for a reading function; otherwise asks and gives the user's answer (closing the question is no).</summary>
    private async Task<bool> link_allowed(RequestForm form, CancellationToken ct)
    {
        string function = form.Get("function") ?? "";
        if (link_reading_functions.Contains(function)) return true;
        string what = link_actions.TryGetValue(function, out var a)
            ? Prefs.GetString(a.Key, a.English)
            : "\u201c" + (function.Length > 40 ? function[..40] + "\u2026" : function) + "\u201d";
        bool? answer = null;
        zorvik.show_msg(
            Prefs.GetString("link_ask_title", "Open this link?"),
            Prefs.GetString("link_ask_msg", "This link would change your account or send something from this app:") + "\n" + what,
            Msg_Icon.Alert);
        zorvik.add_btn_msg(Prefs.GetString("link_ask_yes", "Go ahead"), () =>
        {
            answer = true;
            zorvik.hide_msg();
        });
        NameLastMessageButton("btn_msg_link_go");
        zorvik.add_btn_msg(Prefs.GetString("zorvik_cancel", "Cancel"), () =>
        {
            answer = false;
            zorvik.hide_msg();
        });
        NameLastMessageButton("btn_msg_cancel");
        while (answer == null && zorvik.panel_msg is { ActiveInHierarchy: true }) await Frames.Next(ct);
        services.Log.Info($"link: \"{function}\" {(answer == true ? "allowed" : "declined")} by the user");
        return answer == true;
    }

    private void tell_link_refused() =>
        zorvik.show_msg(
            Prefs.GetString("link_refused_title", "This link cannot be opened"),
            Prefs.GetString("link_refused_text", "Its text is damaged (it holds a broken character), so the app did not act on it."),
            Msg_Icon.Error);
}
