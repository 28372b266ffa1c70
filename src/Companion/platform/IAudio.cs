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
    void Play();
    void Pause();
    void UnPause();
    void Stop();
}
