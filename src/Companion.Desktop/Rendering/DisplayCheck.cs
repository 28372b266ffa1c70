using System.Runtime.InteropServices;

namespace Companion.Desktop.Rendering;

/// <summary>
/// Whether a window can be opened at all. raylib's window set-up crashes the process when it
/// cannot reach a display, so the app asks the X server itself first and says so in words.
/// </summary>
public static class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Null when a display answers (or it cannot be told here); otherwise why no window can open.
    /// <paramref name="hold"/> keeps the connection that asked open until the window has its own:
    /// an X server resets when its last client leaves, and a window opened during the reset fails.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return "the display " + display + " does not answer";
            hold = new Connection(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window set-up try.
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}
