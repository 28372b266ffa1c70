using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop;

/// <summary>The window and its frame loop.</summary>
public static class DesktopApp
{
    public static int Run(DesktopOptions options)
    {
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Companion");
        Raylib.SetTargetFPS(60);
        var loop = new MainLoop();
        double started = Raylib.GetTime();
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                loop.Frame(dt);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(0xFF, 0xE4, 0xEC, 0xFF));
                Raylib.DrawText("Companion", 20, 20, 40, new Color(0x1E, 0x24, 0x30, 0xFF));
                Raylib.EndDrawing();
                if (options.Screenshot != null && Raylib.GetTime() - started >= options.After)
                {
                    Screenshots.Take(options.Screenshot);
                    break;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exitCode;
    }
}
