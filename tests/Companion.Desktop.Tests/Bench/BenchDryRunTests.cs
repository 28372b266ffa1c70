using System.Diagnostics;

namespace Companion.Desktop.Tests.Bench;

/// <summary>
/// Every benchmark still sets up and runs: the bench's dry run calls each BenchmarkDotNet benchmark
/// once and each benchmark program (server load, radio, photo tools, speech) with its smallest
/// arguments, each in a process of its own. Nothing is timed here; the figures are the bench's.
/// </summary>
public sealed class BenchDryRunTests
{
    private static string BenchDll()
    {
        // Built by this project's reference, in the same configuration as the tests.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Companion.slnx")))
                return Path.Combine(d.FullName, "bench", "Companion.Bench", "bin", configuration, here.Name, "Companion.Bench.dll");
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }

    private static (int Code, string Output) Bench(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(BenchDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the dry run did not end in 5 minutes\n" + stdout);
        }
        return (p.ExitCode, stdout + stderr.Result);
    }

    [Fact]
    public void Every_benchmark_sets_up_and_runs_once()
    {
        var (listed, list) = Bench("dry", "--list");
        Assert.Equal(0, listed);
        var names = list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The classes the README's figures come from, and the programs, are all found.
        Assert.Superset(new HashSet<string> { "CommandBench", "ChatLogBench", "PhotoToolsBench", "StartUpBench", "UiDrawBench", "server-load", "photo", "radio", "speech" }, names.ToHashSet());

        var (code, output) = Bench("dry");
        var failed = names.Where(n => !output.Contains("ok " + n + " (", StringComparison.Ordinal)).ToList();
        Assert.True(code == 0 && failed.Count == 0, $"benchmarks that no longer run: {string.Join(", ", failed)}\n{output}");
    }
}
