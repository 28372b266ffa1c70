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
/// server's known phrases, song titles), so those win where the sound is ambiguous; the finished
/// utterance is then matched against those phrases as a grammar, and a phrase that accounts for
/// the sound is taken as it is (<see cref="PhraseChoice"/>). The end of an utterance is found by
/// the decoder's voice activity; the final result ends the listening.
/// Languages without a model report that recognition is not available. The model (some 160 MB
/// once loaded) loads when listening first starts, not when the app asks for access; the sound
/// heard meanwhile waits in the decoder's queue.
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
    // Read on the decoder thread when the model loads (the server's phrases come from its content files).
    private readonly Lazy<string[]> known;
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
    private Resampler resampler = new(CaptureRate);
    private float level;
    private int session;

    private abstract record Work;
    private sealed record Init(IReadOnlyList<string> Phrases) : Work;
    private sealed record Begin(int Session, IReadOnlyList<string>? Phrases) : Work;
    private sealed record Audio(int Session, short[] Samples) : Work;
    private sealed record Finish(int Session) : Work;

    private PocketSphinxRecognizer(IMicrophone mic, ILog log, IEnumerable<string> known)
    {
        this.mic = mic;
        this.log = log;
        this.known = new Lazy<string[]>(() => known.ToArray());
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
        // The knock detector may be recording already: hear from now on, at the capture's own rate.
        read = mic.GetPosition(device);
        resampler = new Resampler(clip.frequency, Rate);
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
            // The device went away: nothing of ours to end.
            clip = null;
            IsListening = false;
            Event?.Invoke(SpeechEvent.Error, device + " stopped recording");
            return;
        }
        int write = mic.GetPosition(device);
        int n = clip.samples;
        int count = ((write - read) % n + n) % n;
        if (count == 0) return;
        var src = clip.Samples;
        var fresh = new float[count];
        for (int i = 0; i < count; i++) fresh[i] = src[(read + i) % n];
        read = (read + count) % n;
        var pcm = resampler.Push(fresh);
        double sum = 0;
        foreach (var v in pcm) sum += v / 32768.0 * (v / 32768.0);
        level = pcm.Length == 0 ? level : (float)Math.Sqrt(sum / pcm.Length);
        if (pcm.Length == 0) return;
        work.Add(new Audio(session, pcm));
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
    private bool failed;

    /// <summary>Loads the model on the first listening; a model that does not load refuses this and every later one.</summary>
    private bool Loaded(IReadOnlyList<string> list)
    {
        Load(list);
        if (ps != IntPtr.Zero) return true;
        failed = true;
        ready = false;
        loop?.Post(_ =>
        {
            End();
            Event?.Invoke(SpeechEvent.Error, "the English model did not load");
        }, null);
        return false;
    }

    private void Run()
    {
        int current = -1;
        bool speaking = false;
        string partial = "";
        var heard = new List<short>();
        foreach (var w in work.GetConsumingEnumerable())
        {
            try
            {
                switch (w)
                {
                    case Init:
                        // Create found the library and the model files; the model itself waits for the first listening.
                        ready = !failed;
                        Post(SpeechEvent.Authorization, ready ? "authorized" : "denied");
                        if (ready) Post(SpeechEvent.Availability, LanguageHasModel ? "available" : "unavailable");
                        break;
                    case Begin b when !failed:
                        if (ps == IntPtr.Zero && !Loaded(b.Phrases ?? phrases)) break;
                        if (current >= 0) Native.ps_end_utt(ps);
                        if (b.Phrases != null) Bias(b.Phrases);
                        Native.ps_start_utt(ps);
                        current = b.Session;
                        speaking = false;
                        partial = "";
                        heard.Clear();
                        break;
                    case Audio a when a.Session == current && ps != IntPtr.Zero:
                        Native.ps_process_raw(ps, a.Samples, (nuint)a.Samples.Length, 0, 0);
                        heard.AddRange(a.Samples);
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
                            Final(s, Decide(heard.ToArray(), Hyp()));
                        }
                        break;
                    case Finish f when f.Session == current && ps != IntPtr.Zero:
                        Native.ps_end_utt(ps);
                        current = -1;
                        Final(f.Session, speaking ? Decide(heard.ToArray(), Hyp()) : "");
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
        // Context-free phones and a narrower beam: the loop is only a yardstick, it must be quick.
        Native.cmd_ln_set_int_r(config, "-allphone_ci", 1);
        double beam = Native.cmd_ln_float_r(config, "-beam"), pbeam = Native.cmd_ln_float_r(config, "-pbeam");
        Native.cmd_ln_set_float_r(config, "-beam", 1e-20);
        Native.cmd_ln_set_float_r(config, "-pbeam", 1e-20);
        has_loop = Native.ps_set_allphone_file(ps, "loop", Path.Combine(ModelDir, "en-us-phone.lm.bin")) == 0;
        Native.cmd_ln_set_float_r(config, "-beam", beam);
        Native.cmd_ln_set_float_r(config, "-pbeam", pbeam);
        Native.cmd_ln_set_int_r(config, "-allphone_ci", 0);
        Bias(list);
        log.Info("speech: pocketsphinx ready");
    }

    /// <summary>Combines the general model with one of the expected phrases; the general model alone when there are none.</summary>
    private void Bias(IReadOnlyList<string> list)
    {
        var all = known.Value.Concat(list).Select(Normalize).Where(p => p.Length != 0).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
        // The taught keywords have a search of their own, so they count apart.
        string key = string.Join("\n", all) + "\n\n" + string.Join("\n", list.Select(Normalize));
        if (key == built) return;
        built = key;
        has_grammar = false;
        has_taught = false;
        search = "_default";
        if (all.Count == 0)
        {
            Native.ps_set_search(ps, search);
            return;
        }
        bool Sayable(string p) => p.Split(' ').All(w => Native.ps_lookup_word(ps, w) != IntPtr.Zero);
        var taughtList = list.Select(Normalize).Where(p => p.Length != 0 && Sayable(p)).Distinct().ToList();
        // Phrases that sound the same ("thank you", "thank u") are one; a taught spelling wins.
        var bySound = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in taughtList.Concat(all.Where(Sayable)))
            bySound.TryAdd(string.Join(' ', Phones(p)), p);
        // A wide beam: with few paths to follow the search is cheap, and a narrow one can lose every path.
        double beam = Native.cmd_ln_float_r(config, "-beam"), pbeam = Native.cmd_ln_float_r(config, "-pbeam"), wbeam = Native.cmd_ln_float_r(config, "-wbeam");
        const double wide = 1e-80;
        Native.cmd_ln_set_float_r(config, "-beam", wide);
        Native.cmd_ln_set_float_r(config, "-pbeam", wide);
        Native.cmd_ln_set_float_r(config, "-wbeam", wide);
        has_taught = taughtList.Count != 0 && Native.ps_set_jsgf_string(ps, "taught", Jsgf(taughtList)) == 0;
        has_grammar = bySound.Count != 0 && Native.ps_set_jsgf_string(ps, "grammar", Jsgf(bySound.Values)) == 0;
        Native.cmd_ln_set_float_r(config, "-beam", beam);
        Native.cmd_ln_set_float_r(config, "-pbeam", pbeam);
        Native.cmd_ln_set_float_r(config, "-wbeam", wbeam);
        string arpa = Path.Combine(Path.GetTempPath(), $"companion-phrases-{Environment.ProcessId}.arpa");
        File.WriteAllText(arpa, PhraseModel.Arpa(all, word => Native.ps_lookup_word(ps, word) != IntPtr.Zero));
        var lmath = Native.ps_get_logmath(ps);
        var phrasesLm = Native.ngram_model_read(config, arpa, 1, lmath);
        // The decoder's own general model, shared rather than read from the file a second time.
        var general = Native.ps_get_lm(ps, "_default");
        general = general != IntPtr.Zero ? Native.ngram_model_retain(general) : Native.ngram_model_read(config, Path.Combine(ModelDir, "en-us.lm.bin"), 2, lmath);
        File.Delete(arpa);
        if (phrasesLm == IntPtr.Zero || general == IntPtr.Zero)
        {
            log.Warn("speech: the phrase model did not load; the general model listens alone");
            Native.ps_set_search(ps, search);
            return;
        }
        var set = Native.ngram_model_set_init(config, [phrasesLm, general], ["phrases", "general"], [PhraseWeight, 1 - PhraseWeight], 2);
        if (set == IntPtr.Zero || Native.ps_set_lm(ps, "biased", set) != 0 || Native.ps_set_search(ps, "biased") != 0)
        {
            log.Warn("speech: the combined model was refused; the general model listens alone");
            Native.ps_set_search(ps, search);
        }
        else
        {
            search = "biased";
            log.Info($"speech: {all.Count} expected phrases");
        }
    }

    private static string Jsgf(IEnumerable<string> phrases) =>
        "#JSGF V1.0;\ngrammar phrases;\npublic <phrase> = " + string.Join(" | ", phrases) + " ;\n";

    /// <summary>
    /// Recognises one whole utterance on the caller's thread, through the same decoder and the
    /// same expected phrases as listening does (for measurements and tests; not while listening).
    /// </summary>
    public string DecodeOnce(float[] mono, int rate)
    {
        if (ps == IntPtr.Zero) Load(phrases);
        if (ps == IntPtr.Zero) return "";
        Bias(phrases);
        var pcm = Resampler.Convert(mono, rate, Rate);
        return Decide(pcm, "");
    }

    private string search = "_default";
    private bool has_grammar;
    private bool has_taught;
    private bool has_loop;
    private readonly Dictionary<string, string[]> phones = new(StringComparer.Ordinal);

    /// <summary>How the last utterance was heard: each decode's words (for measurements).</summary>
    public string LastDecision { get; private set; } = "";

    /// <summary>
    /// The whole utterance decoded by the open model, then by the taught keywords and by every
    /// expected phrase, beside a free phone loop; <see cref="PhraseChoice"/> picks.
    /// </summary>
    private string Decide(short[] pcm, string open)
    {
        if (pcm.Length == 0) return open;
        // Once the whole utterance is there, the decoder hears it better than while it came in.
        open = Search(search, pcm).Text;
        if (!has_grammar || !has_loop)
        {
            LastDecision = open;
            return open;
        }
        var loop = Search("loop", pcm);
        var taught = has_taught ? Search("taught", pcm) : default;
        var any = Search("grammar", pcm);
        Native.ps_set_search(ps, search);
        int speech = PhraseChoice.SpeechFrames(pcm);
        var t = new PhraseChoice.Candidate(taught.Text ?? "", taught.Score, Phones(taught.Text ?? "").Length);
        var a = new PhraseChoice.Candidate(any.Text ?? "", any.Score, Phones(any.Text ?? "").Length);
        string chosen = PhraseChoice.Choose(open, t, a, loop.Score, loop.Frames, speech);
        LastDecision = $"open \"{open}\", taught \"{t.Text}\", any \"{a.Text}\"";
        return chosen;
    }

    private (string Text, long Score, int Frames) Search(string name, short[] pcm)
    {
        if (Native.ps_set_search(ps, name) != 0) return ("", 0, 0);
        Native.ps_start_utt(ps);
        Native.ps_process_raw(ps, pcm, (nuint)pcm.Length, 0, 1);
        Native.ps_end_utt(ps);
        return (Hyp(), AcousticScore(), Native.ps_get_n_frames(ps));
    }

    /// <summary>The acoustic score of the best path, silence included.</summary>
    private long AcousticScore()
    {
        long total = 0;
        for (var seg = Native.ps_seg_iter(ps); seg != IntPtr.Zero; seg = Native.ps_seg_next(seg))
        {
            Native.ps_seg_prob(seg, out int ascr, out _, out _);
            total += ascr;
        }
        return total;
    }

    private string[] Phones(string text)
    {
        var list = new List<string>();
        foreach (var w in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!phones.TryGetValue(w, out var ph))
            {
                var p = Native.ps_lookup_word(ps, w);
                ph = p == IntPtr.Zero ? [w] : (Marshal.PtrToStringUTF8(p) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                phones[w] = ph;
            }
            list.AddRange(ph);
        }
        return list.ToArray();
    }

    /// <summary>Lower case words of letters and apostrophes, one space apart.</summary>
    public static string Normalize(string phrase)
    {
        var sb = new StringBuilder();
        foreach (char c in phrase.ToLowerInvariant())
        {
            if (char.IsAsciiLetter(c)) sb.Append(c);
            else if ((c is '\'' or '\u2019') && sb.Length != 0 && sb[^1] != ' ') sb.Append('\'');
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
        [DllImport(Ps)] public static extern int ps_set_jsgf_string(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string jsgf);
        [DllImport(Ps)] public static extern int ps_set_search(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Ps)] public static extern int ps_set_allphone_file(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);
        [DllImport(Ps)] public static extern IntPtr ps_seg_iter(IntPtr ps);
        [DllImport(Ps)] public static extern IntPtr ps_seg_next(IntPtr seg);
        [DllImport(Ps)] public static extern int ps_seg_prob(IntPtr seg, out int ascr, out int lscr, out int lback);
        [DllImport(Ps)] public static extern int ps_get_n_frames(IntPtr ps);
        [DllImport(Sb)] public static extern void cmd_ln_set_int_r(IntPtr config, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, long value);
        [DllImport(Sb)] public static extern void cmd_ln_set_float_r(IntPtr config, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, double value);
        [DllImport(Sb)] public static extern double cmd_ln_float_r(IntPtr config, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Ps)] public static extern IntPtr ps_get_lm(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Sb)] public static extern IntPtr ngram_model_retain(IntPtr model);
        [DllImport(Sb)] public static extern IntPtr ngram_model_read(IntPtr config, [MarshalAs(UnmanagedType.LPUTF8Str)] string file, int type, IntPtr lmath);
        [DllImport(Sb)] public static extern IntPtr ngram_model_set_init(IntPtr config, IntPtr[] models, [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string[] names, float[] weights, int n);
    }
}
