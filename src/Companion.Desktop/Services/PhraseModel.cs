using System.Globalization;
using System.Text;

namespace Companion.Desktop.Services;

/// <summary>A small bigram language model (ARPA text) of the phrases the app expects to hear.</summary>
public static class PhraseModel
{
    /// <param name="phrases">normalised phrases: lower-case words one space apart</param>
    /// <param name="known">whether the recognizer's dictionary can say a word; phrases with other words are left out</param>
    public static string Arpa(IEnumerable<string> phrases, Func<string, bool> known)
    {
        var uni = new Dictionary<string, int>(StringComparer.Ordinal);
        var bi = new Dictionary<(string, string), int>();
        foreach (var phrase in phrases)
        {
            var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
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
        // Witten-Bell: a word's followers share c/(c+T) of its mass, the rest backs off.
        var followers = bi.Keys.GroupBy(k => k.Item1).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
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
            double back = t == 0 ? 0 : Math.Log10(t / (double)(uni[w] + t));
            sb.Append(F(p)).Append('\t').Append(w);
            if (w != "</s>") sb.Append('\t').Append(F(back));
            sb.Append('\n');
        }
        sb.Append("\n\\2-grams:\n");
        foreach (var ((a, b), c) in bi.OrderBy(kv => kv.Key.Item1, StringComparer.Ordinal).ThenBy(kv => kv.Key.Item2, StringComparer.Ordinal))
        {
            int t = followers[a];
            sb.Append(F(Math.Log10(c / (double)(uni[a] + t)))).Append('\t').Append(a).Append(' ').Append(b).Append('\n');
        }
        sb.Append("\n\\end\\\n");
        return sb.ToString();
    }
}
