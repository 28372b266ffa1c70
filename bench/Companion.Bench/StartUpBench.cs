using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;

namespace Companion.Bench;

/// <summary>
/// The real executable's start: from launching the process to the end of its first frame, which
/// shows the main screen (the window, the fonts, the scene, the character models and the embedded
/// server all ready). Beside it, in the same run, a bare Raylib-cs window opened with the app's
/// flags (the baseline) and with the app's former 4 × MSAA. Needs a display (xvfb-run) and the
/// app built as run.sh builds it (build/app) and bench/BareWindow built in Release.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9, invocationCount: 1)]
public class StartUpBench
{
    private string root = "";
    private string data = "";
    private string stats = "";
    private Process? running;

    [GlobalSetup]
    public void Setup()
    {
        root = RepoRoot();
        data = Directory.CreateTempSubdirectory("companion-startup-").FullName;
        stats = Path.Combine(data, "stats.csv");
        // One start sets the data folder up; then English is the chosen language, so later starts open on the main screen.
        Run(AppArgs());
        Stop();
        using var db = new SqliteConnection("Data Source=" + Path.Combine(data, "preferences.db"));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')";
        cmd.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Stop();
        Directory.Delete(data, true);
    }

    [IterationCleanup]
    public void IterationCleanup() => Stop();

    [Benchmark(Baseline = true)]
    public void Bare_window() => Run([Bare(), "--msaa", "0"]);

    [Benchmark]
    public void Bare_window_4x_msaa() => Run([Bare(), "--msaa", "4"]);

    [Benchmark]
    public void Start_up() => Run(AppArgs());

    private string[] AppArgs() => [Built(Path.Combine(root, "build", "app", "Companion.Desktop.dll")), "--data-dir", data];

    private string Bare() => Built(Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll"));

    // A dry run only checks that the benchmark still works: the copies built beside the bench will do.
    private static string Built(string path) =>
        File.Exists(path) || !DryRun.Active ? path : Path.Combine(AppContext.BaseDirectory, Path.GetFileName(path));

    /// <summary>Starts the program and returns when the line of its first frame is in the stats file.</summary>
    private void Run(string[] args)
    {
        if (!File.Exists(args[0])) throw new FileNotFoundException("build it first (./run.sh --help builds the app; dotnet build -c Release bench/BareWindow)", args[0]);
        File.Delete(stats);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--stats");
        psi.ArgumentList.Add(stats);
        running = Process.Start(psi)!;
        running.OutputDataReceived += (_, _) => { };
        running.ErrorDataReceived += (_, _) => { };
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        var limit = Stopwatch.StartNew();
        while (!FirstFrameWritten())
        {
            if (running.HasExited) throw new InvalidOperationException($"{args[0]} ended with {running.ExitCode} before its first frame");
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{args[0]} drew no frame in 60 s");
            Thread.Sleep(1);
        }
    }

    private bool FirstFrameWritten()
    {
        try
        {
            using var f = new FileStream(stats, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadLine() != null && r.ReadLine() is { Length: > 0 } line && line.Contains(',', StringComparison.Ordinal);
        }
        catch (Exception e) when (e is FileNotFoundException or IOException)
        {
            return false;
        }
    }

    private void Stop()
    {
        if (running == null) return;
        try
        {
            if (!running.HasExited) running.Kill(entireProcessTree: true);
            running.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        running.Dispose();
        running = null;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }
}
