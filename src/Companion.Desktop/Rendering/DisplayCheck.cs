using System.Runtime.InteropServices;

namespace Companion.Desktop.Rendering;

/// <summary>
/// Whether a window can be opened at all. raylib's window set-up crashes the process when it
/// cannot reach a display, so the app asks the X server itself first and says so in words.
/// </summary>
public static class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when a display answers (or it cannot be told here); otherwise why no window can open.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return "the display " + display + " does not answer";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window set-up try.
            return null;
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}
