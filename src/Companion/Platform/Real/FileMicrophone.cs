using Companion.Platform.Audio;

namespace Companion.Platform.Real;

/// <summary>
/// A microphone that hears a sound file: from the moment recording starts, the file plays into
/// the capture clip in real time and in a loop, converted to mono at the clip's rate. Stands in
/// for a real device in tests and demonstrations (<c>--microphone FILE.wav</c>).
/// </summary>
public sealed class FileMicrophone : IMicrophone
{
    /// <summary>Longer files are refused: a minute of sound is plenty for any demonstration.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly float[] mono;
    private readonly int rate;
    private readonly Func<double> clock;
    private Capture? capture;

    private sealed class Capture(string device, AudioClip clip, double started, bool loop)
    {
        public string device = device;
        public AudioClip clip = clip;
        public double started = started;
        public bool loop = loop;
        public long written;
    }

    /// <param name="name">the device's name as listed</param>
    /// <param name="sound">decoded sound of any rate and channel count</param>
    /// <param name="clock">seconds, of the loop's clock in tests and of the wall clock in the window</param>
    public FileMicrophone(string name, AudioClip sound, Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(sound);
        this.clock = clock;
        Name = name;
        rate = sound.frequency;
        mono = ToMono(sound);
    }

    public string Name { get; }

    /// <summary>Reads a WAV or MP3 file, bounded; null with the reason when it cannot be used.</summary>
    public static FileMicrophone? Open(string path, Func<double> clock, out string error)
    {
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no such file: " + path;
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"{path} is larger than {MaxFileBytes / (1024 * 1024)} MB";
                return null;
            }
            var clip = AudioDecoder.Decode(File.ReadAllBytes(path), info.Name);
            if (clip == null || clip.samples == 0)
            {
                error = path + " is not a WAV or MP3 sound";
                return null;
            }
            return new FileMicrophone("file: " + info.Name, clip, clock);
        }
        catch (IOException e)
        {
            error = path + ": " + e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = path + ": " + e.Message;
            return null;
        }
    }

    public IReadOnlyList<string> devices => [Name];

    public bool HasPermission => true;

    public void RequestPermission(Action<bool> done) => done(true);

    public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency)
    {
        if (device != Name || lengthSeconds <= 0 || frequency <= 0) return null;
        var clip = new AudioClip(device, new float[lengthSeconds * frequency], 1, frequency);
        capture = new Capture(device, clip, clock(), loop);
        return clip;
    }

    public void End(string device)
    {
        if (capture?.device == device) capture = null;
    }

    public bool IsRecording(string device) => capture?.device == device;

    /// <summary>Writes the sound heard since the last call into the clip and gives the write position.</summary>
    public int GetPosition(string device)
    {
        var c = capture;
        if (c == null || c.device != device) return 0;
        int n = c.clip.samples;
        long target = (long)((clock() - c.started) * c.clip.frequency);
        if (!c.loop && target > n) target = n;
        // More than a whole clip behind (a long stall): only the newest clip's worth matters.
        if (target - c.written > n) c.written = target - n;
        var dst = c.clip.Samples;
        double step = rate / (double)c.clip.frequency;
        for (long k = c.written; k < target; k++)
        {
            dst[(int)(k % n)] = SampleAt(k * step);
        }
        c.written = Math.Max(c.written, target);
        return (int)(c.written % n);
    }

    /// <summary>The file's sound at a position in its own samples, looping, linearly interpolated.</summary>
    private float SampleAt(double position)
    {
        int len = mono.Length;
        double p = position % len;
        int i = (int)p;
        float f = (float)(p - i);
        float a = mono[i];
        float b = mono[(i + 1) % len];
        return a + (b - a) * f;
    }

    private static float[] ToMono(AudioClip clip)
    {
        int ch = Math.Max(1, clip.channels);
        var src = clip.Samples;
        if (ch == 1) return src;
        var m = new float[src.Length / ch];
        for (int i = 0; i < m.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < ch; c++) s += src[i * ch + c];
            m[i] = s / ch;
        }
        return m;
    }
}
