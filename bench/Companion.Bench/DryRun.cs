using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Companion.Bench;

/// <summary>
/// <c>dry [NAME...]</c>: runs every benchmark once, in-process and without measuring, so a benchmark
/// that no longer sets up or runs is found by the test suite instead of by the next person who needs
/// its figure. Without names, each benchmark class and each of the programs (server-load, radio,
/// photo, speech, voices, hearing) runs in a process of its own (windows and native libraries stay apart), a few at a
/// time; the exit code is the number that failed.
/// </summary>
public static class DryRun
{
    /// <summary>True while a dry run goes: benchmarks that need a published build may use the one beside the bench.</summary>
    public static bool Active { get; private set; }

    /// <summary>The programs of Program.cs with the smallest arguments that still do every step.</summary>
    public static readonly string[][] Programs =
    [
        ["server-load", "1", "4", "--dry"],
        ["radio", "1", "0.5"],
        ["photo", "1"],
        ["photo-actions", "1", "0.3"],
        ["photo-window", "1", "0.3"],
        ["speech", "--phrase", "good night", "--jobs", "1"],
        ["voices", "--replies", "1", "--jobs", "1"],
        ["camera-folder", "200", "1"],
        ["avatar-attack", "1"],
        ["reset-timing", "20"],
        ["hearing", "--dry", "--jobs", "1", "--speed", "2"],
    ];

    public static IEnumerable<Type> BenchmarkClasses() =>
        typeof(DryRun).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    public static async Task<int> RunAsync(string[] names)
    {
        Active = true;
        if (names.Length == 1 && names[0] == "--list")
        {
            foreach (var t in BenchmarkClasses()) Console.WriteLine(t.Name);
            foreach (var p in Programs) Console.WriteLine(p[0]);
            return 0;
        }
        if (names.Length == 1)
        {
            if (BenchmarkClasses().FirstOrDefault(t => t.Name == names[0]) is { } type) return RunClass(type);
            if (Programs.FirstOrDefault(p => p[0] == names[0]) is { } program) return await RunProgramAsync(program);
            Console.Error.WriteLine("dry: no benchmark named " + names[0]);
            return 1;
        }
        var all = names.Length > 0 ? names : BenchmarkClasses().Select(t => t.Name).Concat(Programs.Select(p => p[0])).ToArray();
        int failed = 0;
        using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 6));
        await Task.WhenAll(all.Select(async name =>
        {
            await slots.WaitAsync();
            try
            {
                var (code, output, seconds) = await RunOwnProcessAsync(name);
                lock (slots)
                {
                    if (code != 0) failed++;
                    Console.WriteLine($"{(code == 0 ? "ok" : "FAILED")} {name} ({seconds:0.0} s)");
                    if (code != 0) Console.WriteLine(output);
                }
            }
            finally
            {
                slots.Release();
            }
        }));
        return failed;
    }

    private static async Task<(int Code, string Output, double Seconds)> RunOwnProcessAsync(string name)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(DryRun).Assembly.Location);
        psi.ArgumentList.Add("dry");
        psi.ArgumentList.Add(name);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return (-1, "timed out after 3 minutes\n" + await stdout + await stderr, clock.Elapsed.TotalSeconds);
        }
        return (p.ExitCode, await stdout + await stderr, clock.Elapsed.TotalSeconds);
    }

    private static async Task<int> RunProgramAsync(string[] program)
    {
        var before = Environment.ExitCode;
        await Program.RunNamedAsync(program);
        Console.WriteLine($"dry: {program[0]} ran");
        return Environment.ExitCode != before ? Environment.ExitCode : 0;
    }

    /// <summary>Every [Benchmark] method once, with the first value of each parameter, between its set-ups and clean-ups.</summary>
    private static int RunClass(Type type)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties())
        {
            if (p.GetCustomAttribute<ParamsAttribute>() is { } values && values.Values.Length > 0) p.SetValue(instance, values.Values[0]);
        }
        var methods = type.GetMethods();
        var benchmarks = methods.Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null).ToList();
        bool Targeted(TargetedAttribute a) => a.Targets is { Length: > 0 };
        void Call<TAttribute>(MethodInfo? bench) where TAttribute : TargetedAttribute
        {
            foreach (var m in methods)
            {
                if (m.GetCustomAttribute<TAttribute>() is not { } a) continue;
                // The untargeted global set-up and clean-up run once around all; the rest for their benchmark.
                bool run = bench == null ? !Targeted(a) : Targeted(a) ? a.Targets.Contains(bench.Name) : typeof(TAttribute) == typeof(IterationSetupAttribute) || typeof(TAttribute) == typeof(IterationCleanupAttribute);
                if (run) m.Invoke(instance, null);
            }
        }
        var total = Stopwatch.StartNew();
        Call<GlobalSetupAttribute>(null);
        try
        {
            foreach (var bench in benchmarks)
            {
                var clock = Stopwatch.StartNew();
                Call<GlobalSetupAttribute>(bench);
                try
                {
                    Call<IterationSetupAttribute>(bench);
                    var result = bench.Invoke(instance, null);
                    if (result is Task t) t.GetAwaiter().GetResult();
                    Call<IterationCleanupAttribute>(bench);
                }
                finally
                {
                    Call<GlobalCleanupAttribute>(bench);
                }
                Console.WriteLine($"dry: {type.Name}.{bench.Name} ran ({clock.Elapsed.TotalMilliseconds:0} ms)");
            }
        }
        finally
        {
            Call<GlobalCleanupAttribute>(null);
        }
        Console.WriteLine($"dry: {type.Name} ran ({total.Elapsed.TotalMilliseconds:0} ms with set-up)");
        return 0;
    }
}
