using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Companion.Desktop;

/// <summary>
/// Marks of the start-up: for each phase, the time since the process started, the phase's own
/// time and the resident memory then (now and peak, from /proc/self/status), so anyone can see
/// where a start goes. Written to the log once the first frame is on screen.
/// </summary>
public sealed class StartupTrace
{
    private readonly DateTime processStart;
    private readonly List<Mark> marks = new();
    private readonly object gate = new();
    private TimeSpan last;

    public readonly record struct Mark(string Phase, TimeSpan SinceStart, TimeSpan Took, long RssKb, long PeakKb);

    public StartupTrace()
    {
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
        last = Since();
        marks.Add(new Mark("runtime", last, last, 0, 0));
        Add("main");
    }

    public IReadOnlyList<Mark> Marks
    {
        get
        {
            lock (gate) return marks.ToArray();
        }
    }

    /// <summary>The time since the process started.</summary>
    public TimeSpan Since() => DateTime.UtcNow - processStart;

    /// <summary>Ends a phase of the main thread: its time counts from the previous mark.</summary>
    public void Add(string phase)
    {
        var now = Since();
        var (rss, peak) = Memory();
        lock (gate)
        {
            marks.Add(new Mark(phase, now, now - last, rss, peak));
            last = now;
        }
    }

    /// <summary>A phase that ran beside the main thread, from <paramref name="began"/> to now.</summary>
    public void AddBeside(string phase, TimeSpan began)
    {
        var now = Since();
        var (rss, peak) = Memory();
        lock (gate) marks.Add(new Mark(phase + " (beside)", now, now - began, rss, peak));
    }

    public override string ToString()
    {
        var b = new StringBuilder("start-up:");
        foreach (var m in Marks)
        {
            b.Append(CultureInfo.InvariantCulture, $" {m.Phase} {m.Took.TotalMilliseconds:F0} ms");
            if (m.RssKb > 0) b.Append(CultureInfo.InvariantCulture, $" (at {m.SinceStart.TotalMilliseconds:F0} ms, {m.RssKb / 1024} MB, peak {m.PeakKb / 1024} MB)");
            b.Append(';');
        }
        return b.ToString().TrimEnd(';');
    }

    /// <summary>Resident memory now and at its peak, and the managed heap's share.</summary>
    public static string MemoryReport()
    {
        var (rss, peak) = Memory();
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: resident {rss / 1024} MB, peak {peak / 1024} MB; managed heap {gc.HeapSizeBytes >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB");
    }

    /// <summary>VmRSS and VmHWM in kB; zeros where /proc is not there.</summary>
    public static (long Rss, long Peak) Memory()
    {
        try
        {
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
            return (rss, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }

    private static long Kb(string line)
    {
        var digits = line.AsSpan(6).Trim();
        int space = digits.IndexOf(' ');
        if (space > 0) digits = digits[..space];
        return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
