/*
 * Calls Flite through P/Invoke and returns a text's samples together with the times of its
 * segments. Speak starts the library once, registers the wanted voice on first use, synthesizes an
 * utterance, and copies the sound and the segment list out of native memory before freeing it.
 * Gate is held throughout, as it guards the started and unavailable flags and the voice table.
 */
using System.Runtime.InteropServices;

namespace Companion.Server.StandIns;

/// <summary>
/// Flite's own library and its built-in voices: the sound of a text and the time each of its
/// segments ends, which its command line does not tell. One text is spoken at a time.
/// </summary>
public static class FliteLibrary
{
    private const string Lib = "libflite.so.1";

    [DllImport(Lib)]
    private static extern int flite_init();

    [DllImport(Lib)]
    private static extern IntPtr flite_synth_text([MarshalAs(UnmanagedType.LPUTF8Str)] string text, IntPtr voice);

    [DllImport(Lib)]
    private static extern IntPtr utt_wave(IntPtr utterance);

    [DllImport(Lib)]
    private static extern IntPtr utt_relation(IntPtr utterance, [MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    private static extern IntPtr relation_head(IntPtr relation);

    [DllImport(Lib)]
    private static extern IntPtr item_next(IntPtr item);

    [DllImport(Lib)]
    private static extern IntPtr item_feat_string(IntPtr item, [MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    private static extern float item_feat_float(IntPtr item, [MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    private static extern void delete_utterance(IntPtr utterance);

    /// <summary>
    /// The two voices live in libraries of their own, which are loaded when the register function
    /// is first called, not with Flite itself.
    /// </summary>
    [DllImport("libflite_cmu_us_rms.so.1")]
    private static extern IntPtr register_cmu_us_rms(IntPtr voxdir);

    [DllImport("libflite_cmu_us_slt.so.1")]
    private static extern IntPtr register_cmu_us_slt(IntPtr voxdir);

    // cst_wave on 64-bit: type, sample rate, sample count, channels, samples.
    private const int WaveRate = 8;
    private const int WaveCount = 12;
    private const int WaveChannels = 16;
    private const int WaveSamples = 24;

    private static readonly Lock Gate = new();
    /// <summary>
    /// Native voice pointers by name, kept for the life of the process so that a voice is
    /// registered once.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> Voices = [];
    private static bool started;
    private static bool unavailable;

    /// <summary>The voices this class can speak in.</summary>
    public static readonly string[] Names = ["rms", "slt"];

    /// <summary>The spoken text in <paramref name="voice"/>, or null when the library or voice is missing.</summary>
    public static SpokenText? Speak(string voice, string text)
    {
        lock (Gate)
        {
            if (unavailable) return null;
            try
            {
                if (!started)
                {
                    flite_init();
                    started = true;
                }
                if (!Voices.TryGetValue(voice, out var v))
                {
                    v = voice switch
                    {
                        "rms" => register_cmu_us_rms(IntPtr.Zero),
                        "slt" => register_cmu_us_slt(IntPtr.Zero),
                        _ => IntPtr.Zero,
                    };
                    // A name outside the switch, or a failed registration, ends here: nothing is
                    // cached and unavailable stays false, so other voices still work.
                    if (v == IntPtr.Zero) return null;
                    Voices[voice] = v;
                }
                var utt = flite_synth_text(text, v);
                if (utt == IntPtr.Zero) return null;
                // The utterance is native memory that the garbage collector does not know of. The
                // finally block frees it on the early return and on exceptions too, so whatever is
                // needed from it must be copied inside this block.
                try
                {
                    var wave = utt_wave(utt);
                    // SpokenText holds mono samples, so a wave with any other channel count is
                    // refused rather than played at the wrong speed.
                    if (wave == IntPtr.Zero || Marshal.ReadInt32(wave, WaveChannels) != 1) return null;
                    int rate = Marshal.ReadInt32(wave, WaveRate), count = Marshal.ReadInt32(wave, WaveCount);
                    // A count of zero or less gives an empty array and skips the copy, which would
                    // reject a negative length.
                    var samples = new short[Math.Max(0, count)];
                    if (count > 0) Marshal.Copy(Marshal.ReadIntPtr(wave, WaveSamples), samples, 0, count);
                    var times = new List<PhonemeTime>();
                    double start = 0;
                    // Segments form a linked list and carry just their end, so the start is the
                    // end of the one before. Ends of 0.1, 0.1 and 0.25 give 0-0.1 and 0.1-0.25;
                    // the second has no length and is dropped.
                    for (var item = relation_head(utt_relation(utt, "Segment")); item != IntPtr.Zero; item = item_next(item))
                    {
                        var name = Marshal.PtrToStringAnsi(item_feat_string(item, "name")) ?? "";
                        double end = item_feat_float(item, "end");
                        if (end > start) times.Add(new PhonemeTime(name, start, end));
                        // Max keeps the start from moving back when an end is smaller than the one
                        // before, so the times stay in order and do not overlap.
                        start = Math.Max(start, end);
                    }
                    return new SpokenText(samples, rate, times);
                }
                finally
                {
                    delete_utterance(utt);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Remembered for the process: later calls return null at once instead of searching
                // for the library again.
                unavailable = true;
                return null;
            }
        }
    }
}
