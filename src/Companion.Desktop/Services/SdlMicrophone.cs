/*
 * Records from one device at a time into a clip that the caller holds while it fills. Start opens
 * an SDL stream and returns the clip at once, still silent; samples wait in the stream until
 * GetPosition copies them over, so a caller that stops asking for the position gets no new sound.
 * End, IsRecording and GetPosition act only when the given name matches the running capture.
 * Device names come from the devices list, which also refills the name-to-id map that Start looks
 * in.
 */
using Companion.Platform;
using SDL;
using static SDL.SDL3;

namespace Companion.Desktop.Services;

/// <summary>
/// The desktop's microphones through SDL3 recording. The capture is drained into the looping clip
/// whenever the app asks for the write position (once a frame), on the main loop. A desktop
/// without a recording device lists none; a device that goes away stops recording.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophone, IDisposable
{
    private readonly ILog log;
    private readonly bool ready;
    private readonly Dictionary<string, SDL_AudioDeviceID> ids = new();
    private Capture? capture;
    /// <summary>
    /// Reused by each read, so polling every frame allocates nothing.
    /// </summary>
    private float[] chunk = new float[4096];

    private sealed class Capture(string device, SDL_AudioStream* stream, AudioClip clip, bool loop)
    {
        public string device = device;
        public SDL_AudioStream* stream = stream;
        public AudioClip clip = clip;
        public bool loop = loop;
        /// <summary>
        /// Samples copied since the start. It keeps growing past the clip's length; the place in
        /// the clip is its remainder.
        /// </summary>
        public long written;
    }

    private SdlMicrophone(ILog log, bool ready)
    {
        this.log = log;
        this.ready = ready;
    }

    /// <summary>Starts SDL's audio part; without it (no library, no sound system) the desktop has no microphone.</summary>
    public static SdlMicrophone Create(ILog log)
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
            // Reading the list rebuilds the map, so ids from an earlier listing are dropped even
            // when the query then fails.
            ids.Clear();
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

    // The desktop asks for no permission: the sound system decides who may record.
    public bool HasPermission => ready;

    /// <summary>
    /// The answer comes before this method returns, on the caller's thread.
    /// </summary>
    public void RequestPermission(Action<bool> done) => done(ready);

    public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency)
    {
        if (!ready || lengthSeconds <= 0 || frequency <= 0) return null;
        // An unknown name triggers one fresh listing, so a caller may start a device without
        // having read the list.
        if (!ids.ContainsKey(device)) _ = devices;
        if (!ids.TryGetValue(device, out var id)) return null;
        // Whatever is recording ends first, on any device; if opening fails below, nothing is
        // recording.
        End(capture?.device ?? "");
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        // With no callback, SDL queues the sound, converted to mono floats at the asked frequency,
        // until it is read.
        var stream = SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            log.Info("microphone " + device + ": " + SDL_GetError());
            return null;
        }
        // The stream opens paused and delivers nothing until resumed. Destroying it on failure
        // also closes the device it opened.
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            log.Info("microphone " + device + ": " + SDL_GetError());
            SDL_DestroyAudioStream(stream);
            return null;
        }
        var clip = new AudioClip(device, new float[lengthSeconds * frequency], 1, frequency);
        capture = new Capture(device, stream, clip, loop);
        return clip;
    }

    public void End(string device)
    {
        var c = capture;
        if (c == null || c.device != device) return;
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
        int n = c.clip.samples;
        var dst = c.clip.Samples;
        while (true)
        {
            int avail = SDL_GetAudioStreamAvailable(c.stream);
            if (avail <= 0) break;
            // SDL counts in bytes: 10003 available bytes give 2500 whole samples, and the other 3
            // bytes wait. Fewer than 4 bytes give 0, which ends the loop below.
            int want = Math.Min(avail / sizeof(float), chunk.Length);
            int got;
            fixed (float* p = chunk) got = SDL_GetAudioStreamData(c.stream, (IntPtr)p, want * sizeof(float)) / sizeof(float);
            if (got <= 0) break;
            for (int i = 0; i < got; i++)
            {
                // Leaves only the copy loop. The outer loop goes on draining, so sound after a
                // full clip that does not loop is discarded and cannot pile up.
                if (!c.loop && c.written >= n) break;
                // With n at 80000, sample number 80100 lands at index 100, over the oldest sound.
                dst[(int)(c.written % n)] = chunk[i];
                c.written++;
            }
        }
        return (int)(c.written % n);
    }

    public void Dispose()
    {
        End(capture?.device ?? "");
        // Balances the start in Create, after the stream is gone; when that start failed there is
        // nothing to undo.
        if (ready) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
