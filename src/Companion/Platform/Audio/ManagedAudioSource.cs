/*
 * Plays one clip as a voice of the mixer, whose Advance and MixInto calls move the cursor while it
 * plays; Play, Stop and the time setter place it directly. MixInto adds sound and Advance only
 * passes time, and both leave an overrun to WrapOrEnd, which loops or stops. Loudness and
 * ReadHeard look behind the cursor by the mixer's latency, so they follow what is heard and not
 * what was last mixed.
 */
namespace Companion.Platform.Audio;

/// <summary>One output voice: a clip, a play position in clip frames, pitch by resampling.</summary>
public sealed class ManagedAudioSource : IAudioSource
{
    readonly AudioMixer mixer;
    AudioClip? current;
    /// <summary>
    /// Fractional position in clip frames, not in samples or output frames, so resampling can land
    /// between two frames.
    /// </summary>
    double cursor;
    /// <summary>
    /// Not both true at once; both false means stopped.
    /// </summary>
    bool playing, paused;
    float pitchValue = 1f, volumeValue = 1f;

    internal ManagedAudioSource(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>Setting another clip stops the voice and rewinds it.</summary>
    public AudioClip? clip
    {
        get => current;
        set
        {
            // Assigning the clip already set changes nothing, so a playing voice carries on
            // without a rewind.
            if (ReferenceEquals(current, value)) return;
            Stop();
            current = value;
        }
    }

    public bool isPlaying => playing;
    public bool isPaused => paused;

    public float time
    {
        get => current == null || current.frequency <= 0 ? 0f : (float)(cursor / current.frequency);
        set
        {
            if (current == null) { cursor = 0; return; }
            double frame = Math.Max(0, (double)value) * current.frequency;
            // A time past the end is held at the last frame: 2 seconds into a one-second clip at
            // 44100 Hz gives frame 44099.
            cursor = Math.Min(frame, Math.Max(0, current.samples - 1));
        }
    }

    /// <summary>Playback speed and pitch together (1 normal). Negative values play at their size.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsFinite(value) ? value : 1f;
    }

    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>RMS of the clip around the sample being heard now, 0 when stopped, paused or muted.</summary>
    public float Loudness
    {
        get
        {
            if (!playing || mute || current == null || current.samples == 0) return 0f;
            int ch = current.channels;
            double heard = cursor - mixer.LatencySeconds * current.frequency * Speed;
            // Just after a loop wraps, the sound still being heard is the clip's tail: cursor 100
            // with a lag of 400 in 1000 frames gives 700.
            if (heard < 0) heard = loop ? heard + current.samples : 0;
            int window = Math.Max(1, current.frequency / 30);
            int start = Math.Max(0, (int)heard - window / 2);
            int end = Math.Min(current.samples, start + window);
            if (end <= start) return 0f;
            var s = current.Samples;
            double sum = 0;
            for (int f = start; f < end; f++)
                for (int c = 0; c < ch; c++)
                {
                    float v = s[f * ch + c];
                    sum += v * v;
                }
            return (float)Math.Min(1.0, Math.Sqrt(sum / ((end - start) * ch)));
        }
    }

    double Speed => Math.Abs(pitchValue);

    /// <summary>The clip's samples around the one being heard now (the device's latency behind the cursor).</summary>
    public int ReadHeard(Span<float> mono)
    {
        if (!playing || mute || current == null || current.samples == 0) return 0;
        double heard = cursor - mixer.LatencySeconds * current.frequency * Speed;
        return HeardSamples.Copy(current, heard, loop, mono);
    }

    public void Play()
    {
        if (current == null || current.samples == 0) return;
        // Restarts from the first frame even when playing or paused, so a position set through
        // time must come after Play; UnPause is what resumes.
        cursor = 0;
        playing = true;
        paused = false;
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        playing = true;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        cursor = 0;
    }

    internal void Advance(double seconds)
    {
        if (!playing || current == null) return;
        cursor += seconds * current.frequency * Speed;
        WrapOrEnd();
    }

    /// <summary>Adds this voice into <paramref name="output"/>, resampled linearly to the output rate.</summary>
    internal void MixInto(Span<float> output, int frames, int sampleRate, int channels)
    {
        if (!playing || current == null || sampleRate <= 0) return;
        var clipRef = current;
        // Clip frames per output frame: a 22050 Hz clip at 44100 Hz and pitch 1 gives 0.5. A pitch
        // of 0 gives no step, so the voice adds nothing and keeps its place.
        double step = clipRef.frequency * Speed / sampleRate;
        if (step <= 0) return;
        // Muting silences the voice but the cursor still moves, so unmuting picks up where the
        // sound would have been.
        float gain = mute ? 0f : volumeValue;
        int total = clipRef.samples, ch = clipRef.channels;
        var s = clipRef.Samples;
        for (int f = 0; f < frames; f++)
        {
            if (gain > 0)
            {
                int i0 = (int)cursor;
                // The last frame blends into the first when looping and otherwise into itself,
                // which keeps the index inside the clip.
                int i1 = i0 + 1 < total ? i0 + 1 : (loop ? 0 : i0);
                float t = (float)(cursor - i0);
                float left = Lerp(s[i0 * ch], s[i1 * ch], t);
                float right = ch > 1 ? Lerp(s[i0 * ch + 1], s[i1 * ch + 1], t) : left;
                if (channels == 1) output[f] += (left + right) * 0.5f * gain;
                else
                {
                    output[f * channels] += left * gain;
                    output[f * channels + 1] += right * gain;
                }
            }
            cursor += step;
            if (cursor >= total)
            {
                WrapOrEnd();
                if (!playing) return;
            }
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    void WrapOrEnd()
    {
        if (current == null) return;
        int total = current.samples;
        if (cursor < total) return;
        // The remainder keeps the fraction and absorbs several loops at once: 250.5 in 100 frames
        // gives 50.5.
        if (loop && total > 0) cursor %= total;
        else Stop();
    }
}
