namespace Companion.Platform.Audio;

/// <summary>A device that takes mixed PCM: interleaved floats at its own rate and channel count.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Seconds of sound handed over but not yet heard.</summary>
    float LatencySeconds { get; }

    /// <summary>Fills whatever buffers the device has consumed; returns the frames written (0 when it needed none).</summary>
    int Pump(AudioMixer mixer);
}
