using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

public sealed partial class MainScreen
{
    /// <summary>The Teach tab: the taught commands go out to a file, come in from one, or come as the server's pack.</summary>
    private void BuildTeachTab(App app, Element panel)
    {
        var storage = app.command_storage;
        if (storage == null) return;
        var actions = ActionGrid(panel, "area_teach_actions");
        ActionButton(actions, "btn_export_cm", "cm_export_title", "Export commands", Icons.upload, UiColors.Surface, false)
            .OnClick(storage.btn_export_cm);
        ActionButton(actions, "btn_import_cm", "cm_import_title", "Import commands", Icons.download, UiColors.Surface, false)
            .OnClick(storage.btn_import_cm);
        ActionButton(actions, "btn_get_command_offline", "cm_get_pack", "Command pack", Icons.cloud, UiColors.Surface, false)
            .OnClick(storage.download_command_offline);
    }
}
