using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Companion.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb), so a compositing manager and windows placed below the app
/// touch no other test's display. Programs started through <see cref="Start"/> run on it.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process server;
    private readonly List<Process> started = new();

    private OwnDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>":N", the value of DISPLAY.</summary>
    public string Name { get; }

    public const int Width = 1280, Height = 1024;

    public static OwnDisplay Open()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display and writes its number on its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill(true);
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        return new OwnDisplay(p, ":" + line.Result.Trim());
    }

    /// <summary>Starts <paramref name="file"/> on this display; it is ended with the display.</summary>
    public Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " did not start");
        started.Add(p);
        return p;
    }

    /// <summary>Starts a program that runs on, with its output read away so a full pipe can never stop it.</summary>
    public Process StartDrained(string file, params string[] args)
    {
        var p = Start(file, args);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Starts the built desktop app on this display (see <see cref="AppRun.Start"/>).</summary>
    public Process StartApp(params string[] args) =>
        Start("dotnet", ["exec", Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"), .. args]);

    /// <summary>Runs a tool (xprop, xwininfo, xdotool) on this display and returns what it printed.</summary>
    public async Task<string> RunAsync(string file, params string[] args)
    {
        using var p = Start(file, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        started.Remove(p);
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + string.Join(' ', args) + ": " + await err);
        return await output;
    }

    /// <summary>The top-left corner of a window on the screen, from xwininfo.</summary>
    public async Task<(int X, int Y)> PlaceOf(string window)
    {
        var info = await RunAsync("xwininfo", "-id", window);
        return (Field(info, "Absolute upper-left X:"), Field(info, "Absolute upper-left Y:"));
    }

    public static int Field(string info, string name)
    {
        var line = info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
        return int.Parse(line.Trim()[name.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try
            {
                if (!p.HasExited) p.Kill(true);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            p.Dispose();
        }
        // Ended the polite way, the server removes its lock file and socket.
        if (!server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!server.WaitForExit(5000)) server.Kill(true);
        }
        server.Dispose();
    }
}

/// <summary>
/// A plain window of the test's own on an <see cref="OwnDisplay"/> that counts the presses it gets:
/// what lies below the app, to show which clicks go through.
/// </summary>
public sealed partial class ClickCounter : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const long ButtonPressMask = 1 << 2, ExposureMask = 1 << 15;
    private const int ButtonPress = 4;
    private readonly Thread thread;
    private readonly nint display;
    private volatile bool stop;
    private int presses;

    public ClickCounter(string displayName, int x, int y, int w, int h)
    {
        display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException("cannot open " + displayName);
        int screen = XDefaultScreen(display);
        var root = XRootWindow(display, screen);
        Window = XCreateSimpleWindow(display, root, x, y, (uint)w, (uint)h, 0, 0, 0x3060A0);
        XSelectInput(display, Window, ButtonPressMask | ExposureMask);
        XMapWindow(display, Window);
        XSync(display, false);
        thread = new Thread(Pump) { IsBackground = true, Name = "click counter" };
        thread.Start();
    }

    public nint Window { get; }

    public int Presses => Volatile.Read(ref presses);

    private void Pump()
    {
        var ev = Marshal.AllocHGlobal(256);
        try
        {
            while (!stop)
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    if (Marshal.ReadInt32(ev) == ButtonPress) Interlocked.Increment(ref presses);
                }
                Thread.Sleep(10);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
        XCloseDisplay(display);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial nint XRootWindow(nint display, int screen);
    [LibraryImport(X11)] private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nint window, long mask);
    [LibraryImport(X11)] private static partial int XMapWindow(nint display, nint window);
    [LibraryImport(X11)] private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint ev);
}
