using System.Diagnostics;
using System.Globalization;
using System.Text;
using Companion.Desktop.Rendering;

namespace Companion.Desktop;

/// <summary>
/// <c>--stats FILE</c>: one line per frame with the update, the layout, the draw submission (the
/// 3D layers and the UI, layout left out), the time spent presenting and waiting for the next
/// frame, the frame rate and the process's CPU time in that frame. CSV, or JSON lines when the
/// name ends in .json or .jsonl. <c>t</c> counts from the process's start, so the first line also
/// gives the start-up time. Of the draw submission, <c>world_ms</c> is the 3D layers and
/// <c>ui_ms</c> the UI's (recording, redrawing what changed, laying it over the world);
/// <c>ui_redrawn</c> is the share of the window's pixels the UI drew again (0 when nothing in it changed);
/// <c>step</c> the line of the <c>--script</c> step run last (0 with none), so a slow frame can be told by what it did.
/// </summary>
internal sealed class FrameStatsHook : IFrameHook, IDisposable
{
    private readonly StreamWriter output;
    private readonly bool json;
    private readonly Func<TimeSpan> layout;
    private readonly Func<TimeSpan> world;
    private readonly UiWindow ui;
    private readonly Func<int> step;
    private readonly DateTime processStart;
    private long frameStart, updateEnd, drawEnd;
    private TimeSpan cpuAtStart;
    private double wait;
    private long frames;
    private int frameStep;

    private FrameStatsHook(StreamWriter output, bool json, UiWindow ui, Func<TimeSpan> world, Func<int> step)
    {
        this.step = step;
        this.output = output;
        this.json = json;
        this.ui = ui;
        layout = () => ui.LastLayout;
        this.world = world;
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
        if (!json) output.WriteLine("frame,t_s,update_ms,layout_ms,draw_ms,wait_ms,fps,cpu_ms,world_ms,ui_ms,ui_redrawn,step");
    }

    /// <summary>The hook writing to <paramref name="path"/>, or none (with a message) when it cannot be written.</summary>
    /// <param name="world">How long the last frame's 3D layers took to draw.</param>
    /// <param name="step">The script's line run last, or none.</param>
    public static IFrameHook Open(string path, UiWindow ui, Func<TimeSpan> world, Func<int>? step = null)
    {
        try
        {
            bool json = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jsonl", StringComparison.OrdinalIgnoreCase);
            return new FrameStatsHook(new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16), json, ui, world, step ?? (() => 0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write the stats file {path}: {e.Message}");
            return new NoHook();
        }
    }

    public void BeforeUpdate(float dt)
    {
        long now = Stopwatch.GetTimestamp();
        if (drawEnd != 0) wait = Stopwatch.GetElapsedTime(drawEnd, now).TotalMilliseconds;
        if (frameStart != 0) Write(now);
        frameStart = now;
        cpuAtStart = Environment.CpuUsage.TotalTime;
    }

    public void AfterUpdate(float dt)
    {
        updateEnd = Stopwatch.GetTimestamp();
        frameStep = step();
    }

    public void AfterDraw() => drawEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame that began at <see cref="frameStart"/>, now that the next one begins.</summary>
    private void Write(long now)
    {
        if (drawEnd < frameStart || updateEnd < frameStart) return;
        var inv = CultureInfo.InvariantCulture;
        double update = Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds;
        double lay = layout().TotalMilliseconds;
        double draw = Math.Max(0, Stopwatch.GetElapsedTime(updateEnd, drawEnd).TotalMilliseconds - lay);
        double whole = Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        double fps = whole > 0 ? 1 / whole : 0;
        double cpu = (Environment.CpuUsage.TotalTime - cpuAtStart).TotalMilliseconds;
        double t = (DateTime.UtcNow - processStart).TotalSeconds;
        double worldMs = world().TotalMilliseconds, uiMs = ui.LastUiDraw.TotalMilliseconds, redrawn = ui.Layer.LastRedrawnShare;
        frames++;
        output.WriteLine(json
            ? string.Format(inv, "{{\"frame\":{0},\"t_s\":{1:F4},\"update_ms\":{2:F3},\"layout_ms\":{3:F3},\"draw_ms\":{4:F3},\"wait_ms\":{5:F3},\"fps\":{6:F2},\"cpu_ms\":{7:F3},\"world_ms\":{8:F3},\"ui_ms\":{9:F3},\"ui_redrawn\":{10:F3},\"step\":{11}}}", frames, t, update, lay, draw, wait, fps, cpu, worldMs, uiMs, redrawn, frameStep)
            : string.Format(inv, "{0},{1:F4},{2:F3},{3:F3},{4:F3},{5:F3},{6:F2},{7:F3},{8:F3},{9:F3},{10:F3},{11}", frames, t, update, lay, draw, wait, fps, cpu, worldMs, uiMs, redrawn, frameStep));
        // The first frame's line at once, so a start-up measurement can watch for it.
        if (frames == 1) output.Flush();
    }

    public void Dispose() => output.Dispose();

    private sealed class NoHook : IFrameHook
    {
    }
}
