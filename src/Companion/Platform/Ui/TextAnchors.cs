namespace Companion.Platform.Ui;

/// <summary>The horizontal and vertical fractions of a <see cref="TextAnchor"/> (0 left/top, 1 right/bottom).</summary>
public static class TextAnchors
{
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;

    public static float Vertical(TextAnchor a) => ((int)a / 3) * 0.5f;
}
