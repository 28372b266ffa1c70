/*
 * Launches the server as a child process and hands it back once its liveness address answers, so
 * that a test can measure or stop a real process. StartAsync and StartOnAsync both end in
 * StartBuildAsync, which picks the data folder and port, starts the program, collects its output
 * and polls. Standard output and error share one buffer, which Output and the start-up exceptions
 * read. DisposeAsync ends the process before it removes the data folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Companion.Server.Tests;

/// <summary>The server run on its own, as a program of its own (dotnet Companion.Server.dll), on a free loopback port.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Locked on itself for each append and read, because output arrives on other threads while a
    /// test may be reading.
    /// </summary>
    private readonly System.Text.StringBuilder output = new();

    private ServerProcess(Process process, string baseUrl, string dataDir)
    {
        this.process = process;
        BaseUrl = baseUrl;
        DataDir = dataDir;
    }

    public string BaseUrl { get; }

    public string ActionUrl => BaseUrl + "/app.php";

    public string DataDir { get; }

    public int Pid => process.Id;

    public Process Process => process;

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public static Task<ServerProcess> StartAsync(params string[] settings) => StartOnAsync(null, settings);

    /// <summary>Starts the server held to the given cores (taskset's list, such as "0-3"), or on any with null.</summary>
    public static Task<ServerProcess> StartOnAsync(string? cores, params string[] settings) => StartBuildAsync(null, cores, settings);

    /// <summary>The same with another build's Companion.Server.dll (<paramref name="dll"/>; this one's when null).</summary>
    public static async Task<ServerProcess> StartBuildAsync(string? dll, string? cores, params string[] settings)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "companion-server-process-" + Guid.NewGuid().ToString("N"));
        var port = LocalServices.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var command = new[] { dll ?? Path.Combine(AppContext.BaseDirectory, "Companion.Server.dll"), "--urls", url, "--Companion:DataDir", dataDir }.Concat(settings);
        // With cores "0-3" the command becomes taskset -c 0-3 dotnet, then the dll and its
        // settings. taskset replaces itself with dotnet, so Pid is still the server's.
        if (cores is not null) command = new[] { "-c", cores, "dotnet" }.Concat(command);
        foreach (var a in command) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var s = new ServerProcess(p, url, dataDir);
        p.OutputDataReceived += (_, e) => s.Append(e.Data);
        p.ErrorDataReceived += (_, e) => s.Append(e.Data);
        // Reading starts after the handlers are attached, so no line is missed, and keeps the
        // redirected pipes drained: a full pipe would block the server.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var started = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each poll, so a crash at start is reported at once with its output
            // instead of after the 60 s limit.
            if (p.HasExited) throw new InvalidOperationException("the server ended at start: " + s.Output);
            try
            {
                // A refused connection or the client's 2 s timeout counts as not ready yet and is
                // retried after 100 ms.
                if ((await http.GetAsync(url + "/health/live")).IsSuccessStatusCode) return s;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (started.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the server did not answer within 60 s: " + s.Output);
                await Task.Delay(100);
            }
        }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The most memory the process has held (peak resident set), in MB.</summary>
    public double PeakMegabytes()
    {
        // Linux reports the peak in kB: "VmHWM: 204800 kB" loses its label, splits to "204800" and
        // gives 200.
        foreach (var line in File.ReadAllLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        throw new InvalidOperationException("no VmHWM");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the folder should go only once the server has
            // stopped using it.
            await process.WaitForExitAsync();
        }
        process.Dispose();
        LocalServices.DeleteFolder(DataDir);
    }
}
