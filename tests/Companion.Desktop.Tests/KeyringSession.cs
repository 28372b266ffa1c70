using System.Diagnostics;

namespace Companion.Desktop.Tests;

/// <summary>
/// A D-Bus session of the test's own with an unlocked gnome-keyring answering the Secret Service on
/// it, in a temporary home; both daemons are stopped (by their process) when disposed.
/// </summary>
public sealed class KeyringSession : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<Process> daemons = new();

    private KeyringSession()
    {
    }

    /// <summary>The variables a program needs to reach this keyring.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Why the session could not start (a package missing); null when it runs.</summary>
    public string? Missing { get; private set; }

    public static KeyringSession Start()
    {
        var s = new KeyringSession();
        foreach (var tool in new[] { "dbus-daemon", "gnome-keyring-daemon", "secret-tool" })
        {
            if (Companion.Desktop.Services.Programs.Find(tool) == null) s.Missing = tool + " is not installed (./test.sh installs it)";
        }
        if (s.Missing != null) return s;
        var run = s.dir["run"];
        Directory.CreateDirectory(run);
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(s.dir["data"]);
        var bus = s.dir["bus"];
        s.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + bus;
        s.Environment["XDG_RUNTIME_DIR"] = run;
        s.Environment["XDG_DATA_HOME"] = s.dir["data"];
        s.Environment["HOME"] = s.dir.Path;

        s.daemons.Add(s.Launch("dbus-daemon", ["--session", "--nofork", "--address=unix:path=" + bus], null));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(bus) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The login keyring is created with this password and left unlocked.
        s.daemons.Add(s.Launch("gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets"], "test-keyring"));
        return s;
    }

    private Process Launch(string tool, string[] args, string? input)
    {
        var psi = new ProcessStartInfo(Companion.Desktop.Services.Programs.Find(tool)!)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (input != null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        return p;
    }

    /// <summary>The secret-tool lookup of a key, as another program on the desktop would see it.</summary>
    public string? Lookup(string key)
    {
        var psi = new ProcessStartInfo(Companion.Desktop.Services.Programs.Find("secret-tool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "lookup", "service", "companion", "key", key }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output : null;
    }

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(daemons))
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        dir.Dispose();
    }
}
