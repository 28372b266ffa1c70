using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// Offline speech recognition with Debian's pocketsphinx and its English model, fed by the
/// microphone service (so also by <c>--microphone FILE.wav</c>). Each 20 ms of sound goes through
/// speexdsp's noise suppression and voice detector, and <see cref="SpeechEndpointer"/> decides
/// where an utterance starts and ends against the noise floor of the room. The general language
/// model is combined with a small one made from the phrases this app expects (taught keywords,
/// the server's known phrases, song titles), so those win where the sound is ambiguous; the
/// finished utterance is then matched against those phrases as a grammar, and a phrase that
/// accounts for the sound is taken as it is (<see cref="PhraseChoice"/>). A final result ends the
/// listening; an utterance heard as nothing is reported and listening goes on.
/// Languages without a model report that recognition is not available. The model (some 160 MB
/// once loaded) loads in the background when the app asks for access at its start, if a
/// microphone is there (else when listening first starts); sound heard before it is ready waits
/// in the decoder's queue.
/// </summary>
public sealed class PocketSphinxRecognizer : ISpeechRecognizer, IDisposable
{
    public const string ModelDir = "/usr/share/pocketsphinx/model/en-us";
    private const int Rate = 16000;
    private const int CaptureRate = 44100;

    /// <summary>Share of the expected phrases' model in the combined one.</summary>
    public const float PhraseWeight = 0.9f;

    private readonly IMicrophone mic;
    private readonly ILogger log;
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
    private sealed record Init(IReadOnlyList<string> Phrases, bool Preload) : Work;
    private sealed record Begin(int Session, IReadOnlyList<string>? Phrases) : Work;
    private sealed record Audio(int Session, short[] Samples) : Work;
    private sealed record Finish(int Session) : Work;

    private PocketSphinxRecognizer(IMicrophone mic, ILogger log, IEnumerable<string> known)
    {
        this.mic = mic;
        this.log = log;
        this.known = new Lazy<string[]>(() => known.ToArray());
        worker = new Thread(Run) { IsBackground = true, Name = "speech" };
        worker.Start();
    }

    /// <summary>The recognizer when pocketsphinx and its English model are installed; null otherwise.</summary>
    public static PocketSphinxRecognizer? Create(IMicrophone mic, ILogger log, IEnumerable<string> knownPhrases)
    {
        if (!File.Exists(Path.Combine(ModelDir, "en-us.lm.bin")) || !PocketSphinxNative.Loads())
        {
            log.Info("speech: pocketsphinx or its English model is not installed");
            return null;
        }
        return new PocketSphinxRecognizer(mic, log, knownPhrases);
    }

    public bool ExistsOnDevice => true;

    /// <summary>The model is in memory (loaded at start with a microphone, else when listening first starts).</summary>
    public bool HasModel => ps != IntPtr.Zero;

    public bool IsAuthorized => ready;

    public bool IsListening { get; private set; }

    /// <summary>Sound or a decision still waits on the decoder thread (for measurements: the next utterance starts clean).</summary>
    public bool Busy => work.Count != 0 || Volatile.Read(ref working) != 0;

    private int working;

    public float Level => IsListening ? level : 0;

    public event Action<SpeechEvent, string>? Event;

    private bool LanguageHasModel => language.Length == 0 || language.StartsWith("en", StringComparison.OrdinalIgnoreCase);

