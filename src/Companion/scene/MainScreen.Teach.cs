using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

public sealed partial class MainScreen
{
    /// <summary>The Teach tab: the taught commands go out to a file, come in from one, or come as the server's pack.</summary>
    private void build_teach_tab(App app, Element panel)
    {
        var storage = app.command_storage;
        if (storage == null) return;
        var actions = action_grid(panel, "area_teach_actions");
        action_button(actions, "btn_export_cm", "cm_export_title", "Export commands", Icons.upload, UiColors.Surface, false)
            .onClick.AddListener(storage.btn_export_cm);
        action_button(actions, "btn_import_cm", "cm_import_title", "Import commands", Icons.download, UiColors.Surface, false)
            .onClick.AddListener(storage.btn_import_cm);
        action_button(actions, "btn_get_command_offline", "cm_get_pack", "Command pack", Icons.cloud, UiColors.Surface, false)
            .onClick.AddListener(storage.download_command_offline);
    }
}
