using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Companion.Platform;

namespace Companion.Desktop.Services;

/// <summary>
/// Offline speech recognition with Debian's pocketsphinx and its English model, fed by the
/// microphone service (so also by <c>--microphone FILE.wav</c>). The general language model is
/// combined with a small one made from the phrases this app expects (taught keywords, the
/// server's known phrases, song titles), so those win where the sound is ambiguous. The end of an
/// utterance is found by the decoder's voice activity; the final result ends the listening.
/// Languages without a model report that recognition is not available.
/// </summary>
public sealed class PocketSphinxRecognizer : ISpeechRecognizer, IDisposable
{
    public const string ModelDir = "/usr/share/pocketsphinx/model/en-us";
    private const int Rate = 16000;
    private const int CaptureRate = 44100;

    /// <summary>Share of the expected phrases' model in the combined one.</summary>
    public const float PhraseWeight = 0.9f;

    private readonly IMicrophone mic;
    private readonly ILog log;
    private readonly string[] known;
    private readonly BlockingCollection<Work> work = new();
    private readonly Thread worker;
    private SynchronizationContext? loop;
    private Timer? pump;
    private volatile bool ready;
    private string language = "en-US";
    private IReadOnlyList<string> phrases = [];
    private string device = "";
    private AudioClip? clip;
    private int read;
    private double carry;
    private float level;
    private int session;

    private abstract record Work;
    private sealed record Init(IReadOnlyList<string> phrases) : Work;
    private sealed record Begin(int session, IReadOnlyList<string>? phrases) : Work;
    private sealed record Audio(int session, short[] samples) : Work;
    private sealed record Finish(int session) : Work;

