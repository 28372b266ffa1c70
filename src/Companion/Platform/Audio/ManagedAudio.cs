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

    /// <summary>
    /// WAV up to this size is decoded at once on the caller's thread (about a millisecond a
    /// megabyte), so a short sound can start this frame.
    /// </summary>
    public const int InlineWavBytes = 2 * 1024 * 1024;

    /// <summary>MPEG audio (several milliseconds per second of sound) and long WAV decode on the thread pool.</summary>
    public Task<AudioClip?> DecodeAsync(byte[] data, string name = "", CancellationToken ct = default)
    {
        if (data.Length <= InlineWavBytes && AudioDecoder.IsWav(data)) return Task.FromResult(AudioDecoder.DecodeWav(data, name));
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
