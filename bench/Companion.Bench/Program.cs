using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.CommandBench).Assembly).Run(args);
