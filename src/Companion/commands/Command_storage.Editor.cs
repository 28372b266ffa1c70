namespace Companion.Commands;

/// <summary>
/// Entry points of the command editor, which this build does not have yet: chat rows call them,
/// and each says in the log what the editor would have opened.
/// </summary>
public partial class Command_storage
{
    public void brain_edit(int index) => editor_not_in_build($"edit command {index}");

    public void show_new_command(string s_text) => editor_not_in_build($"new command \"{s_text}\"");

    public void show_add_command_with_pater(string s_text, string s_id_chat, string s_type) =>
        editor_not_in_build($"new command \"{s_text}\" in thread {s_id_chat}/{s_type}");

    public void brain_duplicated(int index) => editor_not_in_build($"duplicate command {index}");

    private void editor_not_in_build(string what) => Log.Info($"command editor not in this build: {what}");
}
