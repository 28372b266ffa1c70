using System.Text;

namespace Companion.Platform.Ui;

/// <summary>Breaks text into lines that fit a width, the same way headless and in the window.</summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/>; with <paramref name="wrap"/> off only explicit line breaks split it.</summary>
    public static List<string> Lines(string text, float fontSize, float width, bool wrap, ITextMeasurer m, bool bold = false)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0 || m.Measure(paragraph, fontSize, bold) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, fontSize, width, m, bold, result);
        }
        return result;
    }

    private static void WrapParagraph(string p, float fontSize, float width, ITextMeasurer m, bool bold, List<string> into)
    {
        var line = new StringBuilder();
        int i = 0;
        while (i < p.Length)
        {
            // The next breakable piece: a word with its trailing spaces, or one wide character.
            int j = i;
            if (IsBreakAnywhere(p, i))
            {
                j = i + (char.IsSurrogatePair(p, i) ? 2 : 1);
            }
            else
            {
                while (j < p.Length && p[j] != ' ' && !IsBreakAnywhere(p, j)) j++;
                while (j < p.Length && p[j] == ' ') j++;
            }
            string piece = p[i..j];
            string candidate = line + piece;
            if (m.Measure(candidate.TrimEnd(), fontSize, bold) <= width)
            {
                line.Append(piece);
            }
            else if (line.Length > 0)
            {
                into.Add(line.ToString().TrimEnd());
                line.Clear();
                continue; // place the piece on the fresh line
            }
            else
            {
                // A single word wider than the line: break it by characters, in one pass over the
                // word (a word of a million characters must not be copied and measured per line).
                int k = i;
                while (k < j)
                {
                    int step = char.IsSurrogatePair(p, k) ? 2 : 1;
                    if (line.Length > 0 && m.Measure(line.ToString() + p.Substring(k, step), fontSize, bold) > width)
                    {
                        into.Add(line.ToString().TrimEnd());
                        line.Clear();
                        continue;
                    }
                    line.Append(p, k, step);
                    k += step;
                }
            }
            i = j;
        }
        if (line.Length > 0 || into.Count == 0) into.Add(line.ToString().TrimEnd());
    }

    private static bool IsBreakAnywhere(string s, int i)
    {
        int c = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];
        return (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0x20000 && c <= 0x3FFFD);
    }
}
