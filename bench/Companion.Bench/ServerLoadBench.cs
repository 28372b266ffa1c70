using System.Diagnostics;
using System.Net;
using Companion.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Companion.Bench;

/// <summary>
/// Requests per second and latency of "chat" and "get_tip" on loopback, beside a bare Kestrel
/// endpoint that answers a constant (the ceiling). Bounded: a fixed time and request count per run.
///   dotnet run -c Release --project bench/Companion.Bench -- server-load [seconds] [connections]
/// </summary>
public static class ServerLoadBench
{
    public static async Task RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var connections = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 32;
        const int maxRequests = 2_000_000;
        var dir = Path.Combine(Path.GetTempPath(), "companion-bench-" + Guid.NewGuid().ToString("N"));
        var startClock = Stopwatch.StartNew();
        await using var server = await EmbeddedServer.StartAsync(dir);
        Console.WriteLine($"embedded server started in {startClock.Elapsed.TotalMilliseconds:0} ms (schema, content seeded into SQLite)");
        await using var bare = await BareKestrel.StartAsync();

        var envelope = "lang=en&lang_name=English&lang_sys=English&id_device=bench&os=window&sex=0&limit_chat=3&limit_day=Monday&limit_date=12%2F21%2F2026&limit_month=12&character_sex=1";
        string[] lines = ["hello", "how are you", "tell me a joke", "what time is it", "play music", "something it does not know", "thank you", "xin chào"];
        var targets = new (string Name, string Url, Func<int, string> Body)[]
        {
            ("bare Kestrel constant", bare.Url, _ => "function=get_tip&" + envelope),
            ("get_tip", server.ActionUrl, _ => "function=get_tip&" + envelope),
            ("chat", server.ActionUrl, i => $"function=chat&{envelope}&text={Uri.EscapeDataString(lines[i % lines.Length])}&pater=&pater_type="),
        };

        if (args.Contains("--wrk"))
        {
            await WrkAsync(targets.Select(t => (t.Name, t.Url, Enumerable.Range(0, lines.Length).Select(t.Body).ToArray())).ToArray(), seconds, connections);
            return;
        }
        Console.WriteLine($"HttpClient load: {connections} connections, {seconds:0} s per target after a 2 s warm-up, {Environment.ProcessorCount} cores, client and server on one machine");
        Console.WriteLine();
        Console.WriteLine("| Target | Requests/s | p50 ms | p99 ms | Requests | Errors |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        double ceiling = 0;
        foreach (var t in targets)
        {
            await LoadAsync(t.Url, t.Body, connections, TimeSpan.FromSeconds(2), maxRequests);
            var r = await LoadAsync(t.Url, t.Body, connections, TimeSpan.FromSeconds(seconds), maxRequests);
            if (ceiling == 0) ceiling = r.Rps;
            Console.WriteLine($"| {t.Name} | {r.Rps:0} ({r.Rps / ceiling:P0}) | {r.P50:0.00} | {r.P99:0.00} | {r.Count} | {r.Errors} |");
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    // wrk (Debian package) as the load generator: far lighter than HttpClient, so the server is what is measured.
    private static async Task WrkAsync((string Name, string Url, string[] Bodies)[] targets, double seconds, int connections)
    {
        Console.WriteLine($"wrk load: 4 threads, {connections} connections, 3 interleaved rounds of {seconds:0} s per target after a 2 s warm-up, {Environment.ProcessorCount} cores, client and server on one machine");
        Console.WriteLine();
        Console.WriteLine("| Target | Requests/s (median) | p50 ms | p99 ms | Requests (all rounds) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        // Rounds interleave the targets so that load from other programs on the machine hits all alike;
        // each figure is the median of its rounds.
        const int rounds = 3;
        var results = targets.Select(_ => new List<(double Rps, double P50, double P99, double Count)>()).ToArray();
        var scripts = new string[targets.Length];
        for (var t = 0; t < targets.Length; t++)
        {
            scripts[t] = Path.Combine(Path.GetTempPath(), "wrk-" + Guid.NewGuid().ToString("N") + ".lua");
            var lua = new System.Text.StringBuilder("wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\nlocal bodies = {\n");
            foreach (var b in targets[t].Bodies) lua.Append("  \"").Append(b.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\",\n");
            lua.Append("}\nlocal i = 0\nrequest = function()\n  i = i % #bodies + 1\n  return wrk.format(nil, nil, nil, bodies[i])\nend\n");
            await File.WriteAllTextAsync(scripts[t], lua.ToString());
            await RunWrk(targets[t].Url, scripts[t], 2, connections);
        }
        for (var round = 0; round < rounds; round++)
        {
            for (var t = 0; t < targets.Length; t++)
            {
                var output = await RunWrk(targets[t].Url, scripts[t], seconds, connections);
                results[t].Add((Number(output, "Requests/sec:"), Latency(output, "50%"), Latency(output, "99%"), Number(output, "requests in")));
            }
        }
        foreach (var sc in scripts) File.Delete(sc);
        static double Median(IEnumerable<double> v) => v.OrderBy(x => x).ElementAt(rounds / 2);
        var ceiling = Median(results[0].Select(r => r.Rps));
        for (var t = 0; t < targets.Length; t++)
        {
            var rps = Median(results[t].Select(r => r.Rps));
            Console.WriteLine($"| {targets[t].Name} | {rps:0} ({rps / ceiling:P0}) | {Median(results[t].Select(r => r.P50)):0.00} | {Median(results[t].Select(r => r.P99)):0.00} | {results[t].Sum(r => r.Count):0} |");
        }
        Console.WriteLine();
        Console.WriteLine("Rounds (requests/s): " + string.Join("; ", targets.Select((t, i) => t.Name + " " + string.Join(", ", results[i].Select(r => r.Rps.ToString("0", System.Globalization.CultureInfo.InvariantCulture))))));
    }

    private static async Task<string> RunWrk(string url, string script, double seconds, int connections)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-t4", $"-c{connections}", $"-d{seconds:0}s", "--latency", "-s", script, url }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text;
    }

    private static double Number(string output, string label)
    {
        foreach (var line in output.Split('\n'))
        {
            var i = line.IndexOf(label, StringComparison.Ordinal);
            if (i < 0) continue;
            var words = label == "requests in" ? line.Trim().Split(' ') : line[(i + label.Length)..].Trim().Split(' ');
            return double.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture);
        }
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
            var unit = v.EndsWith("us", StringComparison.Ordinal) ? 0.001 : v.EndsWith("ms", StringComparison.Ordinal) ? 1 : 1000;
            return double.Parse(v.TrimEnd('s', 'u', 'm'), System.Globalization.CultureInfo.InvariantCulture) * unit;
        }
        return 0;
    }

    private sealed record Result(double Rps, double P50, double P99, long Count, long Errors);

    private static async Task<Result> LoadAsync(string url, Func<int, string> body, int connections, TimeSpan duration, int maxRequests)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler);
        var latencies = new List<double>[connections];
        long errors = 0, issued = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(async w =>
        {
            var mine = latencies[w] = new List<double>(100_000);
            var i = w;
            while (clock.Elapsed < duration && Interlocked.Increment(ref issued) <= maxRequests)
            {
                var start = Stopwatch.GetTimestamp();
                using var content = new StringContent(body(i++), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
                using var resp = await http.PostAsync(url, content).ConfigureAwait(false);
                var text = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode || text.Length == 0) Interlocked.Increment(ref errors);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double Pct(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new Result(all.Length / elapsed, Pct(0.50), Pct(0.99), all.Length, errors);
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
