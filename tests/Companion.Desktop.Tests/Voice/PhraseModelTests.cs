/*
 * Feeds the same phrase lists to PhraseSet and PhraseModel and to the plain reference in Before,
 * and demands identical text for the ARPA model, the taught grammar and the grammar with one
 * phrase per sound. Built goes through Read, Pick and then the writers, in that order, since the
 * lists written are the ones read after Pick. Before has no cap on taught phrases, so the
 * comparisons use short lists and the cap has a test of its own.
 */
using System.Globalization;
using System.Text;
using Companion.Desktop.Services;
using CsCheck;

namespace Companion.Desktop.Tests.Voice;

/// <summary>
/// The phrase model and grammars built in one pass hold the same text as the whole-list way they
/// were built before (kept here as the reference): the same phrases biased, in the same order.
/// </summary>
public sealed class PhraseModelTests
{
    // A small dictionary: words it cannot say ("zz", "xq") keep their phrases out of the model.
    private static readonly Dictionary<string, string[]> Lexicon = new(StringComparer.Ordinal)
    {
        ["thank"] = ["TH", "AE", "NG", "K"], ["you"] = ["Y", "UW"], ["u"] = ["Y", "UW"], ["play"] = ["P", "L", "EY"],
        ["music"] = ["M", "Y", "UW", "Z", "IH", "K"], ["stop"] = ["S", "T", "AA", "P"], ["good"] = ["G", "UH", "D"],
        ["night"] = ["N", "AY", "T"], ["knight"] = ["N", "AY", "T"], ["keyword"] = ["K", "IY", "W", "ER", "D"],
        ["number"] = ["N", "AH", "M", "B", "ER"], ["don't"] = ["D", "OW", "N", "T"], ["a"] = ["AH"],
    };

    /// <summary>
    /// Null marks a word that cannot be said. The lookup is ordinal, so a word must already be in
    /// lower case, as Normalize leaves it.
    /// </summary>
    private static string[]? PhonesOf(ReadOnlySpan<char> w) =>
        Lexicon.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(w, out var p) ? p : null;

    private static readonly string[] Known = ["Thank you", "thank u", "play music", "stop", "good  night", "", "zz top"];

    /// <summary>
    /// Digits are dropped, so both numbered entries become "keyword number zz": one duplicate, and
    /// unsayable. The others try capitals, a curly apostrophe, closing punctuation, a blank phrase
    /// and two phrases that sound alike.
    /// </summary>
    private static readonly string[] Fixture =
    [
        "Keyword number 1 zz", "Keyword number 2 zz", "GOOD NIGHT", "good knight", "Don’t stop", "thank u",
        "play music!", "  ", "stop", "a", "keyword number", "xq play",
    ];

    [Fact]
    public void The_model_and_the_grammars_are_what_the_whole_list_way_made()
    {
        var (arpa, taught, grammar) = Built(Known, Fixture);
        var (oldArpa, oldTaught, oldGrammar) = Before.Built(Known, Fixture);
        Assert.Equal(oldArpa, arpa);
        Assert.Equal(oldTaught, taught);
        Assert.Equal(oldGrammar, grammar);
        // The fixture shows what it should: unsayable phrases left out, one spelling per sound, taught first.
        Assert.Contains("public <phrase> = good night | good knight | don't stop | thank u | play music | stop | a | keyword number ;", taught);
        // "thank you" and the taught "thank u" share the phones TH AE NG K Y UW; taught phrases
        // claim a sound first, so the known spelling drops out.
        Assert.DoesNotContain("thank you", grammar);
        Assert.DoesNotContain("zz", arpa);
        Assert.Contains("-99.0000\t<s>", arpa);
    }

    [Fact]
    public void Any_phrases_build_as_before_and_the_stamp_follows_what_is_built()
    {
        string[] pieces = ["thank", "you", "u", "play", "music", "stop", "good", "night", "knight", "zz", "A", " ", "  ", "’", "'", "1", "É", "\u0130", "\u212A"];
        var gen = Gen.Int[0, pieces.Length - 1].Array[0, 6].Select(ix => string.Concat(ix.Select(i => pieces[i])));
        Gen.Select(gen.Array[0, 8], gen.Array[0, 12]).Sample((known, taught) =>
        {
            Assert.Equal(Before.Built(known, taught), Built(known, taught));
            foreach (var p in known.Concat(taught)) Assert.Equal(Before.Normalize(p), PhraseSet.Normalize(p));
            // The same set is stamped alike however it is spelt and repeated; another set differs.
            var a = PhraseSet.Read(known, taught);
            // The second variant is not assumed to differ, since the generator can itself produce
            // "good good"; the assertion ties equal stamps to equal lists in both directions.
            foreach (var b in new[] { PhraseSet.Read(known.Reverse(), taught.Concat(taught).Select(t => t.ToUpperInvariant())), PhraseSet.Read(known, taught.Append("good good")) })
                Assert.Equal(a.All.SequenceEqual(b.All) && a.TaughtAll.SequenceEqual(b.TaughtAll), a.Stamp.SequenceEqual(b.Stamp));
        }, iter: 300);
    }

