namespace Companion.Platform.Audio;

/// <summary>
/// The app's audio: managed decoding and a managed mixer. With an output device the mixer feeds it
/// and the play positions follow what the device has taken; without one (or when the device stops
/// taking sound) the positions follow the loop's clock, silently.
/// </summary>
public sealed class ManagedAudio : IAudio, IDisposable
{
    /// <summary>Without sound taken for this long while voices play, the clock takes over.</summary>
    const float StallSeconds = 0.25f;

    readonly IAudioOutput? output;
    float sinceDeviceTook;

    public ManagedAudio(IAudioOutput? output = null)
    {
        this.output = output;
        if (output != null) Mixer.LatencySeconds = output.LatencySeconds;
    }

    public AudioMixer Mixer { get; } = new();

    public bool HasDevice => output != null;

    public AudioClip? Decode(byte[] data, string name = "") => AudioDecoder.Decode(data, name);

    /// <summary>Up to this size (a short voice) decoding takes well under a millisecond: done at once, on the caller's thread.</summary>
    public const int InlineDecodeBytes = 64 * 1024;

    /// <summary>Decodes a song on the thread pool; a short clip at once, so it can start this frame.</summary>
    public Task<AudioClip?> DecodeAsync(byte[] data, string name = "", CancellationToken ct = default)
    {
        if (data.Length <= InlineDecodeBytes) return Task.FromResult(AudioDecoder.Decode(data, name));
        return Task.Run(() => AudioDecoder.Decode(data, name), ct);
    }

    public IAudioSource CreateSource() => Mixer.CreateSource();

    public void Update(float dt)
    {
        if (output == null)
        {
            Mixer.Advance(dt);
            return;
        }
        if (output.Pump(Mixer) > 0)
        {
            sinceDeviceTook = 0;
            return;
        }
        sinceDeviceTook += dt;
        if (sinceDeviceTook > StallSeconds) Mixer.Advance(dt);
    }

    public void Dispose() => output?.Dispose();
}
