namespace Companion.Platform.Audio;

/// <summary>
/// Mixes every source into one buffer. The sources' play positions move only here: by mixing
/// for a device, or by the clock when there is none, so a silent run keeps the same timing.
/// </summary>
public sealed class AudioMixer
{
    readonly List<ManagedAudioSource> sources = new();
    readonly List<PcmStream> streams = new();

    public IReadOnlyList<ManagedAudioSource> Sources => sources;

    /// <summary>Seconds between a sample being mixed and being heard; the loudness looks that far back.</summary>
    public float LatencySeconds { get; set; }

    public ManagedAudioSource CreateSource()
    {
        var s = new ManagedAudioSource(this);
        sources.Add(s);
        return s;
    }

    /// <summary>Adds a live voice (a radio station); it plays whatever is written into it.</summary>
    public void AddStream(PcmStream stream)
    {
        lock (streams) if (!streams.Contains(stream)) streams.Add(stream);
    }

    public void RemoveStream(PcmStream stream)
    {
        lock (streams) streams.Remove(stream);
    }

    private PcmStream[] LiveStreams()
    {
        lock (streams) return streams.Count == 0 ? [] : streams.ToArray();
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        foreach (var s in sources) s.Advance(seconds);
        foreach (var st in LiveStreams()) st.Advance(seconds);
    }

    /// <summary>Mixes <paramref name="frames"/> frames at <paramref name="sampleRate"/> into <paramref name="output"/> (overwritten).</summary>
    public void Mix(Span<float> output, int frames, int sampleRate, int channels)
    {
        int count = frames * channels;
        if (output.Length < count) throw new ArgumentException("output too small", nameof(output));
        var target = output[..count];
        target.Clear();
        foreach (var s in sources) s.MixInto(target, frames, sampleRate, channels);
        foreach (var st in LiveStreams()) st.MixInto(target, frames, sampleRate, channels);
        // Several loud voices at once would wrap around in the device: clip them instead.
        for (int i = 0; i < count; i++) target[i] = Math.Clamp(target[i], -1f, 1f);
    }
}
