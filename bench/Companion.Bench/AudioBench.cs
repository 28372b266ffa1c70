/*
 * Times mixing, loudness reading and decoding on generated tones. Setup starts four looping
 * sources on one mixer, keeps the second as the voice whose loudness is read, and encodes a
 * separate 60-second tone to WAV, which the external lame program turns into MP3. The benchmarks
 * reuse that mixer and those byte arrays, so encoding stays outside the timings.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Companion.Platform;
using Companion.Platform.Audio;

namespace Companion.Bench;

/// <summary>
/// The managed audio path: one device buffer mixed from several voices (the window does this about
/// 22 times a second), the loudness read for lip sync each frame, and decoding a song.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private AudioMixer mixer = null!;
    private ManagedAudioSource voice = null!;
    /// <summary>
    /// Interleaved stereo: 2048 frames of 2 floats, matching the frame and channel counts passed in
    /// Mix.
    /// </summary>
    private readonly float[] buffer = new float[2048 * 2];
    private byte[] song = [];
    private byte[] wav = [];

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer { LatencySeconds = 0.07f };
        // The fixed seed repeats the same noise each run, as long as the Tone calls keep their
        // order, since they share this generator.
        var rng = new Random(1);
        AudioClip Tone(int rate, int channels, double seconds)
        {
            // Truncating before multiplying by the channels keeps whole frames: 22050 Hz for 0.05
            // s is 1102.5, cut to 1102.
            var s = new float[(int)(rate * seconds) * channels];
            for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.05f) + 0.05f * (float)(rng.NextDouble() - 0.5);
            return new AudioClip("tone", s, channels, rate);
        }
        // A song, a reply voice at pitch 1.25, a click and a looping tune: what can play at once.
        var clips = new[] { Tone(44100, 2, 180), Tone(22050, 1, 5), Tone(22050, 1, 0.05), Tone(32000, 2, 30) };
        float[] pitches = [1f, 1.25f, 1f, 1f];
        for (int i = 0; i < clips.Length; i++)
        {
            var s = mixer.CreateSource();
            s.clip = clips[i];
            s.pitch = pitches[i];
            // Looping keeps even the 0.05 s click playing, so each Mix call has four voices to
            // mix.
            s.loop = true;
            s.Play();
            if (i == 1) voice = s;
        }
        wav = WavEncoder.Encode(Tone(44100, 2, 60).Samples, 2, 44100);
        song = Mp3(wav);
    }

    private static byte[] Mp3(byte[] wav)
    {
        var dir = Directory.CreateTempSubdirectory("audio-bench-").FullName;
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--quiet", "-b", "128", input, output }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("lame is needed for the decode benchmark");
            p.WaitForExit();
            // The bytes are in memory before the finally block deletes the folder.
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Benchmark(Description = "mix 4 voices into one 2048-frame stereo buffer")]
    public void Mix() => mixer.Mix(buffer, 2048, 44100, 2);

    [Benchmark(Description = "loudness of the voice playing now")]
    public float Loudness() => voice.Loudness;

    [Benchmark(Description = "decode 60 s of 44.1 kHz stereo MP3 (128 kbit/s)")]
    public int DecodeMp3() => AudioDecoder.Decode(song)!.samples;

    [Benchmark(Description = "decode 60 s of 44.1 kHz stereo 16-bit WAV")]
    public int DecodeWav() => AudioDecoder.Decode(wav)!.samples;
}
