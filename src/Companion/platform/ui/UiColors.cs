/*
 * Holds the shared fallback colours: Ui's builders use them when the caller passes none, and
 * controls such as Slider start from them.
 */
namespace Companion.Platform.Ui;

/// <summary>The toolkit's default colours (a soft, light phone look).</summary>
public static class UiColors
{
    public static readonly Rgba Text = Rgba.Hex("#1E2430");
    public static readonly Rgba TextSecondary = Rgba.Hex("#6B7280");
    public static readonly Rgba Placeholder = Rgba.Hex("#9AA1AE");
    public static readonly Rgba Card = Rgba.Hex("#FFFFFFEB");
    public static readonly Rgba Surface = Rgba.Hex("#E9ECF2");
    public static readonly Rgba Field = Rgba.Hex("#F4F5F8");
    public static readonly Rgba Border = Rgba.Hex("#D5D9E2");
    public static readonly Rgba Highlight = Rgba.Hex("#FF6B9A");
    public static readonly Rgba Dim = new(0, 0, 0, 140);
    /// <summary>
    /// Repeats Highlight's digits with a further pair, so a change to Highlight has to be made here
    /// too.
    /// </summary>
    public static readonly Rgba Selection = Rgba.Hex("#FF6B9A55");
}
