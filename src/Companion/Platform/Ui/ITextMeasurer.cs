namespace Companion.Platform.Ui;

/// <summary>
/// Text metrics for layout. The window measures with its real font; tests use
/// <see cref="HeadlessTextMeasurer"/>, so wrapping is computed by the same code in both.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="fontSize"/> (canvas units).</summary>
    float Measure(string text, float fontSize, bool bold = false);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}
