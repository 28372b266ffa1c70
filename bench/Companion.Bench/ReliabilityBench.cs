using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Server;
using Companion.Server.Functions;
using Companion.Server.Tests;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// Figures of the hostile-input work, each a program of its own:
///   camera-folder [files=10000] [seconds=5]: --camera on a folder of small pictures: the first
///     frame's time and the peak resident memory while it plays.
///   avatar-attack [seconds=10]: two senders upload a 24,000-scan 4096² progressive JPEG without
///     pause while a third uploads a 64×64 picture every 200 ms: the server's time and CPU for one
///     such upload, and the innocent upload's latency during the attack.
///   reset-timing [requests=400] [--postgres]: "get_password" for an existing and an unknown account,
///     interleaved, each from its own forwarded address behind a trusted proxy: the median time of each.
/// </summary>
public static class ReliabilityBench
{
    private static double Arg(string[] args, int i, double fallback) =>
        args.Length > i && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static long StatusKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return -1;
    }

    // A small client of its own: the test suite's poster asserts as it goes.
    private static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(ctx.DnsEndPoint, ct);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    })
    { Timeout = TimeSpan.FromMinutes(10) };

    private static async Task<string> PostAsync(HttpClient http, string url, (string Key, string Value)[] fields, string? forwardedFor = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))) };
        if (forwardedFor != null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        using var resp = await http.SendAsync(req);
        return await resp.Content.ReadAsStringAsync();
    }

    private static string Field(string json, string key) => System.Text.Json.JsonDocument.Parse(json).RootElement.TryGetProperty(key, out var v) ? v.ToString() : "";

    private static async Task<(string User, string Id, string Token)> AccountAsync(HttpClient http, string url)
    {
        var user = "u" + Guid.NewGuid().ToString("N")[..10];
        var pass = "Pw-" + Guid.NewGuid().ToString("N")[..12];
        await PostAsync(http, url, [("function", "register"), ("user_name", user), ("password", pass), ("email", user + "@example.com")]);
        var login = await PostAsync(http, url, [("function", "login"), ("login_username", user), ("login_password", pass)]);
        return (user, Field(login, "user_id"), Field(login, "user_password"));
    }

    private static async Task<string> AvatarAsync(HttpClient http, string url, string id, string token, byte[] picture, string type)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (k, v) in new[] { ("function", "update_account"), ("user_id", id), ("token", token), ("user_lang", "en") }) content.Add(new StringContent(v), k);
        var part = new ByteArrayContent(picture);
        part.Headers.ContentType = new MediaTypeHeaderValue(type);
        content.Add(part, "avatar", type == "image/png" ? "avatar.png" : "avatar.jpg");
        using var resp = await http.PostAsync(url, content);
        return await resp.Content.ReadAsStringAsync();
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count == 0 ? double.NaN : xs[xs.Count / 2];
    }

    public static int CameraFolder(string[] args)
    {
        int files = (int)Arg(args, 0, 10_000);
        double seconds = Arg(args, 1, 5);
        var dir = Directory.CreateTempSubdirectory("companion-camera-bench-").FullName;
        try
        {
            var codec = new StbImageCodec();
            for (int i = 0; i < files; i++)
            {
                var p = new Picture(64, 48);
                p.Fill(new Rgba((byte)i, (byte)(i >> 8), 90));
                File.WriteAllBytes(Path.Combine(dir, $"f{i:D5}.png"), codec.EncodePng(p));
            }
            GC.Collect();
            long before = StatusKb("VmRSS");
            // Resets the peak, so it is this camera's alone (Linux: "5" clears VmHWM).
            try
            {
                File.WriteAllText("/proc/self/clear_refs", "5");
            }
            catch (IOException)
            {
            }
            var camera = new FolderCamera(dir, codec, new RecordingLog());
            var clock = Stopwatch.StartNew();
            var frame = camera.Start("folder", 1280, 720) ?? throw new InvalidOperationException("the camera did not start");
            double first = -1;
            int shown = 0;
            while (clock.Elapsed.TotalSeconds < seconds + (first < 0 ? 30 : 0))
            {
                if (camera.DidUpdateThisFrame)
                {
                    shown++;
                    if (first < 0) first = clock.Elapsed.TotalMilliseconds;
                }
                if (first >= 0 && clock.Elapsed.TotalSeconds >= seconds) break;
                Thread.Sleep(16);
            }
            long peak = StatusKb("VmHWM");
            camera.Stop();
            Console.WriteLine($"camera-folder: {files} pictures of 64x48, frame 1280x720, {seconds:0.#} s");
            Console.WriteLine($"  first frame after Start: {first:0.0} ms; frames shown: {shown}; frames held: at most {FolderCamera.CachedFrames}");
            Console.WriteLine($"  resident before: {before / 1024.0:0.0} MB; peak while playing: {peak / 1024.0:0.0} MB (+{(peak - before) / 1024.0:0.0} MB)");
            return first >= 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static async Task<int> AvatarAttackAsync(string[] args)
    {
        double seconds = Arg(args, 0, 10);
        var dir = Directory.CreateTempSubdirectory("companion-avatar-bench-").FullName;
        var bomb = Pictures.ScanBomb(4096, 24_000);
        var innocentPicture = Pictures.Png(64, 64);
        try
        {
            // The check alone: time and CPU of this thread for one bomb, and for the largest picture allowed.
            var check = new AvatarCheck(new ServerOptions());
            foreach (var (name, bytes) in new[] { ("24,000-scan 4096² JPEG (1 MB)", bomb), ("12-scan 4096² JPEG (largest allowed)", Pictures.ScanBomb(4096, 12)) })
            {
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                var verdict = await check.CheckAsync(bytes, ["user 1", "address 10.0.0.1"], CancellationToken.None);
                Console.WriteLine($"  check of a {name}: {(verdict ?? "refused")} in {sw.Elapsed.TotalMilliseconds:0.0} ms, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds:0} ms");
            }

            await using var server = await EmbeddedServer.StartAsync(dir);
            using var a = From("127.0.0.2");
            using var b = From("127.0.0.3");
            using var c = From("127.0.0.4");
            var accounts = new List<(HttpClient Http, string Id, string Token)>();
            foreach (var http in new[] { a, b, c })
            {
                var (_, id, token) = await AccountAsync(http, server.ActionUrl);
                accounts.Add((http, id, token));
            }
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            int bombs = 0;
            var attackCpu = Process.GetCurrentProcess().TotalProcessorTime;
            async Task Attack((HttpClient Http, string Id, string Token) who)
            {
                while (!stop.IsCancellationRequested)
                {
                    var r = await AvatarAsync(who.Http, server.ActionUrl, who.Id, who.Token, bomb, "image/jpeg");
                    if (Field(r, "msg") != "acc_avatar_invalid") throw new InvalidOperationException("the bomb was taken: " + r);
                    Interlocked.Increment(ref bombs);
                }
            }
            var latencies = new List<double>();
            async Task Innocent()
            {
                var who = accounts[2];
                while (!stop.IsCancellationRequested)
                {
                    var sw = Stopwatch.StartNew();
                    var r = await AvatarAsync(who.Http, server.ActionUrl, who.Id, who.Token, innocentPicture, "image/png");
                    if (Field(r, "error") != "0") throw new InvalidOperationException("the innocent upload was refused: " + r);
                    latencies.Add(sw.Elapsed.TotalMilliseconds);
                    await Task.Delay(200);
                }
            }
            await Task.WhenAll(Attack(accounts[0]), Attack(accounts[1]), Innocent());
            var spent = (Process.GetCurrentProcess().TotalProcessorTime - attackCpu).TotalMilliseconds;
            var sorted = latencies.Order().ToList();
            Console.WriteLine($"avatar-attack: {seconds:0.#} s, 2 senders uploading the bomb ({bomb.Length / 1024} KB) back to back, 1 uploading 64x64 every 200 ms");
            Console.WriteLine($"  bombs refused: {bombs} ({bombs / seconds:0.0}/s); process CPU per bomb (client and server): {spent / Math.Max(1, bombs):0.0} ms");
            Console.WriteLine($"  innocent upload: {sorted.Count} answered, median {Median(latencies):0.0} ms, max {sorted.LastOrDefault():0.0} ms");
            return 0;
        }
        finally
        {
            LocalServices.DeleteFolder(dir);
        }
    }

    public static async Task<int> ResetTimingAsync(string[] args)
    {
        int requests = (int)Arg(args, 0, 400);
        bool postgres = args.Contains("--postgres");
        var dir = Directory.CreateTempSubdirectory("companion-reset-bench-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(dir, o =>
            {
                o.KnownProxies = ["127.0.0.1"];
                if (!postgres) return;
                o.Database = "postgres";
                o.ConnectionString = PostgresCluster.Instance.NewDatabase();
            });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var (user, _, _) = await AccountAsync(http, server.ActionUrl);
            var times = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
            int n = 0;
            for (int i = 0; i < requests * 2 + 40; i++)
            {
                bool existing = i % 2 == 0;
                var info = existing ? user : "nobody-" + i;
                var from = $"10.{(n >> 16) & 255}.{(n >> 8) & 255}.{n & 255}";
                n++;
                var sw = Stopwatch.StartNew();
                var body = await PostAsync(http, server.ActionUrl, [("function", "get_password"), ("inp_info", info)], from);
                var ms = sw.Elapsed.TotalMilliseconds;
                if (!body.Contains("forgot_password_sent", StringComparison.Ordinal)) throw new InvalidOperationException("unexpected answer: " + body);
                // The first rounds warm the server up.
                if (i >= 40) times[existing].Add(ms);
            }
            double known = Median(times[true]), unknown = Median(times[false]);
            Console.WriteLine($"reset-timing: {(postgres ? "PostgreSQL" : "SQLite")}, {requests} requests each, interleaved, each from its own forwarded address");
            Console.WriteLine($"  median existing account {known:0.00} ms, unknown {unknown:0.00} ms, ratio {known / unknown:0.00}");
            return 0;
        }
        finally
        {
            LocalServices.DeleteFolder(dir);
        }
    }
}
