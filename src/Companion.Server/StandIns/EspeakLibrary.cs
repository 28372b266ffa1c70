/*
 * Calls espeak-ng through P/Invoke and returns a text's samples together with the start and end of
 * its phonemes. Speak sets the library up on first use, picks voice and speed and starts the
 * synthesis; the library calls back into OnSynth, which gathers sound and phoneme events in two
 * static lists. When the synthesis is done, Speak turns those lists into a SpokenText. Gate is
 * held for the whole of Speak, because the lists, the rate and the library's chosen voice are
 * shared by the process.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Companion.Server.StandIns;

/// <summary>
/// espeak-ng's own library, which tells when each phoneme starts in the sound it makes (its phoneme
/// events). The library keeps one state for the process, so one text is spoken at a time.
/// </summary>
public static class EspeakLibrary
{
    private const string Lib = "libespeak-ng.so.1";
    private const int AudioOutputSynchronous = 2;
    private const int InitializePhonemeEvents = 1;
    private const int ParameterRate = 1;
    private const int PositionCharacter = 1;
    private const int CharsUtf8 = 1;
    private const int EventListTerminated = 0;
    private const int EventPhoneme = 7;

    // espeak_EVENT on 64-bit: type, unique id, text position, length, audio position (ms), sample, user data, id.
    private const int EventSize = 40;
    private const int EventAudioPosition = 16;
    private const int EventId = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SynthCallback(IntPtr wav, int samples, IntPtr events);

    [DllImport(Lib)]
    private static extern int espeak_Initialize(int output, int bufferMs, string? path, int options);

    [DllImport(Lib)]
    private static extern void espeak_SetSynthCallback(SynthCallback callback);

    [DllImport(Lib)]
    private static extern int espeak_SetVoiceByName([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Lib)]
    private static extern int espeak_SetParameter(int parameter, int value, int relative);

    [DllImport(Lib)]
    private static extern int espeak_Synth(byte[] text, nuint size, uint position, int positionType, uint endPosition, uint flags, IntPtr uniqueIdentifier, IntPtr userData);

    [DllImport(Lib)]
    private static extern int espeak_Synchronize();

    private static readonly Lock Gate = new();
    /// <summary>
    /// Kept in a static field because the library holds a bare function pointer: a delegate nothing
    /// refers to could be collected while native code still calls it.
    /// </summary>
    private static readonly SynthCallback Callback = OnSynth;
    /// <summary>
    /// Sample rate in Hz as espeak_Initialize returned it; -1 until then, which is how Speak knows
    /// the library still has to be set up.
    /// </summary>
    private static int rate = -1;
    private static bool unavailable;
    /// <summary>
    /// Both lists exist just while Speak runs; null tells OnSynth that nobody is collecting.
    /// </summary>
    private static List<short>? samples;
    private static List<(string Phoneme, int Ms)>? phonemes;

    /// <summary>The spoken text, or null when the library is missing or failed (the command line then speaks, without timings).</summary>
    public static SpokenText? Speak(string voice, string text, int wordsPerMinute)
    {
        lock (Gate)
        {
            try
            {
                if (unavailable) return null;
                if (rate < 0)
                {
                    rate = espeak_Initialize(AudioOutputSynchronous, 500, null, InitializePhonemeEvents);
                    if (rate <= 0)
                    {
                        unavailable = true;
                        return null;
                    }
                    espeak_SetSynthCallback(Callback);
                }
                // An unknown voice fails this one call and leaves unavailable unset, so the next
                // call can still speak in another voice.
                if (espeak_SetVoiceByName(voice) != 0) return null;
                espeak_SetParameter(ParameterRate, wordsPerMinute, 0);
                samples = new List<short>(rate * 4);
                phonemes = [];
                // The text goes over as zero-terminated UTF-8 and the size counts the zero: "abc"
                // is 4 bytes.
                var bytes = Encoding.UTF8.GetBytes(text + "\0");
                if (espeak_Synth(bytes, (nuint)bytes.Length, 0, PositionCharacter, 0, CharsUtf8, IntPtr.Zero, IntPtr.Zero) != 0) return null;
                // Waits until the synthesis is over; the lists must not be read before this.
                espeak_Synchronize();
                var seconds = samples.Count / (double)rate;
                var times = new List<PhonemeTime>(phonemes.Count);
                for (int i = 0; i < phonemes.Count; i++)
                {
                    var start = phonemes[i].Ms / 1000.0;
                    // An event gives just a start, so a phoneme ends where the next begins and the
                    // last at the end of the sound. Events at 0, 80, 80 and 150 ms in 0.2 s of
                    // sound give 0-0.08, 0.08-0.15 and 0.15-0.2; the second has no length and is
                    // dropped.
                    var end = i + 1 < phonemes.Count ? phonemes[i + 1].Ms / 1000.0 : seconds;
                    if (end > start) times.Add(new PhonemeTime(phonemes[i].Phoneme, start, end));
                }
                return new SpokenText([.. samples], rate, times);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return null;
            }
            finally
            {
                samples = null;
                phonemes = null;
            }
        }
    }

    private static int OnSynth(IntPtr wav, int count, IntPtr events)
    {
        if (samples is null || phonemes is null) return 1;
        if (wav != IntPtr.Zero && count > 0)
        {
            var chunk = new short[count];
            Marshal.Copy(wav, chunk, 0, count);
            samples.AddRange(chunk);
        }
        // Walks the native event array in steps of EventSize until the terminating event; the zero
        // test covers a call that brings no events.
        for (var e = events; e != IntPtr.Zero; e += EventSize)
        {
            var type = Marshal.ReadInt32(e);
            if (type == EventListTerminated) break;
            if (type != EventPhoneme) continue;
            var name = new byte[8];
            Marshal.Copy(e + EventId, name, 0, 8);
            // The name sits inside the event itself and has no closing zero when it fills the 8
            // bytes.
            var end = Array.IndexOf(name, (byte)0);
            phonemes.Add((Encoding.ASCII.GetString(name, 0, end < 0 ? 8 : end), Marshal.ReadInt32(e + EventAudioPosition)));
        }
        return 0;
    }
}
