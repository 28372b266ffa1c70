using System.Text;

namespace Companion.Commands;

/// <summary>
/// Finds the lowest slot whose keyword is contained in a line without comparing the line with every
/// keyword. Each distinct keyword is kept once under a hash of its text with the lowest slot that
/// holds it; a line is looked up window by window, one window length for each length that some
/// keyword has, so the work grows with the line and the number of distinct keyword lengths, not with
/// the number of commands. A hash that matches is always checked against the keyword's text, so the
/// answer is exactly that of comparing the line with each keyword in slot order.
/// </summary>
/// <remarks>
/// Chosen over an automaton of the keywords' letters because it keeps about twenty bytes a keyword
/// beside the keyword's own text, where a letter automaton keeps a node for every letter.
/// </remarks>
public sealed class KeywordIndex
{
    // An odd multiplier: powers of it never become 0 modulo 2^64.
    private const ulong Base = 0x100000001B3UL * 2 + 1;

    private readonly Dictionary<ulong, int> heads = new();
    private readonly List<Entry> entries = new();
    private int[] lengths = [];
    private ulong[] powers = [1];

    private record struct Entry(string Keyword, int Slot, int Next);

    /// <summary>Distinct keywords kept.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// The keywords of slots 0 .. n − 1 as matching compares them (<see cref="Fold"/>ed); null or
    /// empty for a slot that never matches text (empty, or a knock command).
    /// </summary>
    public static KeywordIndex Build(IReadOnlyList<string?> keywords)
    {
        var index = new KeywordIndex();
        for (int i = 0; i < keywords.Count; i++) index.Add(i, keywords[i]);
        return index;
    }

    /// <summary>Adds slot <paramref name="slot"/>'s keyword; a keyword already kept keeps the lower slot.</summary>
    public void Add(int slot, string? keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        ulong h = Hash(keyword);
        if (heads.TryGetValue(h, out int head))
        {
            for (int e = head; e >= 0; e = entries[e].Next)
            {
                if (string.Equals(entries[e].Keyword, keyword, StringComparison.Ordinal))
                {
                    if (slot < entries[e].Slot) entries[e] = entries[e] with { Slot = slot };
                    return;
                }
            }
        }
        else head = -1;
        heads[h] = entries.Count;
        entries.Add(new Entry(keyword, slot, head));
        int at = Array.BinarySearch(lengths, keyword.Length);
        if (at < 0)
        {
            var grown = new int[lengths.Length + 1];
            at = ~at;
            Array.Copy(lengths, grown, at);
            grown[at] = keyword.Length;
            Array.Copy(lengths, at, grown, at + 1, lengths.Length - at);
            lengths = grown;
        }
        if (powers.Length <= keyword.Length)
        {
            var p = new ulong[keyword.Length + 1];
            p[0] = 1;
            for (int i = 1; i < p.Length; i++) p[i] = p[i - 1] * Base;
            powers = p;
        }
    }

    /// <summary>The lowest slot whose keyword <paramref name="line"/> (already folded) contains, or −1.</summary>
    public int Find(string line)
    {
        if (entries.Count == 0 || line.Length == 0) return -1;
        int n = line.Length;
        // Prefix hashes: the hash of line[a..b) is prefix[b] − prefix[a] · Base^(b − a).
        var prefix = n < 512 ? stackalloc ulong[n + 1] : new ulong[n + 1];
        prefix[0] = 0;
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] * Base + line[i];
        int best = int.MaxValue;
        foreach (int len in lengths)
        {
            if (len > n) break;
            ulong pow = powers[len];
            for (int a = 0; a + len <= n; a++)
            {
                if (!heads.TryGetValue(prefix[a + len] - prefix[a] * pow, out int e)) continue;
                for (; e >= 0; e = entries[e].Next)
                {
                    var entry = entries[e];
                    if (entry.Slot < best && entry.Keyword.Length == len && line.AsSpan(a, len).SequenceEqual(entry.Keyword)) best = entry.Slot;
                }
            }
        }
        return best == int.MaxValue ? -1 : best;
    }

    private static ulong Hash(string s)
    {
        ulong h = 0;
        foreach (char c in s) h = h * Base + c;
        return h;
    }

    /// <summary>
    /// A text as lines and keywords are compared: lower-cased (invariant, which is right for English
    /// and Vietnamese) and in Unicode's composed form, so a keyword typed with combining marks
    /// ("a" + U+0300) matches the same word written with precomposed letters ("à"), and the reverse.
    /// </summary>
    public static string Fold(string? text)
    {
        string lower = (text ?? "").ToLowerInvariant();
        try
        {
            return lower.IsNormalized(NormalizationForm.FormC) ? lower : lower.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate has no normal form; such a text is compared as it is.
            return lower;
        }
    }
}