    private PocketSphinxRecognizer(IMicrophone mic, ILog log, IEnumerable<string> known)
    {
        this.mic = mic;
        this.log = log;
        this.known = known.ToArray();
        worker = new Thread(Run) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    /// <summary>The recognizer when pocketsphinx and its English model are installed; null otherwise.</summary>
    public static PocketSphinxRecognizer? Create(IMicrophone mic, ILog log, IEnumerable<string> knownPhrases)
    {
        if (!File.Exists(Path.Combine(ModelDir, "en-us.lm.bin")) || !Native.Loads())
        {
            log.Info("speech: pocketsphinx or its English model is not installed");
            return null;
        }
        return new PocketSphinxRecognizer(mic, log, knownPhrases);
    }

    public bool ExistsOnDevice => true;

    public bool IsAuthorized => ready;

    public bool IsListening { get; private set; }

    public float Level => IsListening ? level : 0;

    public event Action<SpeechEvent, string>? Event;

    private bool LanguageHasModel => language.Length == 0 || language.StartsWith("en", StringComparison.OrdinalIgnoreCase);

    public void RequestAccess()
    {
        loop ??= SynchronizationContext.Current;
        work.Add(new Init(phrases));
    }

    public void SetLanguage(string code)
    {
        loop ??= SynchronizationContext.Current;
        language = code ?? "";
        if (ready) Post(SpeechEvent.Availability, LanguageHasModel ? "available" : "unavailable");
    }

    public void SetPhrases(IReadOnlyList<string> list) => phrases = list;

    public bool Start(bool partialResults)
    {
        loop ??= SynchronizationContext.Current;
        if (!LanguageHasModel)
        {
            Post(SpeechEvent.Availability, "unavailable");
            return false;
        }
        if (!ready)
        {
            Post(SpeechEvent.ErrorOnStart, "the recognizer is still loading");
            return false;
        }
        var devices = mic.devices;
        if (devices.Count == 0)
        {
            Post(SpeechEvent.Error, "no microphone");
            return false;
        }
        device = devices[0];
        clip = mic.Start(device, true, 10, CaptureRate);
        if (clip == null)
        {
            Post(SpeechEvent.Error, device + " does not record");
            return false;
        }
        read = 0;
        carry = 0;
        session++;
        work.Add(new Begin(session, phrases));
        IsListening = true;
        pump ??= new Timer(_ => loop?.Post(_ => Pump(), null), null, 40, 40);
        return true;
    }

    /// <summary>Stops listening; what was heard so far becomes the final result.</summary>
    public void Stop()
    {
        if (!IsListening) return;
        Pump();
        End();
        work.Add(new Finish(session));
    }

    private void End()
    {
        IsListening = false;
        if (clip != null) mic.End(device);
        clip = null;
    }

    /// <summary>On the loop: moves the newly captured sound to the decoder, at 16 kHz.</summary>
    private void Pump()
    {
        if (!IsListening || clip == null) return;
        if (!mic.IsRecording(device))
        {
            End();
            Event?.Invoke(SpeechEvent.Error, device + " stopped recording");
            return;
        }
        int write = mic.GetPosition(device);
        int n = clip.samples;
        int count = ((write - read) % n + n) % n;
        if (count == 0) return;
        var src = clip.Samples;
        double step = CaptureRate / (double)Rate;
        var list = new List<short>(count * Rate / CaptureRate + 2);
        double sum = 0;
        double p = carry;
        while (p < count - 1)
        {
            int i = (int)p;
            float f = (float)(p - i);
            float a = src[(read + i) % n], b = src[(read + i + 1) % n];
            float s = a + (b - a) * f;
            sum += s * s;
            list.Add((short)Math.Clamp(s * 32767f, -32768f, 32767f));
            p += step;
        }
        carry = p - (count - 1);
        read = (read + count - 1) % n;
        level = list.Count == 0 ? 0 : (float)Math.Sqrt(sum / list.Count);
        work.Add(new Audio(session, list.ToArray()));
    }

    private void Post(SpeechEvent e, string text)
    {
        if (loop != null) loop.Post(_ => Event?.Invoke(e, text), null);
        else Event?.Invoke(e, text);
    }

    /// <summary>A final result ends the listening, as a phone's recognizer does; on the loop.</summary>
    private void Final(int s, string text)
    {
        loop?.Post(_ =>
        {
            if (s == session && IsListening) End();
            Event?.Invoke(SpeechEvent.EndOfSpeech, "");
            Event?.Invoke(SpeechEvent.FinalResult, text);
        }, null);
    }

    // ---- the decoder thread ----

    private IntPtr ps;
    private IntPtr config;
    private string built = "";

    private void Run()
    {
        int current = -1;
        bool speaking = false;
        string partial = "";
        foreach (var w in work.GetConsumingEnumerable())
        {
            try
            {
                switch (w)
                {
                    case Init i:
                        if (ps == IntPtr.Zero) Load(i.phrases);
                        ready = ps != IntPtr.Zero;
                        Post(SpeechEvent.Authorization, ready ? "authorized" : "denied");
                        if (ready) Post(SpeechEvent.Availability, LanguageHasModel ? "available" : "unavailable");
                        break;
                    case Begin b when ps != IntPtr.Zero:
                        if (current >= 0) Native.ps_end_utt(ps);
                        if (b.phrases != null) Bias(b.phrases);
                        Native.ps_start_utt(ps);
                        current = b.session;
                        speaking = false;
                        partial = "";
                        break;
                    case Audio a when a.session == current && ps != IntPtr.Zero:
                        Native.ps_process_raw(ps, a.samples, (nuint)a.samples.Length, 0, 0);
                        bool now = Native.ps_get_in_speech(ps) != 0;
                        if (now)
                        {
                            speaking = true;
                            string h = Hyp();
                            if (h.Length != 0 && h != partial)
                            {
                                partial = h;
                                Post(SpeechEvent.PartialResult, h);
                            }
                        }
                        else if (speaking)
                        {
                            Native.ps_end_utt(ps);
                            int s = current;
                            current = -1;
                            Final(s, Hyp());
                        }
                        break;
                    case Finish f when f.session == current && ps != IntPtr.Zero:
                        Native.ps_end_utt(ps);
                        current = -1;
                        Final(f.session, speaking ? Hyp() : "");
                        break;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or MarshalDirectiveException or IOException)
            {
                log.Warn("speech: " + e.Message);
                Post(SpeechEvent.Error, e.Message);
            }
        }
    }

    private string Hyp()
    {
        var p = Native.ps_get_hyp(ps, out _);
        return p == IntPtr.Zero ? "" : (Marshal.PtrToStringUTF8(p) ?? "").Trim();
    }

    private void Load(IReadOnlyList<string> list)
    {
        string[] argv =
        [
            "-hmm", Path.Combine(ModelDir, "en-us"),
            "-lm", Path.Combine(ModelDir, "en-us.lm.bin"),
            "-dict", Path.Combine(ModelDir, "cmudict-en-us.dict"),
            "-samprate", Rate.ToString(CultureInfo.InvariantCulture),
            "-logfn", "/dev/null",
        ];
        config = Native.cmd_ln_parse_r(IntPtr.Zero, Native.ps_args(), argv.Length, argv, 1);
        if (config == IntPtr.Zero)
        {
            log.Warn("speech: the recognizer's settings were refused");
            return;
        }
        ps = Native.ps_init(config);
        if (ps == IntPtr.Zero)
        {
            log.Warn("speech: the English model did not load");
            return;
        }
        Bias(list);
        log.Info("speech: pocketsphinx ready");
    }

    /// <summary>Combines the general model with one of the expected phrases; the general model alone when there are none.</summary>
    private void Bias(IReadOnlyList<string> list)
    {
        var all = known.Concat(list).Select(Normalize).Where(p => p.Length != 0).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
        string key = string.Join("\n", all);
        if (key == built) return;
        built = key;
        if (all.Count == 0)
        {
            Native.ps_set_search(ps, "_default");
            return;
        }
        string arpa = Path.Combine(Path.GetTempPath(), $"companion-phrases-{Environment.ProcessId}.arpa");
        File.WriteAllText(arpa, PhraseModel.Arpa(all, word => Native.ps_lookup_word(ps, word) != IntPtr.Zero));
        var lmath = Native.ps_get_logmath(ps);
        var phrasesLm = Native.ngram_model_read(config, arpa, 1, lmath);
        var general = Native.ngram_model_read(config, Path.Combine(ModelDir, "en-us.lm.bin"), 2, lmath);
        File.Delete(arpa);
        if (phrasesLm == IntPtr.Zero || general == IntPtr.Zero)
        {
            log.Warn("speech: the phrase model did not load; the general model listens alone");
            return;
        }
        var set = Native.ngram_model_set_init(config, [phrasesLm, general], ["phrases", "general"], [PhraseWeight, 1 - PhraseWeight], 2);
        if (set == IntPtr.Zero || Native.ps_set_lm(ps, "biased", set) != 0 || Native.ps_set_search(ps, "biased") != 0)
            log.Warn("speech: the combined model was refused; the general model listens alone");
        else log.Info($"speech: {all.Count} expected phrases");
    }

    /// <summary>Lower case words of letters and apostrophes, one space apart.</summary>
    public static string Normalize(string phrase)
    {
        var sb = new StringBuilder();
        foreach (char c in phrase.ToLowerInvariant())
        {
            if (char.IsAsciiLetter(c) || c == '\'') sb.Append(c);
            else if (sb.Length != 0 && sb[^1] != ' ') sb.Append(' ');
        }
        return sb.ToString().Trim();
    }

    public void Dispose()
    {
        pump?.Dispose();
        work.CompleteAdding();
    }

    private static class Native
    {
        private const string Ps = "libpocketsphinx.so.3";
        private const string Sb = "libsphinxbase.so.3";

        public static bool Loads() => NativeLibrary.TryLoad(Ps, out _) && NativeLibrary.TryLoad(Sb, out _);

        [DllImport(Ps)] public static extern IntPtr ps_args();
        [DllImport(Sb)] public static extern IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr defn, int argc, [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string[] argv, int strict);
        [DllImport(Ps)] public static extern IntPtr ps_init(IntPtr config);
        [DllImport(Ps)] public static extern int ps_start_utt(IntPtr ps);
        [DllImport(Ps)] public static extern int ps_process_raw(IntPtr ps, short[] data, nuint n, int noSearch, int fullUtt);
        [DllImport(Ps)] public static extern int ps_end_utt(IntPtr ps);
        [DllImport(Ps)] public static extern IntPtr ps_get_hyp(IntPtr ps, out int score);
        [DllImport(Ps)] public static extern byte ps_get_in_speech(IntPtr ps);
        [DllImport(Ps)] public static extern IntPtr ps_get_logmath(IntPtr ps);
        [DllImport(Ps)] public static extern IntPtr ps_lookup_word(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string word);
        [DllImport(Ps)] public static extern int ps_set_lm(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr lm);
        [DllImport(Ps)] public static extern int ps_set_search(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Sb)] public static extern IntPtr ngram_model_read(IntPtr config, [MarshalAs(UnmanagedType.LPUTF8Str)] string file, int type, IntPtr lmath);
        [DllImport(Sb)] public static extern IntPtr ngram_model_set_init(IntPtr config, IntPtr[] models, [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string[] names, float[] weights, int n);
    }
}
