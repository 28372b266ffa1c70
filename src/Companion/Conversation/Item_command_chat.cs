using Companion.Commands;
using Companion.Platform.Ui;

namespace Companion.Conversation;

/// <summary>
/// One row of the chat log (and of the command editor's list, which fills <see cref="index"/>,
/// <see cref="txt_tip"/> and <see cref="icon_type"/>). Its buttons call the operations below.
/// </summary>
public class Item_command_chat
{
    public Item_command_chat(Element root, Command command)
    {
        this.root = root;
        this.command = command;
    }

    /// <summary>The row element in its list area.</summary>
    public Element root { get; }

    public Command command { get; }

    /// <summary>The avatar or the command's kind, and the line: every row's template gives them.</summary>
    public ImageView icon = null!;
    public ImageView? icon_type;
    public Label txt_chat = null!;
    public Label? txt_tip;
    public string url_edit = "";
    public Button? btn_add_web;
    public Button? btn_add_app;
    public int index;
    public bool is_music;
    public string s_type = "";
    public string s_id_chat = "";

    public string text => txt_chat.Text;

    private Command_storage storage => command.app.command_storage;

    public void btn_click()
    {
        if (url_edit != "") command.services.System.OpenUrl(url_edit);
    }

    public void show_txt_msg() => command.show_txt_msg_no_effect(text);

    public void delete() => storage.delete_cm(index);

    public void show_edit_cm()
    {
        storage.brain_edit(index);
        command.zorvik.hide_box();
    }

    public void show_add_cm() => storage.show_new_command(text);

    public void show_add_cm_whit_pater() => storage.show_add_command_with_pater(text, s_id_chat, s_type);

    public void brain_duplicated()
    {
        storage.brain_duplicated(index);
        command.zorvik.hide_box();
    }

    /// <summary>Opens the server's page where a user proposes an answer for this line.</summary>
    public void show_add_cm_server() => command.services.System.OpenUrl(command.get_url_add_cm_server(this));
}
