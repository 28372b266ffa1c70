using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// A bare window as the app opens it (same size and flags: resizable, v-sync, 60 fps, no MSAA
// unless --msaa 4): clears, draws one line of text, and writes the same per-frame CSV as the
// app's --stats, so the two can be set side by side.
// Usage: BareWindow [--stats FILE] [--size WxH] [--msaa 0|4]; ends on SIGTERM or when the window closes.
string? stats = null;
int width = 540, height = 960, msaa = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--stats" && i + 1 < args.Length) stats = args[++i];
    else if (args[i] == "--msaa" && i + 1 < args.Length) msaa = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--size" && i + 1 < args.Length)
    {
        var parts = args[++i].Split('x');
        width = int.Parse(parts[0], CultureInfo.InvariantCulture);
        height = int.Parse(parts[1], CultureInfo.InvariantCulture);
    }
}

bool stop = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
using var output = stats == null ? null : new StreamWriter(stats);
output?.WriteLine("frame,t_s,update_ms,layout_ms,draw_ms,wait_ms,fps,cpu_ms");
var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
if (msaa == 4) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "Bare");
Raylib.SetTargetFPS(60);
long frame = 0, frameStart = 0, drawEnd = 0;
var cpu = Environment.CpuUsage.TotalTime;
while (!stop && !Raylib.WindowShouldClose())
{
    long now = Stopwatch.GetTimestamp();
    if (frameStart != 0 && output != null)
    {
        double wait = Stopwatch.GetElapsedTime(drawEnd, now).TotalMilliseconds;
        double draw = Stopwatch.GetElapsedTime(frameStart, drawEnd).TotalMilliseconds;
        double whole = Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        var cpuNow = Environment.CpuUsage.TotalTime;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1:F4},0,0,{2:F3},{3:F3},{4:F2},{5:F3}",
            ++frame, (DateTime.UtcNow - processStart).TotalSeconds, draw, wait, 1 / whole, (cpuNow - cpu).TotalMilliseconds));
        // The first frame's line at once, so a start-up measurement can watch for it.
        if (frame == 1) output.Flush();
        cpu = cpuNow;
    }
    frameStart = now;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(0xFF, 0xE4, 0xEC, 0xFF));
    Raylib.DrawText("bare window", 20, 20, 40, Color.DarkGray);
    drawEnd = Stopwatch.GetTimestamp();
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
