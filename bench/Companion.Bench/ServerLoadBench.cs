using System.Diagnostics;
using System.Net;
using Companion.Server;
using Companion.Server.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Companion.Bench;

/// <summary>
/// Requests per second, latency and refused replies of "chat" and "get_tip" under wrk on loopback, in one
/// run beside a bare Kestrel endpoint that answers a constant (the ceiling): the server on SQLite, on
/// PostgreSQL, and through nginx in front of one and of two instances on one PostgreSQL database.
/// Each server is a program of its own; PostgreSQL and nginx are Debian's, started here and stopped after.
/// Bounded: a fixed time per round, three rounds (--rounds N).
///   dotnet run -c Release --project bench/Companion.Bench -- server-load [seconds] [connections]
/// </summary>
public static class ServerLoadBench
{
    public static async Task RunAsync(string[] args)
    {
        // The numbers before the first --option.
        var numbers = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var seconds = numbers.Length > 0 ? double.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : 8;
        var connections = numbers.Length > 1 ? int.Parse(numbers[1], System.Globalization.CultureInfo.InvariantCulture) : 64;
        if (!File.Exists("/usr/bin/wrk"))
        {
            Console.Error.WriteLine("server-load needs wrk: apt-get install wrk");
            Environment.Exit(1);
        }
        if (Companion.Server.Tests.LocalServices.Missing is { } missing)
        {
            Console.Error.WriteLine("server-load needs PostgreSQL and nginx: " + missing);
            Environment.Exit(1);
        }

        await using var bare = await BareKestrel.StartAsync();
        var startClock = Stopwatch.StartNew();
        await using var sqlite = await ServerProcess.StartAsync();
        Console.WriteLine($"SQLite server started in {startClock.Elapsed.TotalMilliseconds:0} ms");
        // --before DIR: another build's server (DIR/Companion.Server.dll) measured in the same rounds.
        var beforeDir = args.SkipWhile(a => a != "--before").Skip(1).FirstOrDefault();
        await using var before = beforeDir is null ? null : await ServerProcess.StartBuildAsync(Path.GetFullPath(Path.Combine(beforeDir, "Companion.Server.dll")), null);
        var pg = Companion.Server.Tests.PostgresCluster.Instance;
        var shared = Path.Combine(Path.GetTempPath(), "companion-bench-shared-" + Guid.NewGuid().ToString("N"));
        string[] Pg(string db) => ["--Companion:Database", "postgres", "--Companion:ConnectionString", db,
            "--Companion:KnownProxies:0", Companion.Server.Tests.NginxProxy.ProxyAddress, "--Companion:SharedDir", shared];
        startClock.Restart();
        var single = pg.NewDatabase();
        await using var pgOne = await ServerProcess.StartAsync(Pg(single));
        Console.WriteLine($"PostgreSQL server started in {startClock.Elapsed.TotalMilliseconds:0} ms (migrations, content)");
        // One instance against two: each held to four cores of its own, as if each had a machine.
        var pair = pg.NewDatabase();
        var three = await Task.WhenAll(ServerProcess.StartOnAsync(InstanceCores[0], Pg(single)), ServerProcess.StartOnAsync(InstanceCores[0], Pg(pair)), ServerProcess.StartOnAsync(InstanceCores[1], Pg(pair)));
        await using var pgAlone = three[0];
        await using var pgA = three[1];
        await using var pgB = three[2];
        // nginx and wrk on cores of their own too, so that what one instance against two measures is the instances.
        var workers = Option(args, "--nginx-workers") ?? 8;
        using var nginxOne = new Companion.Server.Tests.NginxProxy([pgAlone.BaseUrl], workers: workers, cores: NginxCores);
        using var nginxTwo = new Companion.Server.Tests.NginxProxy([pgA.BaseUrl, pgB.BaseUrl], workers: workers, cores: NginxCores);
        // --nice N: the pinned instances, nginx and its wrk run at that priority, so that on a machine busy
        // with other work they get their cores sooner when woken; both legs alike.
        var nice = Option(args, "--nice") ?? 0;
        int[] pinned = [pgAlone.Pid, pgA.Pid, pgB.Pid, nginxOne.ServicePid, nginxTwo.ServicePid];
        if (nice != 0 && pinned.All(pid => Renice(pid, nice, realtime: false))) Nice = nice;
        // As root, the same processes in the lowest real-time class (--no-realtime: not), so that other work
        // never takes their cores while they have requests, as on machines of their own (the kernel still
        // leaves other work 5 % of each core). Without it, other work on the pair's two cores took 6-25 % of
        // them while the single instance had its core to itself (the rest moved to the idle core beside it).
        // Never in the suite's dry run: other tests share those cores and would get 5 % of them.
        if (Companion.Server.Tests.LocalServices.IsRoot && !args.Contains("--no-realtime") && !args.Contains("--dry")
            && pinned.All(pid => Renice(pid, 0, realtime: true)))
            Realtime = true;
        // Through nginx, more connections than straight to a server: with 64, a request's four hops each wait
        // for a core on a busy machine and no instance has work queued, so the pair measures latency, not
        // capacity; with 512 each of the pair's instances has enough queued to batch as the single one does.
        var proxyConnections = Option(args, "--proxy-connections") ?? 8 * connections;

        var envelope = "lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&sex=0&limit_chat=3&limit_day=Monday&limit_date=12%2F21%2F2026&limit_month=12&character_sex=1";
        string[] lines = ["hello", "how are you", "tell me a joke", "what time is it", "play music", "something it does not know", "thank you", "xin chào"];
        string[] Chat() => lines.Select(l => $"function=chat&{envelope}&text={Uri.EscapeDataString(l)}&pater=&pater_type=").ToArray();
        string[] Tip() => ["function=get_tip&" + envelope];
        var me = Environment.ProcessId;
        var pgPid = pg.ServicePid;
        (string, int, bool)[] Watch(params (string, int, bool)[] w) => w;
        var all = new Target[]
        {
            new("bare Kestrel constant (ceiling)", bare.Url, Tip(), null, Watch(("bench (the ceiling)", me, false))),
            new("\"get_tip\", SQLite", sqlite.ActionUrl, Tip(), null, Watch(("server", sqlite.Pid, true))),
            new("\"chat\", SQLite", sqlite.ActionUrl, Chat(), null, Watch(("server", sqlite.Pid, true))),
            new("\"chat\", SQLite, the --before build", before?.ActionUrl ?? "", Chat(), null, Watch(("server", before?.Pid ?? 0, true))),
            new("\"get_tip\", PostgreSQL", pgOne.ActionUrl, Tip(), null, Watch(("server", pgOne.Pid, true), ("postgres", pgPid, true))),
            new("\"chat\", PostgreSQL", pgOne.ActionUrl, Chat(), null, Watch(("server", pgOne.Pid, true), ("postgres", pgPid, true))),
            new("\"chat\", nginx, 1 instance on PostgreSQL (1 core)", nginxOne.BaseUrl + "/app.php", Chat(), WrkCores,
                Watch(("instance", pgAlone.Pid, true), ("nginx", nginxOne.ServicePid, true), ("postgres", pgPid, true))) { Connections = proxyConnections },
            new("\"chat\", nginx, 2 instances on PostgreSQL (1 core each)", nginxTwo.BaseUrl + "/app.php", Chat(), WrkCores,
                Watch(("instance A", pgA.Pid, true), ("instance B", pgB.Pid, true), ("nginx", nginxTwo.ServicePid, true), ("postgres", pgPid, true))) { Connections = proxyConnections },
            new("\"get_tip\", nginx, 1 instance on PostgreSQL (1 core)", nginxOne.BaseUrl + "/app.php", Tip(), WrkCores,
                Watch(("instance", pgAlone.Pid, true), ("nginx", nginxOne.ServicePid, true), ("postgres", pgPid, true))) { Connections = proxyConnections },
            new("\"get_tip\", nginx, 2 instances on PostgreSQL (1 core each)", nginxTwo.BaseUrl + "/app.php", Tip(), WrkCores,
                Watch(("instance A", pgA.Pid, true), ("instance B", pgB.Pid, true), ("nginx", nginxTwo.ServicePid, true), ("postgres", pgPid, true))) { Connections = proxyConnections },
        };
        // --only chat: the ceiling and the chat targets alone, for a shorter run.
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var targets = all.Where((t, i) => t.Url.Length > 0 && (only is null || i == 0 || t.Name.Contains('"' + only + '"', StringComparison.Ordinal))).ToArray();
        // A server that refuses or answers nothing must not look fast: each target is checked first.
        using (var http = new HttpClient())
        {
            foreach (var t in targets)
            {
                using var resp = await http.PostAsync(t.Url, new StringContent(t.Bodies[0], System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
                var text = await resp.Content.ReadAsStringAsync();
                if (!resp.IsSuccessStatusCode || text.Length < 2) throw new InvalidOperationException($"{t.Name} answered {(int)resp.StatusCode} \"{text}\"");
            }
        }
        // --dry (the suite's check that the bench still runs): one short round, a short warm-up.
        bool dry = args.Contains("--dry");
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
        await WrkAsync(targets, seconds, connections, dry ? 1 : rounds, dry ? 1 : 2);
        LocalServicesCleanup(shared);
    }

    private static int? Nice;
    private static bool Realtime;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int priority);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    // Every thread of the process and of every process under it (Linux keeps a priority per thread).
    // False, said on the console, where the kernel refuses it (not root, or a container without the right).
    private static bool Renice(int root, int nice, bool realtime)
    {
        var tree = CpuMeter.Tree(root);
        foreach (var pid in tree)
        {
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                {
                    var tid = int.Parse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture);
                    var lowest = 1;
                    // SCHED_RR, priority 1.
                    if (realtime ? sched_setscheduler(tid, 2, ref lowest) != 0 : setpriority(0, tid, nice) != 0)
                    {
                        Console.WriteLine($"The priority of the pinned processes could not be set (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}); they run as they are.");
                        return false;
                    }
                }
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
        return true;
    }

    private static int? Option(string[] args, string name) =>
        args.SkipWhile(a => a != name).Skip(1).Select(a => (int?)int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();

    /// <summary>
    /// A directory that was not created is no error here, since DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    private static void LocalServicesCleanup(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Round(double Rps, double P50, double P99, double Count, double Non2xx, double SocketErrors, CpuMeter.Reading? Cpu);

    /// <param name="Watch">processes whose CPU is measured during each round (label, pid, with its children)</param>
    private sealed record Target(string Name, string Url, string[] Bodies, string? WrkCores, (string Label, int Pid, bool Tree)[] Watch)
    {
        public int? Connections { get; init; }
    }

    // wrk (Debian package) as the load generator: far lighter than HttpClient, so the server is what is measured.
    // One instance and the pair's two are held to a core each; nginx (8 workers) and wrk get cores of
    // their own, so that the instances, not the proxy or the client, are what runs out.
    private static readonly string[] InstanceCores = ["0", "1"];
    private const string NginxCores = "2-9";
    private const string WrkCores = "10-14";
    private const int PinnedWarmUp = 10;

    private static async Task WrkAsync(Target[] targets, double seconds, int connections, int rounds, int warmUp)
    {
        var proxied = targets.FirstOrDefault(t => t.Connections is not null)?.Connections;
        Console.WriteLine($"wrk: 4 threads, {connections} connections{(proxied is null ? "" : $" ({proxied} through nginx)")}, {rounds} interleaved rounds of {seconds:0} s per target after a {warmUp} s warm-up{(warmUp < 2 ? "" : $" ({PinnedWarmUp} s for the instances on one core)")}{(Realtime ? ", the instances, nginx and its wrk in the real-time class (SCHED_RR 1)" : Nice is { } nv ? $", priority (nice) {nv} for the instances, nginx and its wrk" : "")}, {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, client and servers on one machine");
        Console.WriteLine();
        // Rounds interleave the targets so that load from other programs on the machine hits all alike;
        // each figure is the median of its rounds.
        var results = targets.Select(_ => new List<Round>()).ToArray();
        var scripts = new string[targets.Length];
        for (var t = 0; t < targets.Length; t++)
        {
            scripts[t] = Path.Combine(Path.GetTempPath(), "wrk-" + Guid.NewGuid().ToString("N") + ".lua");
            var lua = new System.Text.StringBuilder("wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\nlocal bodies = {\n");
            foreach (var b in targets[t].Bodies) lua.Append("  \"").Append(b.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\",\n");
            lua.Append("}\nlocal i = 0\nrequest = function()\n  i = i % #bodies + 1\n  return wrk.format(nil, nil, nil, bodies[i])\nend\n");
            await File.WriteAllTextAsync(scripts[t], lua.ToString());
            // On one core, with requests taking it, the JIT needs far longer to finish compiling the hot
            // code: after 2 s such an instance served a third of what it did in later rounds.
            await RunWrk(targets[t], scripts[t], targets[t].WrkCores is null || warmUp < 2 ? warmUp : PinnedWarmUp, connections);
        }
        var loads = new List<string>();
        for (var round = 0; round < rounds; round++)
        {
            loads.Add(File.ReadAllText("/proc/loadavg").Split(' ')[0]);
            for (var t = 0; t < targets.Length; t++)
            {
                var (output, cpu) = await RunWrk(targets[t], scripts[t], seconds, connections);
                results[t].Add(new Round(Number(output, "Requests/sec:"), Latency(output, "50%"), Latency(output, "99%"), Number(output, "requests in"),
                    Number(output, "Non-2xx or 3xx responses:"), SocketErrors(output), cpu));
            }
        }
        foreach (var sc in scripts) File.Delete(sc);
        double Median(IEnumerable<double> v) => v.OrderBy(x => x).ElementAt(rounds / 2);
        var ceiling = Median(results[0].Select(r => r.Rps));
        var ceilingP99 = Median(results[0].Select(r => r.P99));
        Console.WriteLine("| Target | Requests/s (median) | Share of ceiling | p50 ms | p99 ms | p99 / ceiling's | Requests | Non-2xx | Socket errors |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        for (var t = 0; t < targets.Length; t++)
        {
            var r = results[t];
            var rps = Median(r.Select(x => x.Rps));
            var p99 = Median(r.Select(x => x.P99));
            Console.WriteLine($"| {targets[t].Name} | {rps:0} | {rps / ceiling:P0} | {Median(r.Select(x => x.P50)):0.00} | {p99:0.00} | {p99 / ceilingP99:0.0} × | {r.Sum(x => x.Count):0} | {r.Sum(x => x.Non2xx):0} | {r.Sum(x => x.SocketErrors):0} |");
        }
        Console.WriteLine();
        Console.WriteLine("Rounds (requests/s): " + string.Join("; ", targets.Select((t, i) => t.Name + " " + string.Join(", ", results[i].Select(r => r.Rps.ToString("0", System.Globalization.CultureInfo.InvariantCulture))))));
        Console.WriteLine("Load average at the start of each round: " + string.Join(", ", loads) + $"; at the end {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        // Each round's own ratios: the targets of one round ran within seconds of each other.
        void Ratio(string what, int a, int b)
        {
            if (a < 0 || b < 0) return;
            var perRound = Enumerable.Range(0, rounds).Select(i => results[a][i].Rps / results[b][i].Rps).ToList();
            var p99 = Enumerable.Range(0, rounds).Select(i => results[a][i].P99 / results[b][i].P99).ToList();
            Console.WriteLine($"{what}: requests/s {string.Join(", ", perRound.Select(x => x.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} (median {Median(perRound):0.00}), p99 {string.Join(", ", p99.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} (median {Median(p99):0.0})");
        }
        // Who was busy: each process's cores (CPU seconds a second, with its children) and each pinned set's
        // busy cores from /proc/stat (everything on them, other work too), medians of the rounds.
        if (results.Any(r => r.Any(x => x.Cpu is not null))) Console.WriteLine();
        if (results.Any(r => r.Any(x => x.Cpu is not null))) Console.WriteLine($"CPU during the rounds, in cores busy (median of the rounds); core sets: instances {string.Join(", ", InstanceCores)}, nginx {NginxCores}, wrk for nginx {WrkCores}:");
        for (var t = 0; t < targets.Length; t++)
        {
            var cpu = results[t].Where(r => r.Cpu is not null).Select(r => r.Cpu!).ToList();
            if (cpu.Count == 0) continue;
            double Mid(IEnumerable<double> v) => v.OrderBy(x => x).ElementAt(cpu.Count / 2);
            var procs = cpu[0].Processes.Select((p, i) => $"{p.Label} {Mid(cpu.Select(c => c.Processes[i].Cores)):0.00}");
            var sets = cpu[0].CoreSets.Select((c, i) => $"{c.Set}: {Mid(cpu.Select(x => x.CoreSets[i].Busy)):0.00}/{CpuMeter.Cores(c.Set).Length}");
            Console.WriteLine($"- {targets[t].Name}: {string.Join(", ", procs)}; all work on cores {string.Join(", ", sets)}");
        }
        int Index(string start) => Array.FindIndex(targets, t => t.Name.StartsWith(start, StringComparison.Ordinal));
        Ratio("\"chat\" SQLite / ceiling, each round", Index("\"chat\", SQLite"), 0);
        Ratio("\"chat\" SQLite, the --before build / ceiling, each round", Index("\"chat\", SQLite, the"), 0);
        Ratio("\"chat\" SQLite, this build / the --before build, each round", Index("\"chat\", SQLite"), Index("\"chat\", SQLite, the"));
        Ratio("\"chat\" nginx 2 instances / 1, each round", Index("\"chat\", nginx, 2"), Index("\"chat\", nginx, 1"));
        Ratio("\"get_tip\" nginx 2 instances / 1, each round", Index("\"get_tip\", nginx, 2"), Index("\"get_tip\", nginx, 1"));
        // Whether the pair had its two cores: the instances' CPU in each round, and what a core of theirs served.
        void Instances(string what, int two, int one)
        {
            if (two < 0 || one < 0 || results[two].All(r => r.Cpu is null)) return;
            double Cores(CpuMeter.Reading c) => c.Processes.Where(p => p.Label.StartsWith("instance", StringComparison.Ordinal)).Sum(p => p.Cores);
            string Each(int t) => string.Join(", ", results[t].Select(r => r.Cpu is { } c ? $"{Cores(c):0.00} cores, {r.Rps / Cores(c):0} req/s a core" : "not measured"));
            Console.WriteLine($"{what}, the instances' CPU each round: 2 instances {Each(two)}; 1 instance {Each(one)}");
        }
        Instances("\"chat\" nginx", Index("\"chat\", nginx, 2"), Index("\"chat\", nginx, 1"));
        Instances("\"get_tip\" nginx", Index("\"get_tip\", nginx, 2"), Index("\"get_tip\", nginx, 1"));
    }

    // The meter starts half a second into the run and stops half a second before its end, so that it sees only full load.
    private static async Task<(string Output, CpuMeter.Reading? Cpu)> RunWrk(Target target, string script, double seconds, int connections)
    {
        var cores = target.WrkCores;
        var psi = new ProcessStartInfo(cores is null ? "wrk" : "taskset") { RedirectStandardOutput = true, UseShellExecute = false };
        if (cores is not null)
        {
            string[] nice = Realtime ? ["chrt", "-r", "1"] : Nice is { } n ? ["nice", "-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];
            foreach (var a in new[] { "-c", cores }.Concat(nice).Append("wrk")) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "-t4", $"-c{target.Connections ?? connections}", $"-d{seconds:0}s", "--latency", "-s", script, target.Url }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        CpuMeter.Reading? cpu = null;
        if (seconds >= 2)
        {
            var meter = new CpuMeter([.. target.Watch, ("wrk", p.Id, true)], [.. InstanceCores, NginxCores, WrkCores]);
            await Task.Delay(500);
            meter.Start();
            await Task.Delay(TimeSpan.FromSeconds(seconds - 1));
            cpu = meter.Stop();
            // A timer that fired late on a crowded machine saw wrk gone: that round has no CPU figures.
            if (p.HasExited) cpu = null;
        }
        await p.WaitForExitAsync();
        return (await text, cpu);
    }

    /// <summary>
    /// Returns the figure beside a label, from the first line that contains it. A missing line
    /// gives 0, which is right for the non-2xx count because wrk prints that line only when there
    /// were such replies.
    /// </summary>
    private static double Number(string output, string label)
    {
        foreach (var line in output.Split('\n'))
        {
            var i = line.IndexOf(label, StringComparison.Ordinal);
            if (i < 0) continue;
            // For "requests in" the number stands before the label, as in "409876 requests in
            // 8.00s", so the whole line is split. Other labels have it after them, as in
            // "Requests/sec: 51234.56".
            var words = label == "requests in" ? line.Trim().Split(' ') : line[(i + label.Length)..].Trim().Split(' ');
            return double.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }

    // "Socket errors: connect 0, read 0, write 0, timeout 0"
    private static double SocketErrors(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.Contains("Socket errors:", StringComparison.Ordinal)) continue;
            // Takes the second word of each part after the colon: "connect 0, read 3, write 0,
            // timeout 2" gives 5.
            return line[(line.IndexOf(':') + 1)..].Split(',').Sum(p => double.Parse(p.Trim().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // wrk leaves the line out when there were no socket errors.
        return 0;
    }

    // wrk prints latencies such as "50%  312.00us" or "99%    4.12ms".
    private static double Latency(string output, string pct)
    {
        foreach (var line in output.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith(pct, StringComparison.Ordinal)) continue;
            var v = t[pct.Length..].Trim();
            // Factor to milliseconds. "us" and "ms" are tested before plain seconds because all of
            // them end in s: 312.00us gives 0.312, 4.12ms stays 4.12 and 1.50s gives 1500.
            var unit = v.EndsWith("us", StringComparison.Ordinal) ? 0.001 : v.EndsWith("ms", StringComparison.Ordinal) ? 1 : 1000;
            return double.Parse(v.TrimEnd('s', 'u', 'm'), System.Globalization.CultureInfo.InvariantCulture) * unit;
        }
        return 0;
    }

    /// <summary>The ceiling: Kestrel answering a constant, with no form reading and no logging.</summary>
    private sealed class BareKestrel : IAsyncDisposable
    {
        private readonly WebApplication app;

        private BareKestrel(WebApplication app, string url)
        {
            this.app = app;
            Url = url;
        }

        public string Url { get; }

        public static async Task<BareKestrel> StartAsync()
        {
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync has bound it.
            b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = b.Build();
            app.MapPost("/const", () => Results.Text("[\"ok\"]", "application/json"));
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BareKestrel(app, address.TrimEnd('/') + "/const");
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