    [Fact]
    public void Past_the_cap_the_oldest_taught_phrases_leave_the_searches_and_the_known_ones_stay()
    {
        // Every word sayable, each with a sound of its own.
        static string[]? Say(ReadOnlySpan<char> w) => [w.ToString().ToUpperInvariant()];
        // Phrases of letters only ("phrase ba", "phrase bb"...): the normaliser keeps letters.
        static string P(int i) => "phrase " + string.Concat(i.ToString(CultureInfo.InvariantCulture).Select(d => (char)('a' + d - '0')));
        // With "good night" added there are 251 phrases too many, so P(0) to P(250) must go and
        // P(251) is the oldest kept. Each digit becomes its own letter, 250 giving "phrase cfa",
        // so no two phrases merge when normalised.
        int count = PhraseSet.MostTaughtHeard + 250;
        var taught = Enumerable.Range(0, count).Select(P).Append("good night").ToList();
        var set = PhraseSet.Read(["good night", "play music"], taught);
        set.Pick(Say);

        Assert.Equal(PhraseSet.MostTaughtHeard, set.Taught.Count);
        Assert.Equal(count + 1 - PhraseSet.MostTaughtHeard, set.TaughtLeftOut);
        // The newest are kept, the oldest go, from the taught search, the grammar and the phrase model alike.
        Assert.Equal("good night", set.Taught[^1]);
        Assert.Equal(P(count - 1), set.Taught[^2]);
        foreach (var list in new[] { set.Taught, set.BySound, set.Sayable })
        {
            Assert.DoesNotContain(P(0), list);
            Assert.DoesNotContain(P(250), list);
            Assert.Contains(P(251), list);
        }
        Assert.Contains("play music", set.Sayable);
        Assert.Contains("play music", set.BySound);
        // "good night" is both known and taught and counts once; only "play music" comes on top of
        // the capped taught phrases.
        Assert.Equal(PhraseSet.MostTaughtHeard + 1, set.Sayable.Count);

        // Under the cap nothing is left out.
        var few = PhraseSet.Read(["play music"], [P(1), P(2)]);
        few.Pick(Say);
        Assert.Equal(0, few.TaughtLeftOut);
        Assert.Equal([P(1), P(2)], few.Taught);
        Assert.Equal(3, few.Sayable.Count);
    }

    [Fact]
    public void No_sayable_phrase_still_makes_a_model_of_the_sentence_marks()
    {
        Assert.Equal(Before.Arpa([], _ => true), PhraseModel.Arpa([], _ => true));
        Assert.Equal(Before.Arpa(["zz top"], w => PhonesOf(w) != null), PhraseModel.Arpa(["zz top"], w => PhonesOf(w) != null));
        // The two entries are the sentence marks, put in when no phrase is left to count.
        Assert.Contains("ngram 1=2\n", PhraseModel.Arpa(["zz top"], w => PhonesOf(w) != null));
    }

    private static (string Arpa, string Taught, string Grammar) Built(IEnumerable<string> known, IEnumerable<string> taught)
    {
        var set = PhraseSet.Read(known, taught);
        set.Pick(PhonesOf);
        var arpa = new StringWriter(CultureInfo.InvariantCulture);
        // Pick has already left the unsayable phrases out, so each word is accepted here; the
        // reference filters inside Arpa instead.
        PhraseModel.Write(arpa, set.Sayable, _ => true);
        return (arpa.ToString(), Jsgf(set.Taught), Jsgf(set.BySound));
    }

