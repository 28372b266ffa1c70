using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "dry")
{
    Environment.ExitCode = await Companion.Bench.DryRun.RunAsync(args[1..]);
    return;
}

if (await Companion.Bench.Program.RunNamedAsync(args)) return;

if (args.Length > 0 && args[0] == "voices")
{
    Environment.ExitCode = Companion.Bench.VoiceBench.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.CommandBench).Assembly).Run(args);

namespace Companion.Bench
{
    public static partial class Program
    {
        /// <summary>The benchmarks that are programs of their own rather than BenchmarkDotNet classes; false when <paramref name="args"/> names none.</summary>
        public static async Task<bool> RunNamedAsync(string[] args)
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "server-load":
                    await ServerLoadBench.RunAsync(args[1..]);
                    return true;
                case "radio":
                    await RadioBench.RunAsync(args[1..]);
                    return true;
                case "photo":
                    PhotoToolsBench.Run(args[1..]);
                    return true;
                case "photo-actions":
                    PhotoActionsBench.Run(args[1..]);
                    return true;
                case "photo-window":
                    Environment.ExitCode = PhotoWindowBench.Run(args[1..]);
                    return true;
                case "camera-folder":
                    Environment.ExitCode = ReliabilityBench.CameraFolder(args[1..]);
                    return true;
                case "avatar-attack":
                    Environment.ExitCode = await ReliabilityBench.AvatarAttackAsync(args[1..]);
                    return true;
                case "reset-timing":
                    Environment.ExitCode = await ReliabilityBench.ResetTimingAsync(args[1..]);
                    return true;
                case "speech":
                    Environment.ExitCode = SpeechAccuracyBench.Run(args[1..]);
                    return true;
                case "hearing":
                    Environment.ExitCode = HearingBench.Run(args[1..]);
                    return true;
                default:
                    return false;
            }
        }
    }
}
