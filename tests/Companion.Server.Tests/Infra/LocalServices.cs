using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Companion.Server.Tests;

/// <summary>
/// Starting Debian's PostgreSQL and nginx on loopback for a test: found on this machine, run as an
/// unprivileged user (nobody, when the tests run as root), and stopped by closing a pipe, so that they
/// stop too when the test process dies without cleaning up.
/// </summary>
public static class LocalServices
{
    public static string? PostgresBin { get; } = FindPostgres();

    public static string? NginxBin { get; } = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null;

    /// <summary>Why the services cannot run here, or null when they can.</summary>
    public static string? Missing =>
        PostgresBin is null ? "PostgreSQL's programs are not installed (apt-get install postgresql)"
        : NginxBin is null ? "nginx is not installed (apt-get install nginx)"
        : null;

    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    private static string? FindPostgres()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    public static int FreePort(string address = "127.0.0.1")
    {
        using var l = new TcpListener(IPAddress.Parse(address), 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A folder the service's user owns.</summary>
    public static string OwnedFolder(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (IsRoot) Run("chown", "nobody:nogroup", dir);
        return dir;
    }

    /// <summary>Runs a program (as nobody when root) and returns its output; throws with the output when it fails.</summary>
    public static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within 60 s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{error.Result}");
        return output.Result + error.Result;
    }

    public static string RunAsService(string program, params string[] args) =>
        IsRoot ? Run("runuser", ["-u", "nobody", "--", program, .. args]) : Run(program, args);

    /// <summary>
    /// Starts a long-running service through a small shell that stops it (with <paramref name="stopSignal"/>)
    /// once its standard input closes: on <see cref="Service.Dispose"/>, or when this process ends.
    /// </summary>
    /// <param name="removeAfter">A folder of the service's own, removed once it has stopped.</param>
    public static Service StartService(string name, string program, string[] args, string stopSignal, string logFile, string? removeAfter = null)
    {
        var quoted = string.Join(' ', new[] { program }.Concat(args).Select(Quote));
        var script = $"{quoted} >>{Quote(logFile)} 2>&1 & p=$!; cat >/dev/null; kill -{stopSignal} $p 2>/dev/null; wait $p";
        if (removeAfter is not null) script += $"; rm -rf {Quote(removeAfter)}";
        var psi = new ProcessStartInfo(IsRoot ? "runuser" : "/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        if (IsRoot) foreach (var a in new[] { "-u", "nobody", "--", "/bin/sh" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        return new Service(name, Process.Start(psi)!, logFile);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>Waits until something accepts connections on the port, or the service has ended.</summary>
    public static void WaitForPort(Service service, string address, int port, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (service.Process.HasExited) throw new InvalidOperationException($"{service.Name} ended at start: {service.Log()}");
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Parse(address), port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException($"{service.Name} did not listen on {address}:{port} within {timeout.TotalSeconds:0} s: {service.Log()}");
    }

    public sealed class Service(string name, Process process, string logFile) : IDisposable
    {
        public string Name { get; } = name;

        public Process Process { get; } = process;

        public string Log() => File.Exists(logFile) ? File.ReadAllText(logFile) : "";

        public void Dispose()
        {
            try
            {
                Process.StandardInput.Close();
                if (!Process.WaitForExit(15_000)) Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            Process.Dispose();
        }
    }

    /// <summary>Sends a signal as the kill command would (Process.Kill only knows SIGKILL).</summary>
    public static void Signal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc")]
    private static extern uint geteuid();

    public static void DeleteFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
