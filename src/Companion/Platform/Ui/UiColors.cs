namespace Companion.Platform.Ui;

/// <summary>The toolkit's default colours (a soft, light phone look).</summary>
public static class UiColors
{
    public static readonly Rgba Text = Rgba.Hex("#1E2430");
    /// <summary>Dark enough to read at 4.5:1 on the grey surfaces, not only on white.</summary>
    public static readonly Rgba TextSecondary = Rgba.Hex("#5A616E");
    public static readonly Rgba Placeholder = Rgba.Hex("#9AA1AE");
    public static readonly Rgba Card = Rgba.Hex("#FFFFFFEB");
    public static readonly Rgba Surface = Rgba.Hex("#E9ECF2");
    public static readonly Rgba Field = Rgba.Hex("#F4F5F8");
    public static readonly Rgba Border = Rgba.Hex("#D5D9E2");
    public static readonly Rgba Highlight = Rgba.Hex("#FF6B9A");
    public static readonly Rgba Dim = new(0, 0, 0, 140);
    public static readonly Rgba Selection = Rgba.Hex("#FF6B9A55");

    /// <summary>Relative luminance (0 black, 1 white), as contrast ratios are computed.</summary>
    public static double Luminance(Rgba c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// A highlight colour deep enough to carry text: its own hue darkened until white text on it, and it
    /// as text on the light surfaces (white, <see cref="Surface"/>), reach 4.5:1.
    /// </summary>
    public static Rgba Deep(Rgba c)
    {
        var d = c;
        for (int i = 0; i < 40 && Luminance(d) > 0.14; i++)
            d = new Rgba((byte)(d.R * 0.94), (byte)(d.G * 0.94), (byte)(d.B * 0.94), c.A);
        return d;
    }

    /// <summary>Black or white, whichever reads better on <paramref name="fill"/> (always at least 4.5:1).</summary>
    public static Rgba On(Rgba fill) => Luminance(fill) > 0.179 ? Rgba.Black : Rgba.White;

    /// <summary>
    /// Gives <paramref name="e"/> the highlight colour: a text, or a fill that carries text, takes its
    /// <see cref="Deep"/> shade so the words stay readable; bars, discs, sliders and icons take it as chosen.
    /// </summary>
    public static void PaintHighlight(Element e, Rgba highlight)
    {
        if (e is ProgressBar bar)
        {
            bar.FillColor = highlight;
            return;
        }
        e.Color = e is Label || CarriesText(e) ? Deep(highlight) : highlight;
    }

    private static bool CarriesText(Element e)
    {
        foreach (var c in e.Children)
        {
            if (c is Label || (c is not ListArea && CarriesText(c))) return true;
        }
        return false;
    }
}
