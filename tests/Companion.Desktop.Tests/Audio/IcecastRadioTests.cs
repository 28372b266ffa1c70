using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Companion.Desktop.Audio;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Desktop.Tests.Audio;

/// <summary>
/// The radio against a real Icecast server on loopback, fed live by ffmpeg: both are started by
/// the test with their own configuration in a temporary folder, and stopped after it.
/// </summary>
public sealed class IcecastRadioTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<Process> processes = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> errors = new();
    private int port = FreePort();
    private readonly string password = Guid.NewGuid().ToString("N");

    private string Mount => $"http://127.0.0.1:{port}/live.mp3";

    [Fact]
    public void A_station_fed_by_a_source_client_plays_through_the_mixer_and_stops()
    {
        StartIcecast();
        StartSource();
        var log = new RecordingLog();
        var mixer = new AudioMixer();
        using var radio = new RadioStreamPlayer(mixer, DesktopRadio.OpenAsync, log) { RestartDelay = 1 };

        var clock = Stopwatch.StartNew();
        double first = -1;
        radio.FirstSound += () => first = clock.Elapsed.TotalSeconds;
        radio.Play(Mount);
        Assert.True(Within(() => radio.IsPlaying && radio.Voice!.BufferedSeconds > 0.5, 20), "no sound: " + string.Join("\n", log.Lines));

        Assert.InRange(first, 0, 20);
        var buffer = new float[8192 * 2];
        mixer.Mix(buffer, 8192, 44100, 2);
        Assert.True(buffer.Max(Math.Abs) > 0.05f, "the station is silent in the mix");
        long received = radio.BytesReceived;
        Assert.True(Within(() => radio.BytesReceived > received + 4000, 10), "the stream does not go on");

        radio.Stop();
        Assert.False(radio.IsPlaying);
        Assert.Null(radio.Voice);
        Assert.Equal("", radio.Error);
    }

    [Fact]
    public void The_servers_status_page_is_refused_as_a_station()
    {
        StartIcecast();
        var log = new RecordingLog();
        using var radio = new RadioStreamPlayer(new AudioMixer(), DesktopRadio.OpenAsync, log) { RestartDelay = 1 };

        radio.Play($"http://127.0.0.1:{port}/status.xsl");

        Assert.True(Within(() => radio.Error.Length > 0, 10), string.Join("\n", log.Lines));
        Assert.Contains("not radio audio", radio.Error);
        Assert.False(radio.IsPlaying);
    }

    private void StartIcecast()
    {
        // A port chosen free can be taken by another test's socket before Icecast binds it, so a
        // server that never answers is stopped and started again on a fresh port.
        var failures = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) port = FreePort();
            var why = TryStartIcecast();
            if (why is null) return;
            failures.Add(why);
        }
        Assert.Fail(string.Join("\n---\n", failures));
    }

    private string? TryStartIcecast()
    {
        var exe = Tool("icecast2");
        // Icecast will not run as root without being told whom to become; the folder is then theirs to write.
        bool root = Environment.UserName == "root";
        if (root) File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);
        var logs = dir["log"];
        Directory.CreateDirectory(logs);
        if (root) File.SetUnixFileMode(logs, (UnixFileMode)0x1FF);
        string owner = root ? "<changeowner><user>nobody</user><group>nogroup</group></changeowner>" : "";
        File.WriteAllText(dir["icecast.xml"], $"""
            <icecast>
              <limits><clients>10</clients><sources>2</sources><burst-size>16384</burst-size></limits>
              <authentication><source-password>{password}</source-password><admin-user>admin</admin-user><admin-password>{password}</admin-password></authentication>
              <hostname>127.0.0.1</hostname>
              <listen-socket><port>{port}</port><bind-address>127.0.0.1</bind-address></listen-socket>
              <fileserve>1</fileserve>
              <paths><logdir>{logs}</logdir><webroot>/usr/share/icecast2/web</webroot><adminroot>/usr/share/icecast2/admin</adminroot></paths>
              <logging><accesslog>access.log</accesslog><errorlog>error.log</errorlog><loglevel>3</loglevel></logging>
              <security><chroot>0</chroot>{owner}</security>
            </icecast>
            """);
        var server = Start(exe, "-c", dir["icecast.xml"]);
        if (!Within(() => Listening(port), 15)) return Stop(server, "icecast2 did not open its port: " + Logs());
        // The port opens before the server answers pages: wait for a real answer.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        string last = "";
        if (Within(() =>
        {
            try
            {
                using var r = http.Send(new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/status.xsl"));
                last = $"{(int)r.StatusCode} {r.ReasonPhrase}";
                return r.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                last = e.GetType().Name + ": " + e.Message;
                return false;
            }
        }, 10)) return null;
        return Stop(server, $"icecast2 on {port} does not answer ({last}, exited {server.HasExited}): " + Logs());
    }

    private static string Stop(Process server, string why)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        return why;
    }

    private void StartSource()
    {
        // A tone encoded live, sent at the pace it plays, as a station's source client does. Like a
        // real source client it connects again if it gave up (Icecast may still be settling in).
        Process? source = null;
        void Connect() => source = Start(Tool("ffmpeg"), "-hide_banner", "-loglevel", "error", "-re", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-ac", "2", "-c:a", "libmp3lame", "-b:a", "128k", "-content_type", "audio/mpeg", "-f", "mp3",
            $"icecast://source:{password}@127.0.0.1:{port}/live.mp3");
        Connect();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        Assert.True(Within(() =>
        {
            if (source!.HasExited) Connect();
            try
            {
                // Icecast answers GET only; the headers are enough.
                using var r = http.Send(new HttpRequestMessage(HttpMethod.Get, Mount), HttpCompletionOption.ResponseHeadersRead);
                return r.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }, 30), "the mount did not come up: " + Logs() + "\nffmpeg: " + string.Join("\n", errors));
    }

    private static string Tool(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        throw new InvalidOperationException(name + " is not installed (test.sh installs icecast2 and ffmpeg)");
    }

    private Process Start(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && errors.Count < 50) errors.Enqueue(Path.GetFileName(exe) + ": " + line);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes.Add(p);
        return p;
    }

    private string Logs()
    {
        var f = Path.Combine(dir["log"], "error.log");
        return File.Exists(f) ? File.ReadAllText(f) : "(no log)";
    }

    private static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static bool Within(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        dir.Dispose();
    }
}
