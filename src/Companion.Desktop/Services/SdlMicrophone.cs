using Companion.Platform;
using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace Companion.Desktop.Services;

/// <summary>
/// The desktop's microphones through SDL3 recording. A thread of the capture's own drains the
/// device into the looping clip every few milliseconds, whatever the frame rate; the loop only
/// reads the clip up to the write position. A desktop without a recording device lists none; a
/// device that goes away stops recording.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophone, IDisposable
{
    private readonly ILogger log;
    private readonly bool ready;
    private readonly Dictionary<string, SDL_AudioDeviceID> ids = new();
    private Capture? capture;

    /// <summary>How often the capture thread drains the device.</summary>
    public const int DrainMilliseconds = 5;

    private sealed class Capture(string device, SDL_AudioStream* stream, AudioClip clip, bool loop)
    {
        public readonly string device = device;
        public readonly SDL_AudioStream* stream = stream;
        public readonly AudioClip clip = clip;
        public readonly bool loop = loop;
        public readonly float[] chunk = new float[4096];
        public long written;
        public volatile bool stop;
        public Thread? thread;

        /// <summary>On the capture thread: moves what the device recorded into the clip.</summary>
        public void Drain()
        {
            int n = clip.samples;
            var dst = clip.Samples;
            while (true)
            {
                int avail = SDL_GetAudioStreamAvailable(stream);
                if (avail <= 0) break;
                int want = Math.Min(avail / sizeof(float), chunk.Length);
                int got;
                fixed (float* p = chunk) got = SDL_GetAudioStreamData(stream, (IntPtr)p, want * sizeof(float)) / sizeof(float);
                if (got <= 0) break;
                long w = written;
                for (int i = 0; i < got; i++)
                {
                    if (!loop && w >= n) break;
                    dst[(int)(w % n)] = chunk[i];
                    w++;
                }
                // Published after the samples: a reader never sees a position ahead of its sound.
                Volatile.Write(ref written, w);
            }
        }

        public void Run()
        {
            while (!stop)
            {
                Drain();
                Thread.Sleep(DrainMilliseconds);
            }
        }
    }

    private SdlMicrophone(ILogger log, bool ready)
    {
        this.log = log;
        this.ready = ready;
    }

    /// <summary>Starts SDL's audio part; without it (no library, no sound system) the desktop has no microphone.</summary>
    public static SdlMicrophone Create(ILogger log)
    {
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                log.Info("microphone: no sound system (" + SDL_GetError() + ")");
                return new SdlMicrophone(log, false);
            }
            return new SdlMicrophone(log, true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("microphone: SDL3 is not available (" + e.Message + ")");
            return new SdlMicrophone(log, false);
        }
    }

    public IReadOnlyList<string> devices
    {
        get
        {
            if (!ready) return [];
            ids.Clear();
            if (NothingToRecordFrom()) return [];
            var names = new List<string>();
            int count;
            var list = SDL_GetAudioRecordingDevices(&count);
            if (list == null) return names;
            for (int i = 0; i < count; i++)
            {
                string name = SDL_GetAudioDeviceName(list[i]) ?? "microphone " + (i + 1);
                while (ids.ContainsKey(name)) name += " ";
                ids[name] = list[i];
                names.Add(name);
            }
            SDL_free(list);
            return names;
        }
    }

    /// <summary>
    /// ALSA names a default recording device even on a machine with no sound card. When SDL records
    /// through ALSA itself (no sound server, which SDL would have chosen first), only a card's
    /// capture node can give sound; without one there is no microphone, and nothing is loaded for it.
    /// </summary>
    private static bool NothingToRecordFrom() =>
        SDL_GetCurrentAudioDriver() == "alsa" && !HasCaptureNode("/dev/snd");

    /// <summary>Whether a folder of ALSA device nodes holds a capture device (pcmC&lt;card&gt;D&lt;device&gt;c).</summary>
    internal static bool HasCaptureNode(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, "pcmC*D*c").Any();

    // The desktop asks for no permission: the sound system decides who may record.
    public bool HasPermission => ready;

    /// <summary>
    /// The answer comes before this method returns, on the caller's thread.
    /// </summary>
    public void RequestPermission(Action<bool> done) => done(ready);

    public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency)
    {
        if (!ready || lengthSeconds <= 0 || frequency <= 0) return null;
        if (!ids.ContainsKey(device)) _ = devices;
        if (!ids.TryGetValue(device, out var id)) return null;
        End(capture?.device ?? "");
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        var stream = SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            log.Info("microphone " + device + ": " + SDL_GetError());
            return null;
        }
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            log.Info("microphone " + device + ": " + SDL_GetError());
            SDL_DestroyAudioStream(stream);
            return null;
        }
        var clip = new AudioClip(device, new float[lengthSeconds * frequency], 1, frequency);
        var c = new Capture(device, stream, clip, loop);
        c.thread = new Thread(c.Run) { IsBackground = true, Name = "microphone" };
        c.thread.Start();
        capture = c;
        return clip;
    }

    public void End(string device)
    {
        var c = capture;
        if (c == null || c.device != device) return;
        c.stop = true;
        c.thread?.Join();
        SDL_DestroyAudioStream(c.stream);
        capture = null;
    }

    public bool IsRecording(string device)
    {
        var c = capture;
        if (c == null || c.device != device) return false;
        // An unplugged device leaves its stream unbound.
        return SDL_GetAudioStreamDevice(c.stream) != 0;
    }

    public int GetPosition(string device)
    {
        var c = capture;
        if (c == null || c.device != device) return 0;
        return (int)(Volatile.Read(ref c.written) % c.clip.samples);
    }

    public void Dispose()
    {
        End(capture?.device ?? "");
        // Balances the start in Create, after the stream is gone; when that start failed there is
        // nothing to undo.
        if (ready) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
