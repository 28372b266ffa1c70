using System.Runtime.InteropServices;
using System.Runtime.InteropServices.Marshalling;

namespace Companion.Desktop.DesktopMode;

/// <summary>
/// What desktop mode needs of the X server that the window library does not give: whether a
/// compositing manager runs, the app's own X window, the input shape that lets clicks beside the
/// character through to the windows below, the pointer anywhere on the screen, the stacking hints,
/// and a key combination grabbed for the whole desktop. One connection of our own, so nothing here
/// touches the window library's event queue.
/// </summary>
public sealed partial class X11Desktop : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xext = "libXext.so.6";
    private const int ShapeInput = 2;
    private const int ShapeSet = 0;
    private const int YxBanded = 3;
    private const int PropModeReplace = 0;
    private const nint XaAtom = 4;
    private const nint XaCardinal = 6;
    private const int KeyPress = 2;
    private const uint ShiftMask = 1, ControlMask = 4, Mod1Mask = 8, LockMask = 2, Mod2Mask = 16;
    private const uint Button1Mask = 1 << 8;

    // Xlib's default error handler ends the process; a grab someone else holds must only fail.
    private static readonly XErrorHandler OnError = (_, ev) =>
    {
        // XErrorEvent: the error code after type, display, resource and serial (LP64).
        lastError = Marshal.ReadByte(ev, 32);
        return 0;
    };

    private static int lastError;
    private static bool handlerSet;

    private readonly nint display;
    private readonly nint root;
    private readonly int screen;
    private readonly nint eventBuffer = Marshal.AllocHGlobal(256);
    private readonly List<(int Keycode, uint Mods)> grabs = new();
    private XRectangle[] lastShape = [];
    private bool shapeSent;
    private bool disposed;

    private X11Desktop(nint display)
    {
        this.display = display;
        screen = XDefaultScreen(display);
        root = XRootWindow(display, screen);
    }

    /// <summary>A connection to <paramref name="name"/> (default $DISPLAY); null without an X server (Wayland alone, another platform).</summary>
    public static X11Desktop? TryOpen(string? name = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(name);
            if (d == 0) return null;
            if (!handlerSet)
            {
                XSetErrorHandler(OnError);
                handlerSet = true;
            }
            return new X11Desktop(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when a compositing manager owns this screen's _NET_WM_CM_Sn selection: only then do clear pixels show what lies below.</summary>
    public bool HasCompositor()
    {
        var atom = XInternAtom(display, "_NET_WM_CM_S" + screen.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        return XGetSelectionOwner(display, atom) != 0;
    }

    /// <summary>The shape extension is there (input shapes need version 1.1).</summary>
    public bool HasShapes()
    {
        try
        {
            return XShapeQueryExtension(display, out _, out _) && XShapeQueryVersion(display, out int major, out int minor) && (major > 1 || (major == 1 && minor >= 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/> (ours), looked for two levels down (under a frame); 0 when none.</summary>
    public nint FindWindowOf(int pid) => Find(root, pid, 3);

    private nint Find(nint window, int pid, int depth)
    {
        if (PidOf(window) == pid) return window;
        if (depth == 0 || XQueryTree(display, window, out _, out _, out var children, out uint n) == 0) return 0;
        try
        {
            for (int i = (int)n - 1; i >= 0; i--)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), pid, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private long PidOf(nint window)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", true);
        if (atom == 0) return -1;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, XaCardinal, out _, out int format, out ulong count, out _, out var data) != 0) return -1;
        try
        {
            return format == 32 && count == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    /// <summary>
    /// Asks to stay above other windows and out of the task bar and pager. Written as the window's
    /// state before it is shown (a window manager reads it when the window maps), and sent to the
    /// window manager as well when one runs.
    /// </summary>
    public void KeepAbove(nint window)
    {
        string[] names = ["_NET_WM_STATE_ABOVE", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER"];
        var atoms = names.Select(n => (long)XInternAtom(display, n, false)).ToArray();
        var state = XInternAtom(display, "_NET_WM_STATE", false);
        XChangeProperty(display, window, state, XaAtom, 32, PropModeReplace, atoms, atoms.Length);
        XFlush(display);
    }

    /// <summary>
    /// Makes only <paramref name="rects"/> (window pixels, sorted by rows) take the pointer: presses
    /// elsewhere go to the window below. Sent only when it differs from the shape sent last.
    /// </summary>
    public bool SetInputShape(nint window, XRectangle[] rects, int count)
    {
        if (shapeSent && count == lastShape.Length && rects.AsSpan(0, count).SequenceEqual(lastShape)) return false;
        shapeSent = true;
        XShapeCombineRectangles(display, window, ShapeInput, 0, 0, rects, count, ShapeSet, YxBanded);
        XFlush(display);
        lastShape = rects.AsSpan(0, count).ToArray();
        return true;
    }

    /// <summary>The pointer on the whole screen, and whether the left button is held.</summary>
    public (int X, int Y, bool LeftHeld) Pointer()
    {
        XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out uint mask);
        return (x, y, (mask & Button1Mask) != 0);
    }

    /// <summary>
    /// The top edge of the window that has the keyboard, as a whole (its window manager's frame,
    /// title bar included), when it is another program's; null otherwise.
    /// </summary>
    public Ledge? FocusedTop(nint ours)
    {
        XGetInputFocus(display, out var focus, out _);
        if (focus == 0 || focus == 1) return null;
        // Up to the child of the root: the frame a window manager put around it.
        var top = focus;
        for (int i = 0; i < 8; i++)
        {
            if (top == ours || XQueryTree(display, top, out _, out var parent, out var children, out _) == 0) return null;
            if (children != 0) XFree(children);
            if (parent == root || parent == 0) break;
            top = parent;
        }
        if (top == ours || top == root) return null;
        if (XGetGeometry(display, top, out _, out _, out _, out uint w, out _, out _, out _) == 0) return null;
        XTranslateCoordinates(display, top, root, 0, 0, out int x, out int y, out _);
        return new Ledge(x, y, (int)w);
    }

    /// <summary>Whether Ctrl and Shift are held, as the X server has it.</summary>
    public (bool Ctrl, bool Shift) Modifiers()
    {
        XQueryPointer(display, root, out _, out _, out _, out _, out _, out _, out uint mask);
        return ((mask & ControlMask) != 0, (mask & ShiftMask) != 0);
    }

    /// <summary>Takes Ctrl+Alt+<paramref name="keysym"/> for the whole desktop (whatever Caps and Num Lock are); false when another program holds it.</summary>
    public bool GrabHotkey(int keysym)
    {
        int code = XKeysymToKeycode(display, (nint)keysym);
        if (code == 0) return false;
        lastError = 0;
        foreach (uint extra in new uint[] { 0, LockMask, Mod2Mask, LockMask | Mod2Mask })
        {
            XGrabKey(display, code, ControlMask | Mod1Mask | extra, root, false, 1, 1);
            grabs.Add((code, ControlMask | Mod1Mask | extra));
        }
        XSync(display, false);
        return lastError == 0;
    }

    /// <summary>How many times the grabbed key combination was pressed since the last call.</summary>
    public int TakeHotkeyPresses()
    {
        int n = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) == KeyPress) n++;
        }
        return n;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (code, mods) in grabs) XUngrabKey(display, code, mods, root);
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    public record struct XRectangle(short X, short Y, ushort Width, ushort Height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(nint display, nint errorEvent);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial nint XRootWindow(nint display, int screen);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint ev);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(X11)] private static partial nint XGetSelectionOwner(nint display, nint selection);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, long[] data, int count);
    [LibraryImport(X11)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(X11)] private static partial int XGetInputFocus(nint display, out nint focus, out int revertTo);
    [LibraryImport(X11)] private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool XTranslateCoordinates(nint display, nint src, nint dest, int x, int y, out int destX, out int destY, out nint child);
    [LibraryImport(X11)] private static partial int XKeysymToKeycode(nint display, nint keysym);
    [LibraryImport(X11)] private static partial int XGrabKey(nint display, int keycode, uint modifiers, nint window, [MarshalAs(UnmanagedType.Bool)] bool ownerEvents, int pointerMode, int keyboardMode);
    [LibraryImport(X11)] private static partial int XUngrabKey(nint display, int keycode, uint modifiers, nint window);
    [DllImport(X11)] private static extern nint XSetErrorHandler(XErrorHandler handler);
    [LibraryImport(Xext)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool XShapeQueryExtension(nint display, out int eventBase, out int errorBase);
    [LibraryImport(Xext)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool XShapeQueryVersion(nint display, out int major, out int minor);
    [LibraryImport(Xext)] private static partial void XShapeCombineRectangles(nint display, nint window, int kind, int x, int y, [In] XRectangle[] rects, int count, int op, int ordering);
}
