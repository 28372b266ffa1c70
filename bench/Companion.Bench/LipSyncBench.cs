using BenchmarkDotNet.Attributes;
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Audio;

namespace Companion.Bench;

/// <summary>
/// The per-frame cost of lip sync: the loudness read it started from, the vowel estimate over the
/// 25 ms heard now, and the whole update (read, estimate, easing) as the reply voice runs it.
/// </summary>
[MemoryDiagnoser]
public class LipSyncBench
{
    private ManagedAudioSource voice = null!;
    private readonly LipSync lips = new();
    private readonly VowelEstimator estimator = new();
    private readonly float[] window = new float[VowelEstimator.WindowLength(24000)];

    [GlobalSetup]
    public void Setup()
    {
        var mixer = new AudioMixer { LatencySeconds = 0.07f };
        // A 24 kHz voice stepping through five vowels, on a 140 Hz buzz.
        const int rate = 24000;
        (float F1, float F2)[] vowels = [(730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870)];
        var s = new float[rate * 5];
        for (int i = 0; i < s.Length; i++)
        {
            var (f1, f2) = vowels[i / (rate / 5) % vowels.Length];
            double t = i / (double)rate;
            s[i] = 0.2f * (float)(Math.Sin(2 * Math.PI * 140 * t) + Math.Sin(2 * Math.PI * f1 * t) + 0.6 * Math.Sin(2 * Math.PI * f2 * t));
        }
        voice = mixer.CreateSource();
        voice.clip = new AudioClip("voice", s, 1, rate);
        voice.loop = true;
        voice.Play();
        voice.time = 1.3f;
        voice.ReadHeard(window);
    }

    [Benchmark(Baseline = true, Description = "loudness of the voice playing now")]
    public float Loudness() => voice.Loudness;

    [Benchmark(Description = "vowel estimate over 25 ms at 24 kHz")]
    public Viseme Vowel() => estimator.Estimate(window, 24000, out _).Strongest;

    [Benchmark(Description = "lip sync frame: read, loudness, vowel, easing")]
    public float Frame() => lips.Update(voice, 1 / 60f).Open;
}
