using System.Text;
using Companion.Platform;

namespace Companion.Commands;

/// <summary>Export to a file and import from a chosen, dropped or command-line file.</summary>
public partial class Command_storage
{
    /// <summary>The file the export writes to when the desktop has no save dialog.</summary>
    public const string ExportFileName = "commands.json";

    private void Awake_files()
    {
        services.FileChooser.Dropped += on_file_dropped;
    }

    public override void Start()
    {
        var path = services.Settings.ImportFile;
        // A model file named at start is the avatar library's.
        if (string.IsNullOrEmpty(path) || Character.AvatarLibrary.IsModelFile(path)) return;
        // The file is taken once the app has opened (on a first run, after the language choice) and
        // nothing else is on the overlay, so what it says about the file is seen and not covered.
        Tasks.Start(async ct =>
        {
            do await Frames.Next(ct);
            while (!is_ready_for_import());
            _ = OnFileUpload(path);
        });
    }

    private bool is_ready_for_import()
    {
        if (!app.panel_main.ActiveInHierarchy) return false;
        return !zorvik.overlay.ActiveInHierarchy;
    }

    private void on_file_dropped(string path)
    {
        if (!gameObject.activeSelf || Character.AvatarLibrary.IsModelFile(path)) return;
        _ = OnFileUpload(path);
    }

    /// <summary>Saves the export text where the user chooses, or in the data folder when there is no dialog.</summary>
    public void btn_export_cm()
    {
        string title = Prefs.GetString("cm_export_title", "Export commands");
        if (!services.FileChooser.HasDialog)
        {
            save_export_to_store();
            return;
        }
        Tasks.Start(_ => services.FileChooser.SaveAsync(title, ExportFileName), path =>
        {
            if (string.IsNullOrEmpty(path)) return;
            save_export_to(path);
        });
    }

    /// <summary>Asks for a file to import; without a dialog, tells the user the other ways in.</summary>
    public void btn_import_cm()
    {
        string title = Prefs.GetString("cm_import_title", "Import commands");
        if (!services.FileChooser.HasDialog)
        {
            show_cm_msg(title, Prefs.GetString("cm_import_how",
                "Drop a command file (.json) on the window, or start the app with the file's name."));
            return;
        }
        Tasks.Start(_ => services.FileChooser.OpenAsync(title, ["json"]), path =>
        {
            if (!string.IsNullOrEmpty(path)) _ = OnFileUpload(path);
        });
    }

    /// <summary>Writes the export text to <paramref name="path"/> whole, or leaves the old file as it was.</summary>
    public bool save_export_to(string path)
    {
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, export_data(), new UTF8Encoding(false));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing was written there, or it cannot be removed either */ }
            Log.Warn("Export commands to " + path + ": " + e.Message);
            show_cm_msg(Prefs.GetString("cm_export_title", "Export commands"),
                Prefs.GetString("cm_export_failed", "The commands could not be saved.") + "\n" + path, is_error: true);
            return false;
        }
        Log.Info("Export commands to " + path);
        show_cm_msg(Prefs.GetString("cm_export_title", "Export commands"),
            Prefs.GetString("cm_export_done", "The commands were saved to:") + "\n" + path, is_success: true);
        return true;
    }

    /// <summary>Without a save dialog the export goes to the app's data folder; the message says where.</summary>
    public string? save_export_to_store()
    {
        string title = Prefs.GetString("cm_export_title", "Export commands");
        try
        {
            services.Files.Save(ExportFileName, Encoding.UTF8.GetBytes(export_data()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Export commands: " + e.Message);
            show_cm_msg(title, Prefs.GetString("cm_export_failed", "The commands could not be saved."), is_error: true);
            return null;
        }
        string where = services.Files.FullPath(ExportFileName);
        Log.Info("Export commands to " + where);
        show_cm_msg(title, Prefs.GetString("cm_export_done", "The commands were saved to:") + "\n" + where, is_success: true);
        return where;
    }

    /// <summary>Why a file was not imported, which file, and that nothing changed.</summary>
    private void show_import_error(string reason, string path) =>
        show_cm_msg(Prefs.GetString("cm_import_title", "Import commands"),
            reason + "\n" + path + "\n" + Prefs.GetString("cm_import_unchanged", "Your commands were not changed."), is_error: true);
}
