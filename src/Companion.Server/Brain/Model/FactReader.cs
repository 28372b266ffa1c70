/*
 * Finds a name and likes in what a user typed, using English and Vietnamese patterns whose group v
 * captures the words after the phrase. Read runs the patterns and passes each match to Value,
 * which shortens it or rejects it; BrainMemory stores the resulting pairs by their kind, "name" or
 * "like".
 */
using System.Text.RegularExpressions;

namespace Companion.Server.Brain.Model;

/// <summary>Facts a user tells about themselves in a line: a name ("my name is Alex", "tên tôi là An") and likes.</summary>
public static partial class FactReader
{
    public const int MaxValue = 40;

    /// <summary>
    /// The value runs up to the next punctuation mark, and a match that takes over 100 ms throws,
    /// which Read catches.
    /// </summary>
    [GeneratedRegex(@"\b(?:my name is|my name's|call me|i am called|i'm called)\s+(?<v>[^.,!?;:]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 100)]
    private static partial Regex EnglishName();

    [GeneratedRegex(@"\bi (?:really )?(?:like|love|enjoy)\s+(?<v>[^.,!?;:]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 100)]
    private static partial Regex EnglishLike();

    [GeneratedRegex(@"(?:tên (?:tôi|mình|em|tớ|anh|chị) là|(?:tôi|mình|em|tớ) tên là|gọi (?:tôi|mình|em|tớ) là)\s+(?<v>[^.,!?;:]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 100)]
    private static partial Regex VietnameseName();

    [GeneratedRegex(@"(?:tôi|mình|em|tớ) (?:rất )?(?:thích|yêu|mê)\s+(?<v>[^.,!?;:]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 100)]
    private static partial Regex VietnameseLike();

    public static IEnumerable<(string Kind, string Value)> Read(string line)
    {
        // Accented letters can arrive as a letter plus separate marks; composing them lets the
        // Vietnamese patterns match.
        var text = line.Normalize(System.Text.NormalizationForm.FormC);
        var found = new List<(string, string)>();
        try
        {
            // At most one name per line: English is tried first, and Vietnamese only if that gave
            // nothing usable.
            foreach (var r in new[] { EnglishName(), VietnameseName() })
                if (r.Match(text) is { Success: true } m && Value(m, words: 3) is { } name) { found.Add(("name", name)); break; }
            foreach (var r in new[] { EnglishLike(), VietnameseLike() })
                foreach (Match m in r.Matches(text))
                    if (Value(m, words: 6) is { } like) found.Add(("like", like));
        }
        catch (RegexMatchTimeoutException)
        {
        }
        // After a time-out this still holds the facts found before it.
        return found;
    }

    private static string? Value(Match m, int words)
    {
        var parts = m.Groups["v"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return null;
        var v = string.Join(' ', parts.Take(words));
        if (v.Length > MaxValue) v = v[..MaxValue].TrimEnd();
        return v.Any(char.IsLetter) ? v : null;
    }
}
