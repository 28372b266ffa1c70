using Companion.Desktop.DesktopMode;
using Companion.Desktop.Rendering;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop;

/// <summary>The window and its frame loop.</summary>
public static class DesktopApp
{
    /// <summary>Initialises (options, server, window), runs the frame loop (update, then draw), then shuts down.</summary>
    public static int Run(DesktopOptions options)
    {
        // ---- initialise: options, server, window ----
        var trace = new StartupTrace();
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        if (ForwardedToRunningApp(options, dataDir)) return 0;
        string? scriptText = null;
        if (options.Script != null && !TryReadScript(options.Script, out scriptText)) return 1;

        // The app talks to the embedded server unless --server names another.
        var settings = DesktopServices.SettingsFrom(options);
        // The log opens first, so the embedded server's lines go to it from its first.
        var log = DesktopServices.OpenLog(options, dataDir);
        // The server starts beside the services, the window, the fonts and the scene. Its address is
        // known at once, and requests sent before it is up wait for it.
        var serverBegan = trace.Since();
        var pendingServer = options.Gallery ? null : CompanionStart.BeginServer(options, dataDir, Console.Error.WriteLine, log);
        if (pendingServer is { Url.Length: > 0 }) settings.LocalhostUrl = pendingServer.Url;
        if (pendingServer != null) settings.DamagedServerStoreMovedTo = pendingServer.DamagedStoreMovedTo;
        pendingServer?.Ready.ContinueWith(_ => trace.AddBeside("server", serverBegan), TaskScheduler.Default);
        // The services open the sound device themselves, so what it says goes to companion.log.
        using var desktop = DesktopServices.Create(options, dataDir, settings: settings, log: log);
        trace.Add("services");

        var loop = new MainLoop();
        loop.UnhandledException += e => desktop.Log.Error("unhandled: " + e);
        var clipboard = new RaylibClipboard();
        desktop.System.ReadClipboard = clipboard.GetText;
        desktop.System.WriteClipboard = clipboard.SetText;
        var ui = new UiHost(loop, "app", clipboard);
        // The fonts and the app's scene (its objects, components and screens) are made beside the
        // window opening: neither draws nor touches the window until the first frame.
        var building = Task.Run(() =>
        {
            var began = trace.Since();
            var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
            ui.Canvas.Measurer = fonts;
            trace.AddBeside("fonts", began);
            began = trace.Since();
            var scene = options.Gallery ? null : CompanionStart.BuildScene(loop, desktop.Services, ui);
            trace.AddBeside("scene", began);
            return (fonts, scene);
        });
        // Desktop mode needs a compositor (clear pixels must show what lies below) and input shapes.
        var prefs = desktop.Services.Preferences;
        if (options.DesktopMode) prefs.SetInt(DesktopModeWindow.ModeKey, 1);
        int startedMode = prefs.GetInt(DesktopModeWindow.ModeKey, 0);
        using var x11 = startedMode == 1 && !options.Gallery ? X11Desktop.TryOpen() : null;
        bool onDesktop = x11 != null && x11.HasCompositor() && x11.HasShapes();
        bool toldNoCompositor = startedMode != 1 || onDesktop || options.Gallery;
        if (startedMode == 1 && !onDesktop)
        {
            const string why = "desktop mode: no compositing manager runs, and standing on the desktop needs one for transparency; opening the normal window";
            Console.Error.WriteLine(why);
            desktop.Log.Warn(why);
        }
        if (OpenWindow(options, onDesktop ? x11 : null, prefs) is not { } xwindow)
        {
            CompanionStart.StopServer(pendingServer?.Join(settings));
            return NoWindowExitCode;
        }
        onDesktop &= xwindow != 0;
        trace.Add("window");
        double started = Raylib.GetTime();
        desktop.DeepLinks.FocusRequested += Raylib.SetWindowFocused;
        desktop.DeepLinks.FileOpened += path =>
        {
            Raylib.SetWindowFocused();
            desktop.FileChooser.Open(path);
        };
        using var frame = new FrameHooks();
        try
        {
            var (fonts, world) = building.GetAwaiter().GetResult();
            trace.Add("fonts and scene");
            var rawButtons = X11RawButtons.TryOpen(desktop.Log.CreateLogger("Companion.Desktop.Input"));
            using var window = new UiWindow(ui, fonts, rawButtons);
            if (options.Gallery) UiGallery.Build(ui.Canvas);
            // The 3D world (background, floor, character) draws under the UI.
            var worldLayers = new List<IWindowLayer>();
            var worldTime = TimeSpan.Zero;
            using var characters = world == null ? null : new Rendering3D.CharacterLayer(world.scene, world.app.view!.cam, ui.Input, () => window.Scale);
            if (characters != null) worldLayers.Add(characters);
            trace.Add("characters");
            int frames = 0;
            bool memoryLogged = false;
            // Desktop mode reads each frame back whole: it draws every frame whole.
            var damage = new WindowDamage(!onDesktop && WindowDamage.SwapKeepsBackBuffer());

            if (onDesktop && world != null && characters != null)
            {
                frame.Add(new DesktopModeWindow(x11!, xwindow, world, window, characters, prefs, desktop.Log.CreateLogger("Companion.Desktop.DesktopMode"), rawButtons, desktop.System.Quit));
            }
            frame.Add(new DeepLinkHook(desktop, loop));
            frame.Add(new SignalHook(frame));
            var script = scriptText == null ? null : new ScriptHook(scriptText, options.Script!, ui.Driver, frame, desktop.FileChooser.Open);
            if (script != null) frame.Add(script);
            if (options.Stats != null) frame.Add(FrameStatsHook.Open(options.Stats, window, () => worldTime, script == null ? null : () => script.Line));
            if (options.Screenshot != null) frame.Add(new TimedScreenshotHook(options.Screenshot, options.After, started, frame));

            // ---- the loop: update, then draw ----
            while (!Raylib.WindowShouldClose() && !desktop.System.QuitRequested && !frame.Stopping)
            {
                float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                window.BeginFrame(dt);
                frame.BeforeUpdate(dt);
                loop.Frame(dt);
                desktop.Services.Audio.Update(dt);
                frame.AfterUpdate(dt);
                if (frame.Stopping) break;
                if (frames == 0) trace.Add("first update");
                // Another mode was chosen (settings, the desktop menu): the window opens again in it.
                if (prefs.GetInt(DesktopModeWindow.ModeKey, 0) != startedMode && world != null)
                {
                    RestartRequested = true;
                    break;
                }
                if (!toldNoCompositor && world != null && world.app.panel_main.ActiveInHierarchy && !world.zorvik.overlay.ActiveSelf)
                {
                    toldNoCompositor = true;
                    world.zorvik.show_msg(prefs.GetString("desktop_mode_title", "On the desktop"),
                        prefs.GetString("desktop_no_compositor", "Standing on the desktop needs a compositing manager, for the see-through window, and none is running. The app opens in its normal window."));
                }

                Raylib.BeginDrawing();
                // A screen with a solid background hides the world: it is not drawn then.
                bool hidden = window.Prepare();
                long worldStart = System.Diagnostics.Stopwatch.GetTimestamp();
                // Only what changed is drawn again; the rest of the window still shows the last frame.
                damage.Frame(worldLayers, hidden, window.Layer.LastDamage, onDesktop ? new Color(0, 0, 0, 0) : new Color(0xFF, 0xE4, 0xEC, 0xFF), dt, lay => window.Draw(lay), () =>
                {
                    worldTime = System.Diagnostics.Stopwatch.GetElapsedTime(worldStart);
                    if (frames == 0) trace.Add("first 3d");
                });
                frame.AfterDraw();
                if (frames == 0) trace.Add("first ui");
                Raylib.EndDrawing();
                window.EndFrame();
                if (++frames <= 2) trace.Add(frames == 1 ? "first frame" : "second frame");
                if (frames == 2) desktop.Log.Info(trace.ToString());
                else if (frames % 64 == 0 && !memoryLogged && trace.Since().TotalSeconds >= 10)
                {
                    memoryLogged = true;
                    desktop.Log.Info(StartupTrace.MemoryReport());
                    if (characters != null) desktop.Log.Info($"world: {characters.WorldFrames.Redrawn} frames drawn anew, {characters.WorldFrames.Reused} laid again from the kept picture");
                }
            }
        }
        finally
        {
            // ---- shut down ----
            Raylib.CloseWindow();
            CompanionStart.StopServer(pendingServer?.Join(settings));
        }
        return frame.ExitCode;
    }

