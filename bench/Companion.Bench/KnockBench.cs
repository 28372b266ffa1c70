using BenchmarkDotNet.Attributes;
using Companion.Platform;

namespace Companion.Bench;

/// <summary>
/// The knock detector's work in one frame with the counter panel visible: the loudness reading and
/// the waveform redraw (500 × 100, 2,048 samples), beside a bare copy of 2,048 samples.
/// </summary>
[MemoryDiagnoser]
public class KnockBench
{
    private readonly float[] clip = new float[441000];
    private readonly float[] copy = new float[2048];
    private readonly Picture wave = new(Knocks.Knock.width, Knocks.Knock.height);
    private int position;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (int i = 0; i < clip.Length; i++) clip[i] = (float)(random.NextDouble() * 0.4 - 0.2);
    }

    [Benchmark(Baseline = true)]
    public void Copy2048()
    {
        position = (position + 735) % (clip.Length - 2048);
        Array.Copy(clip, position, copy, 0, 2048);
    }

    [Benchmark]
    public float FrameWithCounter()
    {
        position = (position + 735) % (clip.Length - 2048);
        float level = Knocks.Knock.level_at(clip, position, Knocks.Knock.level_window);
        Knocks.Knock.draw_wave(wave, clip, position, Rgba.Black, Rgba.White);
        return level;
    }
}
