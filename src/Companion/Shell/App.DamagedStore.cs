using Companion.Framework;
using Companion.Platform;

namespace Companion.Shell;

/// <summary>
/// Tells the user once when a store could not be read at start and was kept aside: the settings
/// file, or the embedded server's database (found while the server starts, beside the window).
/// </summary>
public partial class App
{
    private bool told_damaged_store;

    /// <summary>
    /// The settings are on their defaults then (the language too), so that text follows the system's
    /// language; the old file's place is given so nothing is lost without a trace.
    /// </summary>
    private void tell_if_store_damaged()
    {
        if (told_damaged_store) return;
        told_damaged_store = true;
        var z = zorvik;
        var moved = services.Settings.DamagedPreferencesMovedTo;
        var server = services.Settings.DamagedServerStoreMovedTo;
        if (string.IsNullOrEmpty(moved) && server.IsCompleted && server.Result == null) return;
        Tasks.Start(async ct =>
        {
            if (!string.IsNullOrEmpty(moved))
            {
                await until_main_screen_is_free(z, ct);
                show_damaged_store(z, moved);
            }
            while (!server.IsCompleted) await Frames.Next(ct);
            if (!server.IsCompletedSuccessfully || string.IsNullOrEmpty(server.Result)) return;
            await until_main_screen_is_free(z, ct);
            z.show_msg(
                Prefs.GetString("server_store_damaged", "The chat's data was damaged"),
                Prefs.GetString("server_store_damaged_msg", "The data of the server that runs with the app could not be read, so it started again on fresh data: accounts and answers taught on this computer start over. The old file was kept at:") + "\n" + server.Result,
                Msg_Icon.Alert);
        });
    }

    // After the language choice a first start asks for, once nothing else is on the overlay, so the
    // message is seen, and in the language just chosen.
    private async Task until_main_screen_is_free(Zorvik z, CancellationToken ct)
    {
        do await Frames.Next(ct);
        while (!panel_main.ActiveInHierarchy || (z.overlay.ActiveInHierarchy));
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
