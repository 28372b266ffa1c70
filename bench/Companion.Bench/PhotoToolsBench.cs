using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Companion.Camera;
using Companion.Platform;

namespace Companion.Bench;

/// <summary>
/// The photo editor's tools and the 90° turn on a 1080p and a 12 MP picture, beside ImageMagick's
/// -modulate (Debian's /usr/bin/convert) on the same raw RGBA picture from memory-backed files.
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
    public int ImageMagickModulate()
    {
        var psi = new ProcessStartInfo(Convert) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-size", Size, "-depth", "8", "rgba:" + input, "-modulate", "120,150", "rgba:" + output }) psi.ArgumentList.Add(a);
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
}
