using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Companion.Camera;
using Companion.Platform;

namespace Companion.Bench;

/// <summary>
/// The photo editor's tools and the 90° turn on a 1080p and a 12 MP picture, beside ImageMagick's
/// -modulate (Debian's /usr/bin/convert) on the same raw RGBA picture from memory-backed files.
/// <see cref="Run"/> measures them interleaved (round after round, each tool once a round), so a
/// machine shared with other work loads every figure alike and the ratios hold.
/// </summary>
[MemoryDiagnoser]
public class PhotoToolsBench
{
    private const string Convert = "/usr/bin/convert";

    [Params("1920x1080", "4000x3000")]
    public string Size { get; set; } = "1920x1080";

    private Picture picture = null!;
    private string input = "", output = "";

    [GlobalSetup]
    public void Setup()
    {
        var wh = Size.Split('x');
        int w = int.Parse(wh[0]), h = int.Parse(wh[1]);
        var rng = new Random(7);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        // Mostly opaque, as photos are, with some half-transparent pixels.
        for (int i = 3; i < px.Length; i += 4) px[i] = px[i] < 16 ? (byte)128 : (byte)255;
        picture = new Picture(w, h, px);
        string dir = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // Named by process: the dry run runs this class and the photo program side by side.
        string stem = $"photobench-{Environment.ProcessId}-{Size}";
        input = Path.Combine(dir, stem + ".rgba");
        output = Path.Combine(dir, stem + "-out.rgba");
        File.WriteAllBytes(input, px);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(input);
        File.Delete(output);
    }

    [Benchmark(Baseline = true)]
    public int ImageMagickModulate() => ImageMagick(Size, input, output, Equivalents[1].Args);

    /// <summary>ImageMagick's nearest operation to each tool, on the same picture (brightness 60 is +60 of 255 on red, green and blue).</summary>
    private static readonly (string Tool, string[] Args)[] Equivalents =
    [
        ("Brightness 60", ["-channel", "RGB", "-evaluate", "add", "23.53%", "+channel"]),
        ("Saturation 0.5", ["-define", "modulate:colorspace=HSB", "-modulate", "100,150"]),
        ("Tint red 0.5", ["-fill", "red", "-colorize", "50%"]),
        ("RotateImage 90", ["-rotate", "90"]),
    ];

    private static int ImageMagick(string size, string input, string output, string[] operation)
    {
        var psi = new ProcessStartInfo(Convert) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-size", size, "-depth", "8", "rgba:" + input }) psi.ArgumentList.Add(a);
        foreach (var a in operation) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("rgba:" + output);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("convert failed");
        return p.ExitCode;
    }

    [Benchmark]
    public Picture Brightness() => PhotoTools.Brightness(picture, 60);

    [Benchmark]
    public Picture Saturation() => PhotoTools.Saturation(picture, 0.5f);

    [Benchmark]
    public Picture TintRed() => PhotoTools.Tint(picture, 0, 0.5f);

    [Benchmark]
    public Picture Rotate90() => ImageRotator.RotateImage(picture, 90);

    /// <summary>
    /// <c>photo [rounds]</c>: each round runs ImageMagick reading and writing the picture with no
    /// operation (its start and its raw input and output), then each tool and ImageMagick's nearest
    /// operation to it; medians over the rounds. Each tool is set against its own ImageMagick run,
    /// whole and net of the run with no operation, so convert's start-up is not counted in its favour.
    /// </summary>
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores; vectors in hardware: 512 bits {System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated}, 256 bits {System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated}");
        foreach (var size in new[] { "1920x1080", "4000x3000" })
        {
            var b = new PhotoToolsBench { Size = size };
            b.Setup();
            try
            {
                Func<object>[] tools = [b.Brightness, b.Saturation, b.TintRed, b.Rotate90];
                var work = new List<(string Name, Func<object> Run)> { ("ImageMagick, no operation", () => ImageMagick(size, b.input, b.output, [])) };
                for (int k = 0; k < tools.Length; k++)
                {
                    var args2 = Equivalents[k].Args;
                    work.Add((Equivalents[k].Tool, tools[k]));
                    work.Add(("  ImageMagick " + string.Join(' ', args2), () => ImageMagick(size, b.input, b.output, args2)));
                }
                var times = work.Select(_ => new List<double>()).ToArray();
                for (int r = -2; r < rounds; r++)
                {
                    for (int k = 0; k < work.Count; k++)
                    {
                        var clock = Stopwatch.StartNew();
                        GC.KeepAlive(work[k].Run());
                        clock.Stop();
                        // The first two rounds warm up the code and the caches.
                        if (r >= 0) times[k].Add(clock.Elapsed.TotalMilliseconds);
                    }
                }
                double Median(List<double> t)
                {
                    var s = t.Order().ToArray();
                    return s[s.Length / 2];
                }
                double bare = Median(times[0]);
                Console.WriteLine($"{size}, {rounds} rounds (median, fastest); ImageMagick with no operation (start, raw read and write): {bare:0.0} ms");
                for (int k = 0; k < tools.Length; k++)
                {
                    double tool = Median(times[1 + 2 * k]), im = Median(times[2 + 2 * k]), net = im - bare;
                    Console.WriteLine($"  {work[1 + 2 * k].Name,-16} {tool,8:0.00} ms  {times[1 + 2 * k].Min(),8:0.00} ms");
                    Console.WriteLine($"  {work[2 + 2 * k].Name,-60} {im,8:0.00} ms, net of no operation {net,8:0.00} ms: the tool is {im / tool:0.0}x faster whole, {net / tool:0.0}x net");
                }
            }
            finally
            {
                b.Cleanup();
            }
        }
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }
}
