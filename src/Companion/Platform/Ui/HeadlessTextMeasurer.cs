namespace Companion.Platform.Ui;

/// <summary>
/// Deterministic metrics for headless runs: every character is half the font size wide
/// (wide East Asian characters a full size), a line is 1.3 font sizes.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float Measure(string text, float fontSize, bool bold = false)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n') continue;
            w += IsWide(c) ? fontSize : fontSize * 0.5f;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    private static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0x20000 && c <= 0x3FFFD);
}
