using Companion.Framework;
using Companion.Platform;

namespace Companion.Shell;

/// <summary>Tells the user once when the settings file could not be read at start and was kept aside.</summary>
public partial class App
{
    private bool told_damaged_store;

    /// <summary>
    /// The settings are on their defaults then (the language too), so the text follows the system's
    /// language; the old file's place is given so nothing is lost without a trace.
    /// </summary>
    private void tell_if_store_damaged()
    {
        var moved = services.Settings.DamagedPreferencesMovedTo;
        if (string.IsNullOrEmpty(moved) || told_damaged_store) return;
        told_damaged_store = true;
        var z = zorvik;
        // After the language choice a first start asks for, once nothing else is on the overlay,
        // so the message is seen, and in the language just chosen.
        Tasks.Start(async ct =>
        {
            do await Frames.Next(ct);
            while (!panel_main.ActiveInHierarchy || (z.overlay != null && z.overlay.ActiveInHierarchy));
            show_damaged_store(z, moved);
        });
    }

    private void show_damaged_store(Zorvik z, string moved)
    {
        bool vi = Prefs.GetString("lang", "") == "vi"
            || services.System.SystemLanguage.StartsWith("Vietnam", StringComparison.OrdinalIgnoreCase);
        string title = vi ? "Tệp cài đặt bị hỏng" : "The settings file was damaged";
        string text = vi
            ? "Không đọc được tệp cài đặt nên ứng dụng bắt đầu lại với cài đặt mặc định. Tệp cũ được giữ tại:\n" + moved
            : "The settings file could not be read, so the app started again on its default settings. The old file was kept at:\n" + moved;
        z.show_msg(title, text, Msg_Icon.Alert);
    }
}
