using System.Globalization;
using System.Runtime.InteropServices;

namespace Companion.Desktop.Services;

/// <summary>A small bigram language model (ARPA text) of the phrases the app expects to hear.</summary>
public static class PhraseModel
{
    private const int Start = 0;
    private const int End = 1;

    /// <summary>The model as one text (small sets; the recognizer writes it to its file with <see cref="Write"/>).</summary>
    public static string Arpa(IEnumerable<string> phrases, Func<string, bool> known)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        Write(text, phrases, w => known(w.ToString()));
        return text.ToString();
    }

    /// <summary>
    /// Writes the model as it is counted: words are numbered once, so a hundred thousand phrases
    /// cost a count per distinct word and per distinct pair, not a string per word.
    /// </summary>
    /// <param name="phrases">normalised phrases: lower-case words one space apart</param>
    /// <param name="known">whether the recognizer's dictionary can say a word; phrases with other words are left out</param>
    public static void Write(TextWriter to, IEnumerable<string> phrases, Func<ReadOnlySpan<char>, bool> known)
    {
        var names = new List<string> { "<s>", "</s>" };
        var ids = new Dictionary<string, int>(StringComparer.Ordinal) { ["<s>"] = Start, ["</s>"] = End };
        var idOf = ids.GetAlternateLookup<ReadOnlySpan<char>>();
        var uni = new List<int> { 0, 0 };
        var bi = new Dictionary<long, int>();
        var words = new List<int>();
        foreach (var phrase in phrases)
        {
            var text = phrase.AsSpan();
            bool any = false, all = true;
            foreach (var r in text.Split(' '))
            {
                if (text[r].IsEmpty) continue;
                any = true;
                if (!known(text[r]))
                {
                    all = false;
                    break;
                }
            }
            if (!any || !all) continue;
            words.Clear();
            words.Add(Start);
            foreach (var r in text.Split(' '))
            {
                var w = text[r];
                if (w.IsEmpty) continue;
                if (!idOf.TryGetValue(w, out int id))
                {
                    id = names.Count;
                    string s = w.ToString();
                    names.Add(s);
                    ids[s] = id;
                    uni.Add(0);
                }
                words.Add(id);
            }
            words.Add(End);
            foreach (int w in words) uni[w]++;
            for (int i = 0; i + 1 < words.Count; i++)
            {
                ref int c = ref CollectionsMarshal.GetValueRefOrAddDefault(bi, Pair(words[i], words[i + 1]), out _);
                c++;
            }
        }
        if (uni[Start] == 0)
        {
            uni[Start] = 1;
            uni[End] = 1;
        }
        // Witten-Bell: a word's followers share c/(c+T) of its mass, the rest backs off.
        var followers = new int[names.Count];
        foreach (var k in bi.Keys) followers[(int)(k >> 32)]++;
        double total = uni.Count;
        for (int i = 0; i < uni.Count; i++)
        {
            if (i != Start) total += uni[i];
        }
        var order = Enumerable.Range(0, names.Count).ToArray();
        Array.Sort(order, (a, b) => string.CompareOrdinal(names[a], names[b]));
        var rank = new int[names.Count];
        for (int i = 0; i < order.Length; i++) rank[order[i]] = i;

        to.Write("\\data\\\n");
        to.Write("ngram 1=");
        to.Write(names.Count.ToString(CultureInfo.InvariantCulture));
        to.Write('\n');
        to.Write("ngram 2=");
        to.Write(bi.Count.ToString(CultureInfo.InvariantCulture));
        to.Write("\n\n\\1-grams:\n");
        foreach (int w in order)
        {
            int c = uni[w];
            double p = w == Start ? -99 : Math.Log10((c + 1) / total);
            int t = followers[w];
            double back = t == 0 ? 0 : Math.Log10(t / (double)(uni[w] + t));
            Number(to, p);
            to.Write('\t');
            to.Write(names[w]);
            if (w != End)
            {
                to.Write('\t');
                Number(to, back);
            }
            to.Write('\n');
        }
        to.Write("\n\\2-grams:\n");
        var pairs = bi.Keys.ToArray();
        Array.Sort(pairs, (x, y) =>
        {
            int a = rank[(int)(x >> 32)].CompareTo(rank[(int)(y >> 32)]);
            return a != 0 ? a : rank[(int)x].CompareTo(rank[(int)y]);
        });
        foreach (long k in pairs)
        {
            int a = (int)(k >> 32), b = (int)k;
            Number(to, Math.Log10(bi[k] / (double)(uni[a] + followers[a])));
            to.Write('\t');
            to.Write(names[a]);
            to.Write(' ');
            to.Write(names[b]);
            to.Write('\n');
        }
        to.Write("\n\\end\\\n");
    }

    private static long Pair(int a, int b) => ((long)a << 32) | (uint)b;

    private static void Number(TextWriter to, double v)
    {
        Span<char> s = stackalloc char[32];
        if (v.TryFormat(s, out int n, "0.0000", CultureInfo.InvariantCulture)) to.Write(s[..n]);
        else to.Write(v.ToString("0.0000", CultureInfo.InvariantCulture));
    }
}
