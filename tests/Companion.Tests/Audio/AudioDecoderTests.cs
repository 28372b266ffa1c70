/*
 * Checks that sound files turn into clips with the right format, length and samples, and that
 * bytes holding no sound give null. Inputs come from three places: committed MP3 and WAV files
 * read through RepoFile, WAVs made by WavEncoder, and a WAV written byte by byte for a layout of
 * its own. ToneFrequency judges decoded audio by its pitch, since lossy MP3 samples cannot be
 * compared one by one; ManagedAudioTests and PcmStreamTests use it on mixed buffers too. The last
 * test goes one level up and loads the app's whole sound bank.
 */
using Companion.Platform.Audio;

namespace Companion.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>Frequency of the strongest tone in one channel, by counting rising zero crossings.</summary>
    internal static double ToneFrequency(float[] samples, int channels, int channel, int rate, int skipFrames = 0)
    {
        // The first crossing only marks the start, so crossings counts whole periods between first
        // and last. Rising crossings at frames 10, 60 and 110 give 2 periods in 100 frames, which
        // at 22050 Hz is 441 Hz.
        int crossings = 0, first = -1, last = -1;
        int frames = samples.Length / channels;
        // Each step compares a frame with the one before it, so the scan starts one past the
        // skipped frames.
        for (int f = skipFrames + 1; f < frames; f++)
        {
            if (samples[(f - 1) * channels + channel] < 0 && samples[f * channels + channel] >= 0)
            {
                if (first < 0) first = f;
                else crossings++;
                last = f;
            }
        }
        // With no crossing or a single one there is no full period to measure; returning 0 also
        // avoids dividing by a zero span.
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    [Theory]
    [InlineData("sine_mono_22050.mp3", 1, 22050, 1.0)]
    [InlineData("sine_stereo_44100.mp3", 2, 44100, 0.5)]
    public void Mp3_made_by_lame_decodes_with_its_format_length_and_tone(string file, int channels, int rate, double seconds)
    {
        var clip = AudioDecoder.Decode(RepoFile.Read("tests/Companion.Tests/Audio/fixtures/" + file), file);

        Assert.NotNull(clip);
        Assert.Equal(file, clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // The encoder adds a little delay and padding at the ends.
        Assert.InRange(clip.length, seconds, seconds + 0.12);
        // Skipping rate / 20 frames leaves out the first 50 ms, where the encoder's delay would
        // disturb the count. The two channels carry different tones, so swapped or merged channels
        // fail here.
        Assert.InRange(ToneFrequency(clip.Samples, channels, 0, rate, skipFrames: rate / 20), 430, 450);
        if (channels == 2) Assert.InRange(ToneFrequency(clip.Samples, channels, 1, rate, skipFrames: rate / 20), 650, 670);
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.6f);
    }

    /// <summary>
    /// The tolerance sits just above one quantization step: 8 bits step by 1/128, about 0.008,
    /// against 0.01 allowed. Floats are stored unchanged and get only the 1e-6 added in the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData(8, false, 1, 8000, 1f / 100)]
    [InlineData(16, false, 2, 22050, 1f / 10000)]
    [InlineData(24, false, 1, 44100, 1f / 1000000)]
    [InlineData(32, false, 2, 48000, 1f / 1000000)]
    [InlineData(32, true, 2, 44100, 0f)]
    public void Wav_of_every_sample_format_keeps_its_samples(int bits, bool floating, int channels, int rate, float tolerance)
    {
        int frames = rate / 4;
        var original = new float[frames * channels];
        // The i % channels term shifts the right channel by one radian, so a decoder that swaps
        // channels is caught.
        for (int i = 0; i < original.Length; i++) original[i] = 0.8f * (float)Math.Sin(i * 0.01 + i % channels);

        var clip = AudioDecoder.Decode(WavEncoder.Encode(original, channels, rate, bits, floating));

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(frames, clip.samples);
        Assert.Equal(0.25f, clip.length, 4);
        // The stride is odd, so in stereo it lands on left and right samples in turn.
        for (int i = 0; i < original.Length; i += 97) Assert.Equal(original[i], clip.Samples[i], tolerance + 1e-6f);
    }

    [Fact]
    public void Wav_with_extensible_format_64_bit_floats_and_other_chunks_first_decodes()
    {
        // fmt (extensible, sub-format float), a LIST chunk of odd length, then data of 64-bit floats.
        double[] values = [0.5, -0.25, 1.0, -1.0];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size stays 0, so decoding must not depend on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(40);
        // Format tag -2 is 0xFFFE, the extensible format; the real sample type follows in the
        // extension.
        w.Write((short)-2); w.Write((short)1); w.Write(16000); w.Write(16000 * 8); w.Write((short)8); w.Write((short)64);
        w.Write((short)22); w.Write((short)64); w.Write(4);
        // Only the leading 3 of the sub-format marks floats; the other 14 bytes are zero here, not
        // the usual GUID tail.
        w.Write((short)3); w.Write(new byte[14]);
        // Chunks are padded to an even size, but the length of 3 leaves the pad byte out. A reader
        // that skipped just 3 bytes would look for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0);
        w.Write("data"u8); w.Write(values.Length * 8);
        foreach (var v in values) w.Write(v);
        w.Flush();

        var clip = AudioDecoder.Decode(ms.ToArray());

        Assert.NotNull(clip);
        Assert.Equal(1, clip.channels);
        Assert.Equal(16000, clip.frequency);
        Assert.Equal([0.5f, -0.25f, 1f, -1f], clip.Samples);
    }

    [Fact]
    public void Wav_whose_data_length_overruns_the_file_keeps_the_samples_that_are_there()
    {
        // The header still announces 2000 bytes of data, but after its 44 bytes only 600 remain,
        // which is 300 mono 16-bit samples.
        var full = WavEncoder.Encode(new float[1000], 1, 8000);
        var cut = full.AsSpan(0, 44 + 600).ToArray();

        var clip = AudioDecoder.Decode(cut);

        Assert.NotNull(clip);
        Assert.Equal(300, clip.samples);
    }

    public static TheoryData<string, byte[]> NotAudio()
    {
        var twelveBit = WavEncoder.Encode(new float[100], 1, 8000);
        // Offset 34 holds the low byte of the bits-per-sample field.
        twelveBit[34] = 12;
        // The first 36 bytes end with the format chunk, just before the data chunk's header.
        var noData = WavEncoder.Encode(new float[100], 1, 8000).AsSpan(0, 36).ToArray();
        var lameOutput = RepoFile.Read("tests/Companion.Tests/Audio/fixtures/sine_mono_22050.mp3");
        return new()
        {
            { "empty", [] },
            { "an error page", System.Text.Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>") },
            { "a JSON reply", System.Text.Encoding.UTF8.GetBytes("{\"error\":\"quota\"}") },
            { "12-bit samples", twelveBit },
            { "a header without data", noData },
            { "the first bytes of an mp3", lameOutput.AsSpan(0, 3).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Bytes_that_hold_no_sound_give_no_clip(string what, byte[] data)
    {
        // Assert.True carries the case's name into the failure message.
        Assert.True(AudioDecoder.Decode(data) == null, what);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("tap")]
    [InlineData("beep")]
    [InlineData("shutter")]
    [InlineData("voice_test_0")]
    [InlineData("voice_test_1")]
    public void The_apps_sounds_are_short_audible_wavs(string name)
    {
        var clip = AudioDecoder.Decode(RepoFile.Read($"assets/sounds/{name}.wav"), name);

        Assert.NotNull(clip);
        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.InRange(clip.length, 0.03f, 2f);
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.5f, 1f);
    }

    [Fact]
    public void The_sound_bank_loads_every_sound_and_a_missing_folder_gives_none()
    {
        var audio = new ManagedAudio();
        var sounds = AppSounds.Load(audio, RepoFile.Path("assets/sounds"));
        // The pattern fails for null as well as for an empty clip.
        Assert.All(new[] { sounds.click, sounds.tap, sounds.beep, sounds.shutter, sounds.voice_test[0], sounds.voice_test[1] },
            c => Assert.True(c is { length: > 0 }));
        // Different names show that the two voice slots were not filled from the same file.
        Assert.True(sounds.voice_test[0]!.name != sounds.voice_test[1]!.name);

        var none = AppSounds.Load(audio, Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        Assert.Null(none.click);
        Assert.Null(none.voice_test[1]);
    }
}
