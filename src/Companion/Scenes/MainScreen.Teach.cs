/*
 * Fills the Teach tab with a grid of tiles, each made by TeachTile and wired to a method of the
 * app's Command_storage. The tiles hold no state of their own; a click goes straight to the
 * storage.
 */
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

public sealed partial class MainScreen
{
    /// <summary>
    /// The Teach tab: a new command, the lists of own and pack commands, the pack download, and the
    /// commands out to a file and in from one.
    /// </summary>
    private void BuildTeachTab(App app, Element panel)
    {
        // Read once while building, and the handlers keep this instance, so app.command_storage
        // must be assigned before the tab is built.
        var storage = app.command_storage;
        var actions = Grid(panel, "area_teach_actions", 306, 3);
        var add = TeachTile(actions, "btn_show_add_command", "cm_btn_add", "Add command", Icons.add, app.color_select, true)
            .WhenClicked(storage.show_add_command);
        // This tile is painted with app.color_select, so it joins the list of elements in that
        // colour; the others use the plain surface colour.
        app.img_change_color.Add(add);
        // The argument picks the list: "0" here for the user's own commands, "1" below for the
        // downloaded ones.
        TeachTile(actions, "btn_show_list_cm", "cm_btn_list", "My commands", Icons.list, UiColors.Surface, false)
            .WhenClicked(() => storage.show_list_cm("0"));
        TeachTile(actions, "btn_show_list_cm_pack", "cm_btn_list_pack", "Downloaded", Icons.star, UiColors.Surface, false)
            .WhenClicked(() => storage.show_list_cm("1"));
        TeachTile(actions, "btn_get_command_offline", "cm_get_pack", "Command pack", Icons.cloud, UiColors.Surface, false)
            .WhenClicked(storage.download_command_offline);
        TeachTile(actions, "btn_import_cm", "cm_import_title", "Import commands", Icons.download, UiColors.Surface, false)
            .WhenClicked(storage.btn_import_cm);
        TeachTile(actions, "btn_export_cm", "cm_export_title", "Export commands", Icons.upload, UiColors.Surface, false)
            .WhenClicked(storage.btn_export_cm);
    }

    /// <summary>A tile of the Teach tab: the icon above its caption.</summary>
    private Button TeachTile(Element parent, string name, string key, string english, string icon, Rgba color, bool primary)
    {
        // White is for the coloured primary tile; on the surface colour the normal text colour is
        // used.
        var ink = primary ? Rgba.White : UiColors.Text;
        var b = Ui.Button(name, parent).WithColor(color).Rounded(28);
        b.IconImage = Ui.Icon("icon", b, icon, ink).CenterAt(0.5f, 0).Size(52, 52).Pos(0, 40);
        b.Label = L(Ui.Label("txt", b, T(key, english)), key).Style(32, color: ink, wrap: false, align: TextAnchor.MiddleCenter)
            .Bottom(44, y: 10, inset: 8);
        return b;
    }
}
