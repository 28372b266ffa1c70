/*
 * Holds the links to the speech area, hint line, reply bubble and voice source, beside
 * presentation methods whose empty bodies change no state.
 */
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Conversation;

// Placeholder until the real one lands.
public partial class Command
{
    /// <summary>
    /// These links start as null, so a caller has to allow for one not yet set.
    /// </summary>
    public Element? panel_show_msg_chat;
    public Element? panel_show_log_chat;
    public Label? txt_tip_chat;
    public Label? txt_show_chat;
    public ImageView? icon_chat_bubble;
    public Element? panel_chat_bubble;
    public IAudioSource? sound_command;
    public void show_effect_txt_msg(string s_txt) { }
    public void show_txt_msg_no_effect(string s_txt) { }
    public void get_audio_chat_form_url(string s_url_audio) { }
    public void get_audio_chat_form_txt(string txt_chat, string s_lang) { }
    public void act_cm_face(string s_face) { }
    public void get_img_icon_chat(string s_url_img) { }
    public void load_tip() { }
}
