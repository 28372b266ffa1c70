using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Companion.Desktop.Services;

/// <summary>
/// The second yardstick of <see cref="PhraseChoice"/>: any sequence of the general model's
/// likeliest English words, on a decoder of its own (the acoustic model and a dictionary of those
/// words only, a few MB), so that it decodes a finished utterance at the same time as the
/// recognizer's decoder runs the phrase searches.
/// </summary>
internal sealed class WordLoop : IDisposable
{
    /// <summary>How many of the general model's likeliest words the loop holds.</summary>
    public const int Size = 2000;

    /// <summary>Words follow each other freely; their count weighs little, so the acoustic fit decides.</summary>
    public const double LanguageWeight = 1;

    private static string[]? commonWords;

    private IntPtr ps;

    private WordLoop(IntPtr ps) => this.ps = ps;

    /// <summary>
    /// The loop, or null when it does not load. <paramref name="main"/> is the recognizer's decoder:
    /// its general model tells which words are likeliest, its dictionary how they are said. Call
    /// with the native library's loading lock held.
    /// </summary>
    public static WordLoop? Create(IntPtr main, string hmm, int rate)
    {
        var words = CommonWords(main);
        if (words.Length == 0) return null;
        string dir = Path.Combine(Path.GetTempPath(), $"companion-words-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string dict = Path.Combine(dir, "words.dict"), jsgf = Path.Combine(dir, "words.gram");
            var sb = new StringBuilder();
            foreach (var w in words) sb.Append(w).Append(' ').Append(Marshal.PtrToStringUTF8(PocketSphinxNative.ps_lookup_word(main, w))).Append('\n');
            File.WriteAllText(dict, sb.ToString());
            File.WriteAllText(jsgf, "#JSGF V1.0;\ngrammar words;\npublic <loop> = <word>+ ;\n<word> = " + string.Join(" | ", words) + " ;\n");
            string[] argv =
            [
                "-hmm", hmm, "-dict", dict, "-jsgf", jsgf,
                "-samprate", rate.ToString(CultureInfo.InvariantCulture),
                "-lw", LanguageWeight.ToString(CultureInfo.InvariantCulture),
            ];
            var config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), argv.Length, argv, 1);
            if (config == IntPtr.Zero) return null;
            var ps = PocketSphinxNative.ps_init(config);
            return ps == IntPtr.Zero ? null : new WordLoop(ps);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The general model's likeliest words that the dictionary can say, read once per process.</summary>
    private static string[] CommonWords(IntPtr main)
    {
        if (commonWords != null) return commonWords;
        var general = PocketSphinxNative.ps_get_lm(main, "_default");
        if (general == IntPtr.Zero) return [];
        int n = Marshal.ReadInt32(PocketSphinxNative.ngram_model_get_counts(general));
        var scored = new List<(int Prob, string Word)>(n);
        for (int wid = 0; wid < n; wid++)
        {
            var w = Marshal.PtrToStringUTF8(PocketSphinxNative.ngram_word(general, wid)) ?? "";
            if (w.Length == 0 || !w.All(c => char.IsAsciiLetterLower(c) || c == '\'')) continue;
            if (PocketSphinxNative.ps_lookup_word(main, w) == IntPtr.Zero) continue;
            scored.Add((PocketSphinxNative.ngram_ng_prob(general, wid, IntPtr.Zero, 0, out _), w));
        }
        return commonWords = scored.OrderByDescending(x => x.Prob).ThenBy(x => x.Word, StringComparer.Ordinal).Take(Size).Select(x => x.Word).ToArray();
    }

    /// <summary>
    /// A whole utterance, decoded at once (its mean level known from start to end, as the phrase
    /// searches have it: decoding while the sound comes in guesses it and scores less evenly).
    /// Safe beside the recognizer's own decoder: this one is apart, and one utterance at a time.
    /// </summary>
    public PocketSphinxRecognizer.Decode Hear(short[] pcm)
    {
        lock (this)
        {
            if (ps == IntPtr.Zero || PocketSphinxNative.ps_start_utt(ps) != 0) return PocketSphinxRecognizer.Decode.None;
            PocketSphinxNative.ps_process_raw(ps, pcm, (nuint)pcm.Length, 0, 1);
            PocketSphinxNative.ps_end_utt(ps);
            return PocketSphinxRecognizer.Result(ps);
        }
    }

    public void Dispose()
    {
        lock (this)
        {
            if (ps != IntPtr.Zero) PocketSphinxNative.ps_free(ps);
            ps = IntPtr.Zero;
        }
    }
}
