using Companion.Platform;
using Companion.Platform.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Companion.Desktop.Audio;

/// <summary>The sound device through one raylib audio stream; the managed mixer fills it.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 44100;
    public const int OutChannels = 2;

    /// <summary>Frames per half of the stream's double buffer: about 46 ms, more than two frames of the loop.</summary>
    public const int BufferFrames = 2048;

    readonly float[] buffer = new float[BufferFrames * OutChannels];
    AudioStream stream;
    bool open;

    RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public int SampleRate => Rate;
    public int Channels => OutChannels;
    public float LatencySeconds => 1.5f * BufferFrames / Rate;

    /// <summary>Opens the default device; null when there is none (then the app runs silently).</summary>
    public static RaylibAudioOutput? TryOpen(ILogger? log = null)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log?.Info("audio: no output device, sound is off");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, OutChannels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                log?.Warn("audio: the output stream could not be opened, sound is off");
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Warn("audio: " + e.Message);
            return null;
        }
    }

    public int Pump(AudioMixer mixer)
    {
        if (!open) return 0;
        int written = 0;
        // Both halves are free at the start and after a long stall; never more than two per call.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer, BufferFrames, Rate, OutChannels);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            written += BufferFrames;
        }
        return written;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