    public void RequestAccess()
    {
        loop ??= SynchronizationContext.Current;
        // With no microphone nothing can be heard: the model's memory waits until listening starts.
        work.Add(new Init(phrases, Preload: mic.devices.Count > 0));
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

    /// <summary>
    /// A final result ends the listening, as a phone's recognizer does; an utterance heard as
    /// nothing is reported and listening goes on. On the loop.
    /// </summary>
    private void Final(int s, string text, bool ends)
    {
        loop?.Post(_ =>
        {
            if (ends && s == session && IsListening) End();
            Event?.Invoke(SpeechEvent.EndOfSpeech, "");
            Event?.Invoke(SpeechEvent.FinalResult, text);
        }, null);
    }

    // ---- the decoder thread ----

    private IntPtr ps;
    private SpeexPreprocessor? speex;
    private IntPtr config;
    private byte[] built = [];
    private IReadOnlyList<string>? biasedFrom;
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

    /// <summary>One listening's sound on the decoder thread: the frame being filled, the endpointer, the utterance so far.</summary>
    private sealed class Hearing
    {
        public readonly short[] Frame = new short[SpeechEndpointer.FrameSamples];
        public int Filled;
        // The noise floor and the suppressor's noise estimate carry over between listenings: it is the same room.
        public SpeechEndpointer Endpointer = new();
        public readonly Queue<short[]> Preroll = new();
        public readonly List<short> Heard = new();
        public string Partial = "";

        public void Reset()
        {
            Endpointer = new SpeechEndpointer();
            Preroll.Clear();
            Heard.Clear();
            Filled = 0;
            Partial = "";
        }
    }

    private void Run()
    {
        int current = -1;
        var h = new Hearing();
        foreach (var w in work.GetConsumingEnumerable())
        {
            Volatile.Write(ref working, 1);
            try
            {
                switch (w)
                {
                    case Init i:
                        // Ready at once: sound heard before the model has loaded waits in this queue.
                        ready = !failed;
                        Post(SpeechEvent.Authorization, ready ? "authorized" : "denied");
                        if (ready) Post(SpeechEvent.Availability, LanguageHasModel ? "available" : "unavailable");
                        // Loaded now, off the loop, so the first utterance is answered like the others.
                        if (ready && i.Preload && ps == IntPtr.Zero) Loaded(i.Phrases);
                        break;
                    case Begin b when !failed:
                        if (ps == IntPtr.Zero && !Loaded(b.Phrases ?? phrases)) break;
                        if (h.Endpointer.InSpeech) PocketSphinxNative.ps_end_utt(ps);
                        if (b.Phrases != null) Bias(b.Phrases);
                        current = b.Session;
                        h.Reset();
                        break;
                    case Audio a when a.Session == current && ps != IntPtr.Zero:
                        foreach (var text in Push(h, a.Samples)) Final(current, text, ends: text.Length != 0);
                        break;
                    case Finish f when f.Session == current && ps != IntPtr.Zero:
                        current = -1;
                        Final(f.Session, Flush(h), ends: true);
                        break;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or MarshalDirectiveException or IOException)
            {
                log.Warn("speech: " + e.Message);
                Post(SpeechEvent.Error, e.Message);
            }
            Volatile.Write(ref working, 0);
        }
        speex?.Dispose();
        wordLoop?.Dispose();
    }

    /// <summary>Sound at 16 kHz into the listening: the words of each utterance it ended.</summary>
    private List<string> Push(Hearing h, short[] samples)
    {
        var ended = new List<string>();
        foreach (var v in samples)
        {
            h.Frame[h.Filled++] = v;
            if (h.Filled < h.Frame.Length) continue;
            h.Filled = 0;
            if (Frame(h.Frame, h.Endpointer, h.Preroll, h.Heard, ref h.Partial) is { } text)
            {
                ended.Add(text);
                h.Heard.Clear();
                h.Partial = "";
            }
        }
        return ended;
    }

    /// <summary>Listening stopped: the words of an utterance still under way, else nothing.</summary>
    private string Flush(Hearing h)
    {
        if (!h.Endpointer.InSpeech) return "";
        PocketSphinxNative.ps_end_utt(ps);
        return Decide(h.Heard.ToArray(), Hyp());
    }

    /// <summary>
    /// Hears a whole recording on the caller's thread as a listening would (noise suppression,
    /// endpointer, the same decision), with the expected phrases already set; each utterance's
    /// decision, in order (for measurements; not while listening).
    /// </summary>
    public List<Decision> HearOnce(float[] mono, int rate)
    {
        if (ps == IntPtr.Zero) Load(phrases);
        if (ps == IntPtr.Zero) return [];
        Bias(phrases);
        var h = new Hearing();
        var decisions = new List<Decision>();
        var pcm = Resampler.Convert(mono, rate, Rate);
        // A frame at a time: each utterance's decision is read before the next one's.
        for (int at = 0; at + SpeechEndpointer.FrameSamples <= pcm.Length; at += SpeechEndpointer.FrameSamples)
        {
            if (Push(h, pcm[at..(at + SpeechEndpointer.FrameSamples)]).Count != 0) decisions.Add(Last);
        }
        bool under = h.Endpointer.InSpeech;
        Flush(h);
        if (under) decisions.Add(Last);
        return decisions;
    }

    /// <summary>
    /// One 20 ms frame: the endpointer decides on its noise-suppressed copy; the utterance goes to
    /// the decoder as it comes (for the words shown while speaking). The finished utterance's words
    /// when this frame ended one, else null.
    /// </summary>
    private string? Frame(short[] raw, SpeechEndpointer endpointer, Queue<short[]> preroll, List<short> heard, ref string partial)
    {
        var clean = (short[])raw.Clone();
        bool voice = speex?.Run(clean) ?? false;
        // The decoder hears the sound as it came: its own noise removal and the phone loop's
        // yardstick cope with a room better than with what the suppressor leaves of the words.
        var fed = (short[])raw.Clone();
        var state = endpointer.Push(voice, SpeechEndpointer.EnergyDb(clean));
        switch (state)
        {
            case SpeechEndpointer.State.Quiet:
                preroll.Enqueue(fed);
                while (preroll.Count > SpeechEndpointer.PreRollFrames) preroll.Dequeue();
                return null;
            case SpeechEndpointer.State.Started:
                PocketSphinxNative.ps_start_utt(ps);
                foreach (var f in preroll) Feed(f, heard);
                preroll.Clear();
                Feed(fed, heard);
                return null;
            case SpeechEndpointer.State.Speech:
                Feed(fed, heard);
                string h = Hyp();
                if (h.Length != 0 && h != partial)
                {
                    partial = h;
                    Post(SpeechEvent.PartialResult, h);
                }
                return null;
            case SpeechEndpointer.State.Dropped:
                // A knock, a cough: too short to be words, and not worth a word on the card.
                PocketSphinxNative.ps_end_utt(ps);
                return null;
            default:
                Feed(fed, heard);
                PocketSphinxNative.ps_end_utt(ps);
                return Decide(heard.ToArray(), Hyp());
        }
    }

    private void Feed(short[] f, List<short> heard)
    {
        PocketSphinxNative.ps_process_raw(ps, f, (nuint)f.Length, 0, 0);
        heard.AddRange(f);
    }

    private string Hyp()
    {
        var p = PocketSphinxNative.ps_get_hyp(ps, out _);
        return p == IntPtr.Zero ? "" : (Marshal.PtrToStringUTF8(p) ?? "").Trim();
    }

    // The native library's log file is one for the whole process: a decoder given "-logfn" closes
    // the one before, which another decoder may be writing to. It is set once, and decoders load
    // one at a time (tests and the benchmark run several in one process).
    private static readonly object NativeLoad = new();
    private static bool logSet;

    private void Load(IReadOnlyList<string> list)
    {
        lock (NativeLoad)
        {
            Load(list, logSet ? [] : ["-logfn", "/dev/null"]);
            logSet = true;
        }
    }

    private void Load(IReadOnlyList<string> list, string[] logArgs)
    {
        string[] argv =
        [
            "-hmm", Path.Combine(ModelDir, "en-us"),
            "-lm", Path.Combine(ModelDir, "en-us.lm.bin"),
            "-dict", Path.Combine(ModelDir, "cmudict-en-us.dict"),
            "-samprate", Rate.ToString(CultureInfo.InvariantCulture),
            .. logArgs,
        ];
        config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), argv.Length, argv, 1);
        if (config == IntPtr.Zero)
        {
            log.Warn("speech: the recognizer's settings were refused");
            return;
        }
        ps = PocketSphinxNative.ps_init(config);
        if (ps == IntPtr.Zero)
        {
            log.Warn("speech: the English model did not load");
            return;
        }
        // Context-free phones and a narrower beam: the loop is only a yardstick, it must be quick.
        PocketSphinxNative.cmd_ln_set_int_r(config, "-allphone_ci", 1);
        double beam = PocketSphinxNative.cmd_ln_float_r(config, "-beam"), pbeam = PocketSphinxNative.cmd_ln_float_r(config, "-pbeam");
        PocketSphinxNative.cmd_ln_set_float_r(config, "-beam", 1e-20);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-pbeam", 1e-20);
        has_loop = PocketSphinxNative.ps_set_allphone_file(ps, "loop", Path.Combine(ModelDir, "en-us-phone.lm.bin")) == 0;
        PocketSphinxNative.cmd_ln_set_float_r(config, "-beam", beam);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-pbeam", pbeam);
        PocketSphinxNative.cmd_ln_set_int_r(config, "-allphone_ci", 0);
        wordLoop = WordLoop.Create(ps, Path.Combine(ModelDir, "en-us"), Rate);
        Bias(list);
        speex = SpeexPreprocessor.Create(SpeechEndpointer.FrameSamples, Rate);
        log.Info("speech: pocketsphinx ready" + (speex != null ? ", speexdsp suppresses the noise" : ", without noise suppression (libspeexdsp1 is not installed)"));
    }

