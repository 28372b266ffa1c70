using System.Globalization;

namespace Companion.Bench;

/// <summary>
/// CPU time of processes (with their children) and of cores over a window, from /proc: who was busy
/// while a load ran, so a ratio can say whether the servers, the proxy or the client ran out.
/// </summary>
public sealed class CpuMeter
{
    private static readonly double Tick = 100.0; // USER_HZ on Linux
    private readonly (string Label, int Pid, bool Tree)[] watched;
    private readonly string[] coreSets;
    private double[] startProcs = [];
    private (double Busy, double All)[] startCores = [];
    private long startTicks;

    /// <param name="watched">processes to follow (with every process under it when Tree)</param>
    /// <param name="coreSets">taskset-style lists of cores, such as "2-9", to report as groups</param>
    public CpuMeter((string Label, int Pid, bool Tree)[] watched, string[] coreSets)
    {
        this.watched = watched;
        this.coreSets = coreSets;
    }

    public void Start()
    {
        startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        startProcs = watched.Select(w => TreeSeconds(w.Pid, w.Tree)).ToArray();
        startCores = coreSets.Select(CoreSeconds).ToArray();
    }

    /// <summary>Cores busy (CPU seconds a second) of each process and of each core set since <see cref="Start"/>.</summary>
    public Reading Stop()
    {
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        var procs = watched.Select((w, i) => (w.Label, (TreeSeconds(w.Pid, w.Tree) - startProcs[i]) / wall)).ToArray();
        var cores = coreSets.Select((c, i) =>
        {
            var (busy, all) = CoreSeconds(c);
            var (b0, a0) = startCores[i];
            // Busy share of the set's time, in cores: 1.0 per fully busy core.
            return (c, all - a0 > 0 ? (busy - b0) / (all - a0) * Cores(c).Length : 0);
        }).ToArray();
        return new Reading(procs, cores);
    }

    public sealed record Reading((string Label, double Cores)[] Processes, (string Set, double Busy)[] CoreSets);

    /// <summary>utime + stime of a process (and, with <paramref name="tree"/>, every process below it), in seconds; 0 when it is gone.</summary>
    public static double TreeSeconds(int root, bool tree)
    {
        var all = Processes();
        return (tree ? Tree(root, all) : [root]).Sum(p => all.TryGetValue(p, out var s) ? s.Seconds : 0);
    }

    /// <summary>The process and every process below it.</summary>
    public static HashSet<int> Tree(int root) => Tree(root, Processes());

    private static HashSet<int> Tree(int root, Dictionary<int, (int Parent, double Seconds)> all)
    {
        var tree = new HashSet<int> { root };
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (pid, s) in all)
                if (tree.Contains(s.Parent) && tree.Add(pid)) grew = true;
        }
        return tree;
    }

    // Every process's parent and CPU seconds (utime + stime) from /proc/PID/stat.
    private static Dictionary<int, (int Parent, double Seconds)> Processes()
    {
        var all = new Dictionary<int, (int, double)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            // The command name may hold spaces and parentheses: the fields start after the last ')'.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            all[pid] = (int.Parse(f[1], CultureInfo.InvariantCulture),
                (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / Tick);
        }
        return all;
    }

    public static int[] Cores(string set) => set.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
    }).ToArray();

    // Busy and all time of the set's cores from /proc/stat, in ticks (idle and iowait are not busy).
    private static (double Busy, double All) CoreSeconds(string set)
    {
        var wanted = Cores(set).Select(c => "cpu" + c.ToString(CultureInfo.InvariantCulture)).ToHashSet();
        double busy = 0, all = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || !wanted.Contains(f[0])) continue;
            var v = f.Skip(1).Take(8).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var t = v.Sum();
            all += t;
            busy += t - v[3] - v[4];
        }
        return (busy, all);
    }
}
