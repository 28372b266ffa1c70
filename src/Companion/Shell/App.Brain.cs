using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

// The server may answer the lines no rule covers with a language model: the settings say whether
// it does, and the user can make it forget what they told it.
public partial class App
{
    /// <summary>"Off", or "On" with the model's name; asked of the server each time the settings open.</summary>
    public Label? txt_setting_brain;

    private Tasks? brainTasks;

    private Tasks BrainTasks => brainTasks ??= new Tasks(services.Log);

    public void get_brain_status()
    {
        if (txt_setting_brain == null) return;
        txt_setting_brain.Text = "";
        BrainTasks.StopAll();
        var frm = frm_act("brain_status");
        BrainTasks.Start(ct => services.Http.PostFormAsync(zorvik.get_url(), frm, ct), result =>
        {
            var reply = Json.Parse(result.Ok ? result.Text : "");
            txt_setting_brain.Text = reply["brain"].Value switch
            {
                "on" => Prefs.GetString("setting_brain_on", "On") + ": " + reply["model"].Value,
                "off" => Prefs.GetString("setting_brain_off", "Off"),
                _ => Prefs.GetString("setting_brain_unknown", "Not known while offline"),
            };
        });
    }

    /// <summary>Asks first; only this confirmation's own button makes the server forget.</summary>
    public void btn_brain_forget()
    {
        zorvik.show_msg(
            Prefs.GetString("btn_brain_forget", "Forget what I told"),
            Prefs.GetString("brain_forget_ask", "Forget everything you told the character: your name, what you like and your recent talk?"),
            Msg_Icon.Alert);
        zorvik.clear_contain(zorvik.panel_msg_btn);
        zorvik.add_btn_msg(Prefs.GetString("brain_forget_yes", "Forget"), () =>
        {
            zorvik.hide_msg();
            forget_brain_memory(tell: true);
        });
        NameLastMessageButton("btn_msg_brain_forget");
        zorvik.add_btn_msg(Prefs.GetString("zorvik_cancel", "Cancel"), zorvik.hide_msg);
        NameLastMessageButton("btn_msg_cancel");
    }

    /// <summary>Has the server forget this device's talk and facts; also part of erasing all data.</summary>
    public void forget_brain_memory(bool tell)
    {
        var frm = frm_act("brain_forget");
        BrainTasks.Start(ct => services.Http.PostFormAsync(zorvik.get_url(), frm, ct), result =>
        {
            if (!tell) return;
            var ok = result.Ok && Json.Parse(result.Text)["error"].Value == "0";
            if (ok) zorvik.show_msg(Prefs.GetString("btn_brain_forget", "Forget what I told"), Prefs.GetString("brain_forgotten", "I have forgotten what you told me"), Msg_Icon.Success);
            else zorvik.show_msg(Prefs.GetString("btn_brain_forget", "Forget what I told"), Prefs.GetString("brain_forget_failed", "The server could not be reached; nothing was forgotten. Try again when you are online."), Msg_Icon.Error);
        });
    }
}