    private static string Jsgf(IEnumerable<string> phrases)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        PhraseSet.WriteJsgf(w, phrases);
        return w.ToString();
    }

    /// <summary>How the model and grammars were built from the whole list at once.</summary>
    private static class Before
    {
        public static (string Arpa, string Taught, string Grammar) Built(IEnumerable<string> known, IReadOnlyList<string> list)
        {
            // The ordinal sort fixes the order in which known phrases follow the taught ones in
            // the by-sound grammar; the model sorts its own entries.
            var all = known.Concat(list).Select(Normalize).Where(p => p.Length != 0).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
            bool Sayable(string p) => p.Split(' ').All(w => PhonesOf(w) != null);
            var taughtList = list.Select(Normalize).Where(p => p.Length != 0 && Sayable(p)).Distinct().ToList();
            var bySound = new Dictionary<string, string>(StringComparer.Ordinal);
            // TryAdd keeps the first phrase for each phone string, so taught ones go in first:
            // "good night" stays and the later "good knight", also G UH D N AY T, is dropped.
            foreach (var p in taughtList.Concat(all.Where(Sayable)))
                bySound.TryAdd(string.Join(' ', p.Split(' ').SelectMany(w => PhonesOf(w) ?? [w])), p);
            return (Arpa(all, w => PhonesOf(w) != null), Jsgf(taughtList), Jsgf(bySound.Values));
        }

        private static string Jsgf(IEnumerable<string> phrases) =>
            "#JSGF V1.0;\ngrammar phrases;\npublic <phrase> = " + string.Join(" | ", phrases) + " ;\n";

        /// <summary>
        /// Keeps ASCII letters, and an apostrophe only when it does not start a word; a run of
        /// anything else becomes one space. "Don’t  stop 1!" gives "don't stop", and a phrase
        /// without letters gives an empty string, which callers filter out.
        /// </summary>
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

        /// <summary>
        /// Counts words and neighbouring pairs, then writes log10 probabilities with back-off
        /// weights. A pair seen c times after a word seen n times with t different followers gets c
        /// / (n + t), which leaves t / (n + t) for back-off.
        /// </summary>
        public static string Arpa(IEnumerable<string> phrases, Func<string, bool> known)
        {
            var uni = new Dictionary<string, int>(StringComparer.Ordinal);
            var bi = new Dictionary<(string, string), int>();
            foreach (var phrase in phrases)
            {
                var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // One unknown word discards the whole phrase before anything is counted, so its
                // other words leave no trace either.
                if (words.Length == 0 || !words.All(known)) continue;
                var seq = new List<string> { "<s>" };
                seq.AddRange(words);
                seq.Add("</s>");
                foreach (var w in seq) uni[w] = uni.GetValueOrDefault(w) + 1;
                for (int i = 0; i + 1 < seq.Count; i++) bi[(seq[i], seq[i + 1])] = bi.GetValueOrDefault((seq[i], seq[i + 1])) + 1;
            }
            if (uni.Count == 0)
            {
                uni["<s>"] = 1;
                uni["</s>"] = 1;
            }
            var followers = bi.Keys.GroupBy(k => k.Item1).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
            // Adds one to each count so that rare words keep some weight; the start mark's
            // occurrences are left out because it is never predicted. For the lone phrase "stop"
            // the total is 2 + 3 = 5, and "stop" gets log10(2/5) = -0.3979.
            double total = uni.Where(kv => kv.Key != "<s>").Sum(kv => kv.Value) + uni.Count;
            string F(double v) => v.ToString("0.0000", CultureInfo.InvariantCulture);
            var sb = new StringBuilder();
            sb.Append("\\data\\\n");
            sb.Append("ngram 1=").Append(uni.Count).Append('\n');
            sb.Append("ngram 2=").Append(bi.Count).Append("\n\n\\1-grams:\n");
            foreach (var (w, c) in uni.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                double p = w == "<s>" ? -99 : Math.Log10((c + 1) / total);
                int t = followers.GetValueOrDefault(w);
                // No followers means a weight of 1, written as 0, and avoids the logarithm of
                // zero. "stop" seen once with one follower gets log10(1/2) = -0.3010.
                double back = t == 0 ? 0 : Math.Log10(t / (double)(uni[w] + t));
                sb.Append(F(p)).Append('\t').Append(w);
                // Nothing follows the end mark, so its line has no back-off column.
                if (w != "</s>") sb.Append('\t').Append(F(back));
                sb.Append('\n');
            }
            sb.Append("\n\\2-grams:\n");
            // Sorting on both words makes the text independent of the order in which the phrases
            // were counted.
            foreach (var ((a, b), c) in bi.OrderBy(kv => kv.Key.Item1, StringComparer.Ordinal).ThenBy(kv => kv.Key.Item2, StringComparer.Ordinal))
            {
                int t = followers[a];
                sb.Append(F(Math.Log10(c / (double)(uni[a] + t)))).Append('\t').Append(a).Append(' ').Append(b).Append('\n');
            }
            sb.Append("\n\\end\\\n");
            return sb.ToString();
        }
    }
}
