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
        input = Path.Combine(dir, "photobench-" + Size + ".rgba");
        output = Path.Combine(dir, "photobench-" + Size + "-out.rgba");
        File.WriteAllBytes(input, px);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(input);
        File.Delete(output);
    }

    [Benchmark(Baseline = true)]
    public int ImageMagickModulate() => ImageMagick(Size, input, output, true);

    private static int ImageMagick(string size, string input, string output, bool modulate)
    {
        var psi = new ProcessStartInfo(Convert) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-size", size, "-depth", "8", "rgba:" + input }) psi.ArgumentList.Add(a);
        if (modulate)
        {
            psi.ArgumentList.Add("-modulate");
            psi.ArgumentList.Add("120,150");
        }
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
    /// <c>photo [rounds]</c>: each round runs ImageMagick's -modulate, ImageMagick copying the
    /// picture without it (its start and raw reading and writing), then every tool, on each size;
    /// medians over the rounds, ratios to ImageMagick's median, the load average before and after.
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
                var work = new (string Name, Func<object> Run)[]
                {
                    ("ImageMagick -modulate 120,150", () => ImageMagick(size, b.input, b.output, true)),
                    ("ImageMagick copy alone", () => ImageMagick(size, b.input, b.output, false)),
                    ("Brightness 60", b.Brightness),
                    ("Saturation 0.5", b.Saturation),
                    ("Tint red 0.5", b.TintRed),
                    ("RotateImage 90", b.Rotate90),
                };
                var times = work.Select(_ => new List<double>()).ToArray();
                for (int r = -2; r < rounds; r++)
                {
                    for (int k = 0; k < work.Length; k++)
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
                double im = Median(times[0]), net = Median(times[0]) - Median(times[1]);
                Console.WriteLine($"{size}, {rounds} rounds (median, fastest; ratio = ImageMagick -modulate over the tool):");
                for (int k = 0; k < work.Length; k++)
                {
                    double m = Median(times[k]);
                    string ratio = k < 2 ? "" : $"  {im / m:0.0}x faster than -modulate";
                    Console.WriteLine($"  {work[k].Name,-30} {m,8:0.00} ms  {times[k].Min(),8:0.00} ms{ratio}");
                }
                Console.WriteLine($"  (-modulate's own share, less the copy alone: {net:0.0} ms)");
            }
            finally
            {
                b.Cleanup();
            }
        }
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }
}
