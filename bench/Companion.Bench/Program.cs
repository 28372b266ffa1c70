/*
 * Chooses the run from the first argument: four names start their own measurement with the
 * remaining arguments and then return, and anything else goes to BenchmarkDotNet with the
 * arguments unchanged.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "server-load")
{
    await Companion.Bench.ServerLoadBench.RunAsync(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "radio")
{
    await Companion.Bench.RadioBench.RunAsync(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "photo")
{
    Companion.Bench.PhotoToolsBench.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "speech")
{
    Environment.ExitCode = Companion.Bench.SpeechAccuracyBench.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.CommandBench).Assembly).Run(args);
