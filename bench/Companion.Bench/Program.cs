using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "server-load")
{
    await Companion.Bench.ServerLoadBench.RunAsync(args[1..]);
    return 0;
}

if (args.Length > 0 && args[0] == "speech") return Companion.Bench.SpeechAccuracyBench.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.CommandBench).Assembly).Run(args);
return 0;
