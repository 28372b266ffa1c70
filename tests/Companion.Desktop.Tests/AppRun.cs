using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>Starts the built desktop app (Companion.Desktop.dll beside the tests) and waits for it to exit.</summary>
public static class AppRun
{
    /// <summary>Window tests need an X display; ./test.sh gives them one through xvfb-run.</summary>
    public static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");

    /// <summary>A fresh folder under the temp directory, named after the test that uses it.</summary>
    public static string NewDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "companion-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A file of the repository, found by walking up from the test output to Companion.slnx.</summary>
    public static string RepoFile(params string[] parts)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) d = d.Parent;
        return Path.Combine([d!.FullName, .. parts]);
    }

    /// <summary>Stores a language chosen before, so the app opens on its main screen rather than the language list.</summary>
    public static void ChooseEnglish(SqlitePreferences prefs)
    {
        prefs.SetString("lang", "en");
        prefs.SetString("lang_name", "English");
    }

    /// <summary>A data directory whose preferences already name English (see <see cref="ChooseEnglish"/>).</summary>
    public static string EnglishData(string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog());
        ChooseEnglish(prefs);
        return data;
    }

    /// <summary>Starts the app with <paramref name="args"/>, its output redirected; the caller reads or drains it.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs the app with <paramref name="args"/> and returns its exit code and output; a run longer than
    /// <paramref name="timeout"/> is killed and fails with <paramref name="timeoutMessage"/>.
    /// </summary>
    public static async Task<(int Code, string Out, string Err)> RunAsync(TimeSpan timeout, string timeoutMessage, params string[] args)
    {
        using var p = Start(args);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(timeout))
        {
            try
            {
                await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                p.Kill(true);
                throw new TimeoutException(timeoutMessage);
            }
        }
        // ConfigureAwait(false): Run blocks on this from a test's own thread.
        return (p.ExitCode, await output.ConfigureAwait(false), await err.ConfigureAwait(false));
    }

    /// <summary>The same as <see cref="RunAsync"/>, for tests that are not async.</summary>
    public static (int Code, string Out, string Err) Run(TimeSpan timeout, string timeoutMessage, params string[] args) =>
        RunAsync(timeout, timeoutMessage, args).GetAwaiter().GetResult();

    /// <summary>
    /// Writes <paramref name="script"/> to DIR/steps.txt and runs it with DIR/data as the data directory
    /// (plus <paramref name="extra"/> arguments); 90 seconds unless told otherwise.
    /// </summary>
    public static (int Code, string Err) Script(string dir, string script, TimeSpan? timeout = null, params string[] extra)
    {
        var scriptFile = Path.Combine(dir, "steps.txt");
        File.WriteAllText(scriptFile, script);
        var (code, _, err) = Run(timeout ?? TimeSpan.FromSeconds(90), "the window did not finish its script",
            ["--data-dir", Path.Combine(dir, "data"), "--script", scriptFile, .. extra]);
        return (code, err);
    }

    /// <summary>
    /// Copies the committed script tests/Companion.Desktop.Tests/scripts/<paramref name="name"/> into
    /// <paramref name="dir"/> (its relative outputs land there) and runs it with <paramref name="data"/>.
    /// </summary>
    public static Task<(int Code, string Out, string Err)> RepoScriptAsync(string dir, string data, string name)
    {
        var script = Path.Combine(dir, name);
        File.Copy(RepoFile("tests", "Companion.Desktop.Tests", "scripts", name), script);
        return RunAsync(TimeSpan.FromSeconds(90), "the window did not finish its script", "--data-dir", data, "--script", script);
    }
}
