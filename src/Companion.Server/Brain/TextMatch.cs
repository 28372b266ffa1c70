/*
 * Brings text to one plain form and compares phrases in it, so that case, accents and punctuation
 * do not matter. Both arguments of ContainsPhrase must have gone through Normalize, since it
 * compares characters exactly and takes a single space as the word border.
 */
using System.Globalization;
using System.Text;

namespace Companion.Server.Brain;

/// <summary>Line normalisation for matching: lower case, no accents, words separated by one space.</summary>
public static class TextMatch
{
    public static string Normalize(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var d = text.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        // Starting as if a space had been written drops leading separators, and a run of them
        // gives one space: " Tên, mình!" becomes "ten minh".
        var space = true;
        foreach (var ch in d)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (cat == UnicodeCategory.NonSpacingMark) continue;
            // Unicode does not decompose this letter into a base and a mark, so it is replaced by
            // hand.
            var c = ch == 'đ' ? 'd' : ch;
            if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
                space = false;
            }
            else if (!space)
            {
                sb.Append(' ');
                space = true;
            }
        }
        if (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
        return sb.ToString();
    }

    /// <summary>True when the normalised phrase occurs in the normalised line as whole words.</summary>
    public static bool ContainsPhrase(string normalizedLine, string normalizedPhrase)
    {
        if (normalizedPhrase.Length == 0 || normalizedLine.Length < normalizedPhrase.Length) return false;
        var i = 0;
        while ((i = normalizedLine.IndexOf(normalizedPhrase, i, StringComparison.Ordinal)) >= 0)
        {
            var end = i + normalizedPhrase.Length;
            if ((i == 0 || normalizedLine[i - 1] == ' ') && (end == normalizedLine.Length || normalizedLine[end] == ' ')) return true;
            // A hit inside a word moves the search on by one character: "art" in "cart art" fails
            // at 1 and succeeds at 5.
            i++;
        }
        return false;
    }

    public static bool HasLetter(string s)
    {
        foreach (var c in s)
            if (char.IsLetter(c)) return true;
        return false;
    }
}
