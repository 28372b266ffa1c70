namespace Companion.Platform;

/// <summary>Decoded PCM, interleaved floats in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int channels, int sampleRate)
{
    public string name { get; } = name;
    public float[] Samples { get; } = samples;
    public int channels { get; } = channels;
    public int frequency { get; } = sampleRate;
    public int samples => Samples.Length / Math.Max(1, channels);
    public float length => frequency <= 0 ? 0 : samples / (float)frequency;
}

/// <summary>Audio decoding and output.</summary>
public interface IAudio
{
    /// <summary>Decodes MP3 or WAV bytes; null when they are neither.</summary>
    AudioClip? Decode(byte[] data, string name = "");

    /// <summary>Decodes off the loop (a song takes a while); the result comes back to the caller's context.</summary>
    Task<AudioClip?> DecodeAsync(byte[] data, string name = "", CancellationToken ct = default) =>
        Task.FromResult(Decode(data, name));

    /// <summary>A new output voice.</summary>
    IAudioSource CreateSource();

    /// <summary>Advances output voices; called once a frame by the loop owner.</summary>
    void Update(float dt);

    bool HasDevice { get; }
}

/// <summary>One voice of output, as an engine's audio source.</summary>
public interface IAudioSource
{
    AudioClip? clip { get; set; }
    bool isPlaying { get; }
    float time { get; set; }
    float pitch { get; set; }
    float volume { get; set; }
    bool loop { get; set; }
    bool mute { get; set; }
    bool isPaused { get; }

    /// <summary>Loudness (RMS, 0..1) of the samples playing now; 0 when silent.</summary>
    float Loudness { get; }

    /// <summary>
    /// Copies the samples heard around now, mixed to mono, into <paramref name="mono"/> (centred on the
    /// sample being heard); returns how many were copied, 0 when silent.
    /// </summary>
    int ReadHeard(Span<float> mono)
    {
        var c = clip;
        if (!isPlaying || mute || c == null || c.samples == 0) return 0;
        return HeardSamples.Copy(c, time * c.frequency, loop, mono);
    }

    void Play();
    void Pause();
    void UnPause();
    void Stop();
}

/// <summary>Reads a window of a clip as mono around a play position.</summary>
public static class HeardSamples
{
    /// <summary>Copies up to <paramref name="mono"/>.Length frames centred on <paramref name="frame"/>; returns how many.</summary>
    public static int Copy(AudioClip clip, double frame, bool loop, Span<float> mono)
    {
        int total = clip.samples, ch = Math.Max(1, clip.channels);
        if (total == 0 || mono.Length == 0) return 0;
        if (frame < 0) frame = loop ? frame + total : 0;
        int start = Math.Max(0, (int)frame - mono.Length / 2);
        int count = Math.Min(mono.Length, total - start);
        if (count <= 0) return 0;
        var s = clip.Samples;
        if (ch == 1)
        {
            s.AsSpan(start, count).CopyTo(mono);
            return count;
        }
        float scale = 1f / ch;
        for (int i = 0; i < count; i++)
        {
            int at = (start + i) * ch;
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += s[at + c];
            mono[i] = sum * scale;
        }
        return count;
    }
}
