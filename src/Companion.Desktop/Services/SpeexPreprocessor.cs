using System.Runtime.InteropServices;

namespace Companion.Desktop.Services;

/// <summary>
/// Debian's speexdsp preprocessor on 20 ms frames at 16 kHz: noise suppression, whose noise
/// estimate follows the room, and its voice activity detector. Null when libspeexdsp1 is missing
/// (recognition then works on the raw sound and the energy alone).
/// </summary>
public sealed partial class SpeexPreprocessor : IDisposable
{
    private const string Lib = "libspeexdsp.so.1";
    private const int SetDenoise = 0, SetAgc = 2, SetNoiseSuppress = 18, GetProb = 45;

    /// <summary>Speech probability (percent) that starts a voice, and that keeps one going.</summary>
    public const int ProbStart = 70, ProbContinue = 50;

    /// <summary>Most the noise is lowered (dB).</summary>
    public const int NoiseSuppressDb = -30;

    private IntPtr state;

    private SpeexPreprocessor(IntPtr state) => this.state = state;

    public static SpeexPreprocessor? Create(int frameSamples, int rate)
    {
        if (!NativeLibrary.TryLoad(Lib, out _)) return null;
        try
        {
            var st = speex_preprocess_state_init(frameSamples, rate);
            if (st == IntPtr.Zero) return null;
            Set(st, SetDenoise, 1);
            Set(st, SetAgc, 0);
            Set(st, SetNoiseSuppress, NoiseSuppressDb);
            return new SpeexPreprocessor(st);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Suppresses the noise of <paramref name="frame"/> in place; true when it holds a voice, by the
    /// denoiser's own speech probability (the library's switch for this prints a warning on every start).
    /// </summary>
    public bool Run(Span<short> frame)
    {
        ObjectDisposedException.ThrowIf(state == IntPtr.Zero, this);
        speex_preprocess_run(state, ref MemoryMarshal.GetReference(frame));
        int prob = 0;
        speex_preprocess_ctl(state, GetProb, ref prob);
        voice = prob > (voice ? ProbContinue : ProbStart);
        return voice;
    }

    private bool voice;

    public void Dispose()
    {
        if (state == IntPtr.Zero) return;
        speex_preprocess_state_destroy(state);
        state = IntPtr.Zero;
    }

    private static void Set(IntPtr st, int request, int value) => speex_preprocess_ctl(st, request, ref value);

    [LibraryImport(Lib)]
    private static partial IntPtr speex_preprocess_state_init(int frameSize, int samplingRate);

    [LibraryImport(Lib)]
    private static partial void speex_preprocess_state_destroy(IntPtr st);

    [LibraryImport(Lib)]
    private static partial int speex_preprocess_run(IntPtr st, ref short x);

    [LibraryImport(Lib)]
    private static partial int speex_preprocess_ctl(IntPtr st, int request, ref int value);
}
