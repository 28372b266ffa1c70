using Companion.Desktop.Audio;
using Companion.Desktop.Rendering;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop;

/// <summary>The window and its frame loop.</summary>
public static class DesktopApp
{
    public static int Run(DesktopOptions options)
    {
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        // One app per data folder: a second start hands its link to the running one and ends.
        // A command file the app was opened with goes to the running app to be imported there.
        var forward = options.DeepLink ?? (options.ImportFile != null ? DesktopDeepLinks.FileLink(options.ImportFile) : null);
        if (!options.Automated && DesktopDeepLinks.TryForward(dataDir, forward))
        {
            Console.WriteLine($"Companion is already running on {dataDir}; passed it on.");
            return 0;
        }
        // The app talks to the embedded server unless --server names another.
        var settings = DesktopServices.SettingsFrom(options);
        var serverLog = new ServerLogRelay();
        var server = options.Gallery ? null : CompanionStart.StartServer(options, dataDir, settings, Console.Error.WriteLine, serverLog);
        using var audio = DesktopAudio.Create();
        using var desktop = DesktopServices.Create(options, dataDir, audio, settings);
        serverLog.Attach(desktop.Log);

        UiScript? script = null;
        string? scriptText = null;
        if (options.Script != null)
        {
            try
            {
                scriptText = File.ReadAllText(options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot read the script {options.Script}: {e.Message}");
                return 1;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Companion");
        Raylib.SetTargetFPS(60);
        // Escape is the app's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var loop = new MainLoop();
        loop.UnhandledException += e => desktop.Log.Error("unhandled: " + e);
        var clipboard = new RaylibClipboard();
        desktop.System.ReadClipboard = clipboard.GetText;
        desktop.System.WriteClipboard = clipboard.SetText;
        var ui = new UiHost(loop, "app", clipboard);
        desktop.DeepLinks.FocusRequested += Raylib.SetWindowFocused;
        desktop.DeepLinks.FileOpened += path =>
        {
            Raylib.SetWindowFocused();
            desktop.FileChooser.Open(path);
        };
        // The 3D world (background, floor, character) draws here, under the UI.
        var worldLayers = new List<IWindowLayer>();
        double started = Raylib.GetTime();
        int exitCode = 0;
        string? pendingShot = null;
        try
        {
            using var window = new UiWindow(ui, new FontLibrary(FontLibrary.DefaultDirectory), X11RawButtons.TryOpen(desktop.Log));
            // The app's scene: its objects, components and screens; the world layers draw its character.
            Scenes.CompanionScene? world = null;
            if (options.Gallery) UiGallery.Build(ui.Canvas);
            else world = CompanionStart.BuildScene(loop, desktop.Services, ui);
            using var characters = world == null ? null : new Rendering3D.CharacterLayer(world.scene, new Character.Stage(), ui.Input, () => window.Scale);
            if (characters != null) worldLayers.Add(characters);
            if (scriptText != null)
            {
                script = new UiScript(scriptText, ui.Driver, file => pendingShot = file,
                    Path.GetDirectoryName(Path.GetFullPath(options.Script!)));
            }
            // A terminal's Ctrl+C or a session's SIGTERM closes the window the same way as its close button.
            bool signalled = false;
            using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; signalled = true; });
            using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; signalled = true; });
            while (!Raylib.WindowShouldClose() && !desktop.System.QuitRequested && !Volatile.Read(ref signalled))
            {
                float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                window.BeginFrame(dt);
                desktop.FileChooser.PollDropped(loop);
                if (desktop.DeepLinks.HasPending) loop.Post(desktop.DeepLinks.Poll);
                loop.Frame(dt);
                desktop.Services.Audio.Update(dt);
                if (script != null && !script.Advance(dt))
                {
                    Console.Error.WriteLine(script.Error);
                    exitCode = 1;
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(0xFF, 0xE4, 0xEC, 0xFF));
                foreach (var layer in worldLayers) layer.Draw(dt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                window.Draw();
                bool quit = false;
                if (pendingShot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    try
                    {
                        Screenshots.Take(pendingShot);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        script?.Fail(e.Message);
                    }
                    pendingShot = null;
                }
                if (options.Screenshot != null && Raylib.GetTime() - started >= options.After)
                {
                    Rlgl.DrawRenderBatchActive();
                    Screenshots.Take(options.Screenshot);
                    quit = true;
                }
                Raylib.EndDrawing();
                window.EndFrame();
                if (script?.Error != null)
                {
                    Console.Error.WriteLine(script.Error);
                    exitCode = 1;
                    break;
                }
                if (quit || script?.Done == true) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
            CompanionStart.StopServer(server);
        }
        return exitCode;
    }
}