    /// <summary>Combines the general model with one of the expected phrases; the general model alone when there are none.</summary>
    private void Bias(IReadOnlyList<string> list)
    {
        // The same list again holds the same phrases: a hundred thousand taught keywords are not read again.
        if (ReferenceEquals(list, biasedFrom)) return;
        // The taught keywords have a search of their own, so they count apart. The list is read
        // once (it may be a hundred thousand keywords read from the store) and not kept.
        var set = PhraseSet.Read(known.Value, list);
        biasedFrom = list;
        if (set.Stamp.AsSpan().SequenceEqual(built))
        {
            if (set.TaughtRead >= ManyPhrases) GiveBack();
            return;
        }
        built = set.Stamp;
        has_grammar = false;
        has_taught = false;
        search = "_default";
        if (set.All.Count == 0)
        {
            PocketSphinxNative.ps_set_search(ps, search);
            return;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Phrases that sound the same ("thank you", "thank u") are one; a taught spelling wins.
        set.Pick(WordPhonesOf);
        // A wide beam: with few paths to follow the search is cheap, and a narrow one can lose every path.
        double beam = PocketSphinxNative.cmd_ln_float_r(config, "-beam"), pbeam = PocketSphinxNative.cmd_ln_float_r(config, "-pbeam"), wbeam = PocketSphinxNative.cmd_ln_float_r(config, "-wbeam");
        const double wide = 1e-80;
        PocketSphinxNative.cmd_ln_set_float_r(config, "-beam", wide);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-pbeam", wide);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-wbeam", wide);
        has_taught = set.Taught.Count != 0 && SetGrammar("taught", set.Taught);
        has_grammar = set.BySound.Count != 0 && SetGrammar("grammar", set.BySound);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-beam", beam);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-pbeam", pbeam);
        PocketSphinxNative.cmd_ln_set_float_r(config, "-wbeam", wbeam);
        long grammars = watch.ElapsedMilliseconds;
        string arpa = TempFile("arpa");
        using (var file = new StreamWriter(arpa)) PhraseModel.Write(file, set.Sayable, _ => true);
        var lmath = PocketSphinxNative.ps_get_logmath(ps);
        var phrasesLm = PocketSphinxNative.ngram_model_read(config, arpa, 1, lmath);
        // The decoder's own general model, shared rather than read from the file a second time.
        var general = PocketSphinxNative.ps_get_lm(ps, "_default");
        general = general != IntPtr.Zero ? PocketSphinxNative.ngram_model_retain(general) : PocketSphinxNative.ngram_model_read(config, Path.Combine(ModelDir, "en-us.lm.bin"), 2, lmath);
        File.Delete(arpa);
        if (phrasesLm == IntPtr.Zero || general == IntPtr.Zero)
        {
            log.Warn("speech: the phrase model did not load; the general model listens alone");
            PocketSphinxNative.ps_set_search(ps, search);
            return;
        }
        var models = PocketSphinxNative.ngram_model_set_init(config, [phrasesLm, general], ["phrases", "general"], [PhraseWeight, 1 - PhraseWeight], 2);
        if (models == IntPtr.Zero || PocketSphinxNative.ps_set_lm(ps, "biased", models) != 0 || PocketSphinxNative.ps_set_search(ps, "biased") != 0)
        {
            log.Warn("speech: the combined model was refused; the general model listens alone");
            PocketSphinxNative.ps_set_search(ps, search);
        }
        else
        {
            search = "biased";
            string left = set.TaughtLeftOut > 0 ? $", the newest {PhraseSet.MostTaughtHeard}: {set.TaughtLeftOut} older ones are matched when typed only" : "";
            log.Info($"speech: {set.All.Count} expected phrases ({set.Taught.Count} taught ones it can say{left}; grammars {grammars} ms, phrase model {watch.ElapsedMilliseconds - grammars} ms)");
        }
        if (set.TaughtRead >= ManyPhrases) GiveBack();
    }

    // One file per model: recognizers in one process (tests, the benchmark) build theirs at once.
    private static string TempFile(string kind) =>
        Path.Combine(Path.GetTempPath(), $"companion-phrases-{Environment.ProcessId}-{Guid.NewGuid():N}.{kind}");

    /// <summary>A grammar of the phrases, written to a file as it is made rather than held in one string.</summary>
    private bool SetGrammar(string name, IEnumerable<string> phrases)
    {
        string path = TempFile("gram");
        try
        {
            using (var file = new StreamWriter(path)) PhraseSet.WriteJsgf(file, phrases);
            return PocketSphinxNative.ps_set_jsgf_file(ps, name, path) == 0;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Taught phrases from which the memory of building the model is given back at once.</summary>
    private const int ManyPhrases = 10_000;

    /// <summary>
    /// After a model of many phrases: what building it took goes back to the system now (it is a
    /// one-off, on this thread) instead of staying committed to the managed heap for later.
    /// </summary>
    private void GiveBack()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        log.Info($"speech: the phrases' work gave back {(before - GC.GetGCMemoryInfo().TotalCommittedBytes) >> 20} MB in {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>The dictionary's phones of a word, asked of the decoder once per word; null when it cannot say it.</summary>
    private string[]? WordPhonesOf(ReadOnlySpan<char> word)
    {
        var lookup = phones.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(word, out var ph)) return ph;
        string w = word.ToString();
        var p = PocketSphinxNative.ps_lookup_word(ps, w);
        ph = p == IntPtr.Zero ? null : (Marshal.PtrToStringUTF8(p) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        phones[w] = ph;
        return ph;
    }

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
    private WordLoop? wordLoop;
    // Each word's phones as the dictionary has them; null for a word it does not have.
    private readonly Dictionary<string, string[]?> phones = new(StringComparer.Ordinal);

    /// <summary>One search's best path over the utterance.</summary>
    /// <param name="Score">its acoustic score, silence included</param>
    public readonly record struct Decode(string Text, long Score, int Frames, PhraseChoice.Segment[] Segments)
    {
        public static readonly Decode None = new("", 0, 0, []);
    }

    /// <summary>How an utterance was heard: each decode's words and scores, and what was chosen.</summary>
    /// <param name="PhoneLoop">the free phone loop (its phones and score)</param>
    /// <param name="WordLoop">the free word loop, when it was decoded</param>
    /// <param name="Speech">10 ms frames loud enough to be speech</param>
    /// <param name="Milliseconds">how long the decision took, after the end of the utterance</param>
    /// <param name="Streamed">the open model's words as decoded while the sound came in</param>
    /// <param name="OpenMilliseconds">of which the open model's second decode</param>
    /// <param name="SearchTimes">milliseconds each search took</param>
    public sealed record Decision(string Open, PhraseChoice.Candidate Taught, PhraseChoice.Candidate Any, Decode PhoneLoop, Decode? WordLoop, int Speech, string Chosen, double Milliseconds = 0, string Streamed = "", double OpenMilliseconds = 0, string SearchTimes = "")
    {
        public override string ToString()
        {
            string Gaps(PhraseChoice.Candidate c) => FormattableString.Invariant(
                $"{PhraseChoice.Below(c.Score, PhoneLoop.Score, PhoneLoop.Frames):0.0}/f{(WordLoop is { } w ? $" words {PhraseChoice.Below(c.Score, w.Score, PhoneLoop.Frames):0.0}/f" : "")} {Speech / (double)Math.Max(1, c.Phones):0.0}/ph");
            return $"open \"{Open}\", taught \"{Taught.Text}\" {Gaps(Taught)}, any \"{Any.Text}\" {Gaps(Any)}";
        }
    }

    /// <summary>How the last utterance was heard (for measurements).</summary>
    public Decision Last { get; private set; } = new("", default, default, Decode.None, null, 0, "");

    public string LastDecision => Last.ToString();

    /// <summary>Decode the word loop on every utterance, not only when a phrase of several words needs it (for measurements).</summary>
    public bool DecodesEveryLoop { get; set; }

    /// <summary>
    /// The whole utterance decoded by the taught keywords and by every expected phrase, beside a
    /// free phone loop and, when a phrase of several words could be taken, a free word loop;
    /// <see cref="PhraseChoice"/> picks. Only when no phrase accounts for the sound is it decoded
    /// again by the open model (the slow part), for the words of a chat line.
    /// </summary>
    private string Decide(short[] pcm, string streamed)
    {
        if (pcm.Length == 0) return streamed;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        SearchTimes = "";
        string? chosen = null;
        PhraseChoice.Candidate t = default, a = default;
        Decode loop = Decode.None;
        Decode? words = null;
        int speech = 0;
        // The word loop has a decoder of its own: it runs beside the phrase searches.
        var wordsHeard = wordLoop != null && has_grammar && has_loop ? Task.Run(() => wordLoop.Hear(pcm)) : null;
        if (has_grammar && has_loop)
        {
            loop = Search("loop", pcm);
            var taught = has_taught ? Search("taught", pcm) : Decode.None;
            var any = Search("grammar", pcm);
            speech = PhraseChoice.SpeechFrames(pcm);
            t = new PhraseChoice.Candidate(taught.Text, taught.Score, Phones(taught.Text).Length, taught.Segments);
            a = new PhraseChoice.Candidate(any.Text, any.Score, Phones(any.Text).Length, any.Segments);
            chosen = PhraseChoice.Pick(t, a, new(loop.Score, null, loop.Frames), speech);
            // The word loop only ever refuses a phrase of several words: read only for one.
            if (wordsHeard != null && (DecodesEveryLoop || chosen?.Contains(' ', StringComparison.Ordinal) == true))
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                words = wordsHeard.Result;
                SearchTimes += FormattableString.Invariant($"words-wait:{waited.Elapsed.TotalMilliseconds:0} ");
                chosen = PhraseChoice.Pick(t, a, new(loop.Score, words.Value.Score, loop.Frames), speech);
            }
        }
        double openMs = 0;
        string open = "";
        if (chosen == null)
        {
            // Once the whole utterance is there, the decoder hears it better than while it came in.
            var before = watch.Elapsed.TotalMilliseconds;
            open = Search(search, pcm).Text;
            openMs = watch.Elapsed.TotalMilliseconds - before;
            chosen = open;
        }
        PocketSphinxNative.ps_set_search(ps, search);
        Last = new(open, t, a, loop, words, speech, chosen, watch.Elapsed.TotalMilliseconds, streamed, openMs, SearchTimes);
        return chosen;
    }

    /// <summary>Milliseconds each search of the last decision took (for measurements).</summary>
    public string SearchTimes { get; private set; } = "";

    private Decode Search(string name, short[] pcm)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try { return SearchOnce(name, pcm); }
        finally { SearchTimes += FormattableString.Invariant($"{name}:{watch.Elapsed.TotalMilliseconds:0} "); }
    }

    private Decode SearchOnce(string name, short[] pcm)
    {
        if (PocketSphinxNative.ps_set_search(ps, name) != 0) return Decode.None;
        PocketSphinxNative.ps_start_utt(ps);
        PocketSphinxNative.ps_process_raw(ps, pcm, (nuint)pcm.Length, 0, 1);
        PocketSphinxNative.ps_end_utt(ps);
        return Result(ps);
    }

    /// <summary>A finished utterance's best path: its words (or phones) with their frames and acoustic scores, silence included.</summary>
    internal static Decode Result(IntPtr ps)
    {
        var list = new List<PhraseChoice.Segment>();
        for (var seg = PocketSphinxNative.ps_seg_iter(ps); seg != IntPtr.Zero; seg = PocketSphinxNative.ps_seg_next(seg))
        {
            PocketSphinxNative.ps_seg_prob(seg, out int ascr, out _, out _);
            PocketSphinxNative.ps_seg_frames(seg, out int start, out int end);
            var word = PocketSphinxNative.ps_seg_word(seg);
            list.Add(new(word == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(word) ?? "", start, end, ascr));
        }
        var hyp = PocketSphinxNative.ps_get_hyp(ps, out _);
        string text = hyp == IntPtr.Zero ? "" : (Marshal.PtrToStringUTF8(hyp) ?? "").Trim();
        return new(text, list.Sum(g => (long)g.Score), PocketSphinxNative.ps_get_n_frames(ps), list.ToArray());
    }

    /// <summary>The dictionary's phones of a phrase (for measurements).</summary>
    public IReadOnlyList<string> PhonesOf(string text) => ps == IntPtr.Zero ? [] : Phones(text);

    private string[] Phones(string text)
    {
        var list = new List<string>();
        foreach (var w in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (WordPhonesOf(w) is { } ph) list.AddRange(ph);
            else list.Add(w);
        }
        return list.ToArray();
    }

    /// <summary>Lower case words of letters and apostrophes, one space apart.</summary>
    public static string Normalize(string phrase) => PhraseSet.Normalize(phrase);

    public void Dispose()
    {
        pump?.Dispose();
        work.CompleteAdding();
    }
}
