/*
 * Simulates sound output without a device: sources carry only state, and time passes for them only
 * when Update is called. Clip makes bytes that Decode accepts, CreateSource adds a source to the
 * Sources list, and Update advances the listed sources by the given seconds.
 */
using Companion.Platform;

namespace Companion.Testing;

/// <summary>
/// Silent output driven by the loop's clock. Decoding accepts any bytes that start with "FAKE"
/// followed by a length in seconds as text, so tests need no encoder.
/// </summary>
public sealed class FakeAudio : IAudio
{
    public List<FakeAudioSource> Sources { get; } = new();

    public bool HasDevice => false;

    public static byte[] Clip(float seconds) => System.Text.Encoding.ASCII.GetBytes("FAKE" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public AudioClip? Decode(byte[] data, string name = "")
    {
        var text = System.Text.Encoding.ASCII.GetString(data);
        if (!text.StartsWith("FAKE", StringComparison.Ordinal)) return null;
        if (!float.TryParse(text[4..], System.Globalization.CultureInfo.InvariantCulture, out var seconds)) return null;
        // At 1000 samples a second the array length is the duration in milliseconds, so Clip(0.5f)
        // decodes to 500 mono samples.
        int rate = 1000;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.3) * 0.5f;
        return new AudioClip(name, samples, 1, rate);
    }

    public IAudioSource CreateSource()
    {
        var s = new FakeAudioSource();
        Sources.Add(s);
        return s;
    }

    public void Update(float dt)
    {
        foreach (var s in Sources) s.Advance(dt);
    }
}

public sealed class FakeAudioSource : IAudioSource
{
    public AudioClip? clip { get; set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public float time { get; set; }
    public float pitch { get; set; } = 1f;
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public int PlayCalls { get; private set; }

    public float Loudness => isPlaying && !mute ? 0.3f : 0f;

    public void Play()
    {
        // Without a clip the call is ignored and not counted; otherwise playback restarts from
        // zero, even if it was paused.
        if (clip == null) return;
        PlayCalls++;
        time = 0;
        isPlaying = true;
        isPaused = false;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
    }

    public void UnPause()
    {
        // Resumes only after Pause, keeping the position; after Stop it does nothing.
        if (!isPaused) return;
        isPaused = false;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0;
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt * Math.Abs(pitch);
        if (time >= clip.length)
        {
            // With a 2 second clip, reaching 2.1 wraps to 0.1 when looping, while Stop resets to
            // 0. The small floor keeps the remainder of a zero-length clip from becoming NaN.
            if (loop) time %= Math.Max(clip.length, 1e-6f);
            else Stop();
        }
    }
}