    /// <summary>The run ended because the user chose the other window mode: the program starts itself again.</summary>
    public static bool RestartRequested { get; private set; }

    /// <summary>One app per data folder: a second start hands its link (or the command file it was opened with) to the running one.</summary>
    private static bool ForwardedToRunningApp(DesktopOptions options, string dataDir)
    {
        var forward = options.DeepLink ?? (options.ImportFile != null ? DesktopDeepLinks.FileLink(options.ImportFile) : null);
        if (options.Automated || !DesktopDeepLinks.TryForward(dataDir, forward)) return false;
        Console.WriteLine($"Companion is already running on {dataDir}; passed it on.");
        return true;
    }

    private static bool TryReadScript(string path, out string? text)
    {
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {path}: {e.Message}");
            text = null;
            return false;
        }
    }

    /// <summary>The window's flags for these options (the benchmarks open theirs the same way).</summary>
    public static ConfigFlags WindowFlags(DesktopOptions options)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa == 4) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>What the app exits with when it cannot open a window (no display it can reach).</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>
    /// Opens the window, or says on the error output why it cannot: raylib's set-up crashes the
    /// process on a display it cannot reach, so that is asked first.
    /// </summary>
    public static bool InitWindow(int width, int height, string title)
    {
        var problem = DisplayCheck.Problem(out var hold);
        using (hold)
        {
            if (problem == null)
            {
                Raylib.InitWindow(width, height, title);
                if (Raylib.IsWindowReady()) return true;
                problem = "the window system refused the window";
            }
        }
        Console.Error.WriteLine($"Companion cannot open a window: {problem}. Start it from a desktop session, or under xvfb-run.");
        return false;
    }

    /// <summary>
    /// Opens the window; on the desktop (<paramref name="x11"/> given) clear, borderless and above
    /// the others, at her place. Gives the X window there, else 0; null when no window could open.
    /// </summary>
    private static nint? OpenWindow(DesktopOptions options, X11Desktop? x11, IPreferences prefs)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = WindowFlags(options);
        // Hidden until placed and marked to stay above, so it never shows elsewhere first.
        if (x11 != null) flags = (flags & ~ConfigFlags.ResizableWindow) | ConfigFlags.TransparentWindow | ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        if (!InitWindow(options.Width, options.Height, "Companion")) return null;
        WindowIcon.Set();
        Raylib.SetTargetFPS(60);
        // Escape is the app's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (x11 == null) return 0;
        var (x, y) = DesktopModeWindow.StartPlace(prefs, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.SetWindowPosition(x, y);
        var xwindow = x11.FindWindowOf(Environment.ProcessId);
        if (xwindow != 0)
        {
            x11.KeepAbove(xwindow);
            // Nothing takes the pointer until the first frame says where she is.
            x11.SetInputShape(xwindow, [], 0);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return xwindow;
    }
}
