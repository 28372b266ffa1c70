using Companion.Commands;
using Companion.Knocks;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Knock;

/// <summary>A click in generated sound: when, how loud (a square wave of this amplitude) and how long.</summary>
internal readonly record struct Click(double at, float amplitude = 0.5f, double seconds = 0.04);

/// <summary>The app's own scene with the file-fed microphone hearing generated clicks on the loop's clock.</summary>
internal sealed class KnockRig : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("knock-").FullName;
    private AppRig? rig;

    public KnockRig(IEnumerable<Click> clicks, double length = 14, int rate = 44100, int channels = 1)
        : this(Sound(clicks, length, rate, channels))
    {
    }

    /// <summary>The microphone hears this WAV file.</summary>
    public KnockRig(byte[] wav)
    {
        Prefs.SetString("lang", "en");
        string path = Path.Combine(dir, "clicks.wav");
        File.WriteAllBytes(path, wav);
        Microphone = FileMicrophone.Open(path, () => rig!.Loop.Loop.Time.timeAsDouble, out var error) ?? throw new InvalidOperationException(error);
        rig = new AppRig(new() { Prefs = Prefs, System = System, Microphone = SharedMicrophone.Wrap(Microphone), Speech = Speech });
    }

    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System { get; } = new();
    public FileMicrophone Microphone { get; }

    /// <summary>Voice input's recognizer, for the microphone both listen to.</summary>
    public FakeSpeechRecognizer Speech { get; } = new();
    public Services Services => Rig.Services;
    public TestLoop Loop => Rig.Loop;
    /// <summary>The app's scene this rig adds its helpers to.</summary>
    public AppRig Rig => rig!;
    public CompanionScene World => Rig.World;
    public Companion.Knocks.Knock Knock => Loop.Scene.Find<Companion.Knocks.Knock>("knock")!;
    public Command_storage Store => Loop.Scene.Find<Command_storage>("app")!;

    /// <summary>Stores knock commands that open "https://knock/N" for each count, switched on, before the start.</summary>
    public KnockRig Teach(params int[] counts)
    {
        Prefs.SetInt("is_knock", 1);
        Prefs.SetInt("cm_length", counts.Length);
        for (int i = 0; i < counts.Length; i++)
        {
            Prefs.SetString("cm_keyword" + i, counts[i].ToString(global::System.Globalization.CultureInfo.InvariantCulture));
            Prefs.SetString("cm_msg" + i, "knocked " + counts[i]);
            Prefs.SetString("cm_fnc" + i, "3");
            Prefs.SetString("cm_run" + i, "https://knock/" + counts[i]);
        }
        return this;
    }

    /// <summary>The first frame (the app's start), then the detector's first un-pause: the sound file starts now.</summary>
    public KnockRig StartListening()
    {
        Loop.Step(1.0 / 60);
        Loop.Do(Knock.unPause);
        return this;
    }

    public double Now => Loop.Loop.Time.timeAsDouble;

    /// <summary>Runs <paramref name="fps"/> frames a second until <paramref name="t"/> seconds after the sound started.</summary>
    public void RunUntil(double t, double started, int fps = 60)
    {
        double left = started + t - Now;
        if (left > 0) Loop.Run(left, fps);
    }

    public static byte[] Sound(IEnumerable<Click> clicks, double length, int rate, int channels)
    {
        var mono = new float[(int)(length * rate)];
        foreach (var c in clicks)
        {
            int from = (int)(c.at * rate);
            int to = Math.Min(mono.Length, from + (int)(c.seconds * rate));
            for (int i = from; i < to; i++) mono[i] = (i - from) % 2 == 0 ? c.amplitude : -c.amplitude;
        }
        var interleaved = new float[mono.Length * channels];
        for (int i = 0; i < mono.Length; i++)
            for (int ch = 0; ch < channels; ch++) interleaved[i * channels + ch] = mono[i];
        return WavEncoder.Encode(interleaved, channels, rate);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
