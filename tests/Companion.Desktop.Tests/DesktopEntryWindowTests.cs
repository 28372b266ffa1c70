/*
 * Runs the built program in its own process to check its menu entry, icons and version, then
 * follows a companion: link from xdg-open to the running app. Processes launched through Start get
 * the environment from Env, which points the home, data and config folders into one temporary
 * folder. RunToEnd builds on Start for programs that finish, while Wait polls for what the app
 * left running writes to disk. Installing the entry has to come before xdg-open, which finds the
 * program through it.
 */
using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The app as a desktop program: its menu entry, icon, version, and companion: links opened by the desktop.</summary>
public sealed class DesktopEntryWindowTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private Dictionary<string, string> Env() => new()
    {
        ["HOME"] = dir.Path,
        ["XDG_DATA_HOME"] = dir["share"],
        ["XDG_CONFIG_HOME"] = dir["config"],
        // No desktop environment: xdg-open then reads the menu entries itself.
        ["XDG_CURRENT_DESKTOP"] = "",
        ["DE"] = "",
    };

    private Process Start(string program, IEnumerable<string> args, bool app)
    {
        // With app set, the program name is ignored and the built dll is run through dotnet exec.
        // Those two arguments must come before the caller's own.
        var psi = new ProcessStartInfo(app ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (app)
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        // Output is read and dropped: a child whose pipe fills up unread would block on its next
        // write and never end.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private int RunToEnd(string program, params string[] args)
    {
        // The word "app" stands for the program under test; other names are started as commands.
        using var p = Start(program, args, app: program == "app");
        Assert.True(p.WaitForExit(60_000), program + " did not end");
        return p.ExitCode;
    }

    [Fact]
    public void The_menu_entry_claims_the_link_scheme_and_starts_this_program()
    {
        Assert.Equal(0, RunToEnd("app", "--install-desktop"));
        var entry = File.ReadAllText(Path.Combine(dir["share"], "applications", DesktopEntry.FileName));
        Assert.Contains("MimeType=x-scheme-handler/companion;", entry);
        Assert.Contains("StartupWMClass=Companion", entry);
        Assert.Contains("Icon=companion", entry);
        // The command must name both dotnet and the dll, matching how this run was started. The
        // desktop puts the opened link in place of %u.
        Assert.Matches(@"Exec=\S*dotnet \S*Companion\.Desktop\.dll %u", entry);
        foreach (var size in DesktopEntry.IconSizes)
        {
            // Decoding compares the picture's real width and height with the size its folder
            // promises.
            var icon = new Platform.Real.StbImageCodec().Decode(File.ReadAllBytes(Path.Combine(dir["share"], "icons", "hicolor", $"{size}x{size}", "apps", "companion.png")));
            Assert.Equal((size, size), (icon!.Width, icon.Height));
        }
        var (code, output, _) = AppRun.Run(TimeSpan.FromSeconds(30), "--version did not end", "--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^Companion \d+\.\d+", output.Trim());
    }

    [Fact]
    public void A_link_opened_with_xdg_open_reaches_the_running_app()
    {
        AppRun.NeedDisplay();
        Assert.True(Programs.Find("xdg-open") != null, "xdg-open is not installed (./test.sh installs xdg-utils)");
        // The app is started without --data-dir, so its data folder follows from XDG_DATA_HOME.
        // The test prepares the preferences here and later looks for the log and socket here.
        var data = Path.Combine(dir["share"], "companion");
        Directory.CreateDirectory(data);
        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog())) AppRun.ChooseEnglish(prefs);
        Assert.Equal(0, RunToEnd("app", "--install-desktop"));
        // Makes the entry installed one step earlier the default for the scheme, so xdg-open picks
        // it.
        Assert.Equal(0, RunToEnd("xdg-mime", "default", DesktopEntry.FileName, "x-scheme-handler/companion"));

        using var running = Start("app", [], app: true);
        try
        {
            var log = Path.Combine(data, DesktopServices.LogFile);
            bool Logged(string part) => File.Exists(log) && File.ReadAllText(log).Contains(part, StringComparison.Ordinal);
            // The socket file is the sign that the app can take links. A link opened sooner would
            // start a program that finds nobody to hand it to.
            Assert.True(Wait(() => File.Exists(DesktopDeepLinks.SocketPath(data))), "the app did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no log"));

            // The link holds {"function":"get_ask","lang":"en"}, which is why the log is searched
            // for get_ask.
            Assert.Equal(0, RunToEnd("xdg-open", "companion:data?%7B%22function%22%3A%22get_ask%22%2C%22lang%22%3A%22en%22%7D"));
            Assert.True(Wait(() => Logged("link: posting \"get_ask\"")), "the link did not reach the running app: " + File.ReadAllText(log));
            // The posting line alone would not tell how the link came in; this one shows it was
            // handed over by a second start.
            Assert.True(Logged("links: a second start passed on a link"));
            Assert.False(running.HasExited);
        }
        finally
        {
            // Reached after a failed assertion too, so no app outlives the test. The wait lets it
            // end before the temporary folder is disposed.
            if (!running.HasExited) running.Kill(entireProcessTree: true);
            running.WaitForExit(10_000);
        }
    }

    private static bool Wait(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        // One last look, since the condition may have come true during the final sleep.
        return done();
    }
}
