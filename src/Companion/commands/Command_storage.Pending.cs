/*
 * Supplies the list and editor entry points with empty bodies: delete_cm and import_read call
 * show_list_cm without visible effect, and is_add_command_open reports closed.
 */
namespace Companion.Commands;

// Placeholder until the real one lands.
public partial class Command_storage
{
    public bool is_add_command_open() => false;
    public void close_add_command() { }
    public void brain_edit(int index) { }
    public void show_new_command(string s_text) { }
    public void show_add_command_with_pater(string s_text, string s_id_chat, string s_type) { }
    public void brain_duplicated(int index) { }
    public void show_list_cm(string type) { }
}
