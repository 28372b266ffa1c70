using Companion.Framework;
using Companion.Platform;

namespace Companion.Shell;

/// <summary>A change the settings store could not write (a full disk) is told, never passed over.</summary>
public partial class App
{
    private bool watching_store_writes;

    private void watch_store_writes()
    {
        if (watching_store_writes) return;
        watching_store_writes = true;
        var loop = scene.Loop;
        // Raised on the thread that wrote; the message goes up on the loop. A screen that wrote more
        // (an import, a song) puts its own message over this one straight after.
        Prefs.WriteFailed += why =>
        {
            if (loop.IsLoopThread) tell_write_failed();
            else loop.Post(tell_write_failed);
        };
    }

    private void tell_write_failed()
    {
        if (zorvik == null) return;
        zorvik.show_msg(
            Prefs.GetString("store_write_failed", "Not saved"),
            Prefs.GetString("store_write_failed_msg", "This change could not be saved on this computer: the disk may be full. Free some space and try again."),
            Msg_Icon.Error);
    }
}
