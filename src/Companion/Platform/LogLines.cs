using System.Text;
using Microsoft.Extensions.Logging;

namespace Companion.Platform;

/// <summary>
/// The app's log calls on any <see cref="ILogger"/>: one line of plain text at a level. The text is
/// never read as a message template, so braces in outside text are just braces.
/// </summary>
public static class LogLines
{
    public static void Info(this ILogger log, string message) => Write(log, LogLevel.Information, message);

    public static void Warn(this ILogger log, string message) => Write(log, LogLevel.Warning, message);

    public static void Error(this ILogger log, string message) => Write(log, LogLevel.Error, message);

    private static void Write(ILogger log, LogLevel level, string message)
    {
        if (log.IsEnabled(level)) log.Log(level, default, message, null, static (text, _) => text);
    }

    /// <summary>
    /// <paramref name="text"/> safe to write as part of one log line: line breaks, terminal escape
    /// sequences and the other control characters, and the characters that reorder or break lines
    /// on screen, are written as <c>\n</c>, <c>\r</c>, <c>\t</c> or <c>\u001B</c>; a backslash
    /// itself as <c>\\</c>, so an escape written out by the text is not mistaken for one.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\\' => "\\\\",
                _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < ' ' || c == '\\' || (c >= '\u007F' && c <= '\u009F')
        || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
