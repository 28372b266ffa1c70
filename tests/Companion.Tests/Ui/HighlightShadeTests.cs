/*
 * Checks the colours derived from the highlight colour in two steps. The theory measures the
 * contrast of the deep shade and of the mark colour for each sample, with black and white as the
 * extremes. The fact then checks which of those shades PaintHighlight gives to which kind of
 * element.
 */
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

/// <summary>The highlight's shades: text on it and it as text read at 4.5:1, for every colour the settings offer.</summary>
public class HighlightShadeTests
{
    /// <summary>
    /// The WCAG contrast ratio, lighter over darker, so the order of the arguments does not matter.
    /// White on black gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    private static double Ratio(Rgba a, Rgba b)
    {
        double la = UiColors.Luminance(a), lb = UiColors.Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData("#FF6B9A")]
    [InlineData("#FF8A5B")]
    [InlineData("#FFC145")]
    [InlineData("#34C39A")]
    [InlineData("#3FA7F5")]
    [InlineData("#6C6CF0")]
    [InlineData("#A66CF0")]
    [InlineData("#5B6B82")]
    [InlineData("#FFFFFF")]
    [InlineData("#000000")]
    public void The_deep_shade_carries_white_text_and_reads_on_light_surfaces_and_marks_read_on_the_colour(string hex)
    {
        var c = Rgba.Hex(hex);
        var deep = UiColors.Deep(c);
        Assert.True(Ratio(Rgba.White, deep) >= 4.5, $"white on {deep}");
        Assert.True(Ratio(deep, UiColors.Surface) >= 4.5, $"{deep} on the surface grey");
        Assert.True(Ratio(UiColors.On(c), c) >= 4.5, $"{UiColors.On(c)} on {hex}");
        // The hue stays: a darker shade of the same colour, not grey or black.
        if (c.R != c.G || c.G != c.B) Assert.Equal(Math.Sign(c.R - c.B), Math.Sign(deep.R - deep.B));
    }

    [Fact]
    public void Painting_gives_a_fill_with_a_caption_the_deep_shade_and_a_bare_bar_the_colour_itself()
    {
        var rose = Rgba.Hex("#FF6B9A");
        var button = new Button("b");
        button.Add(new Label("txt", "Save"));
        var disc = new Panel("disc");
        disc.Add(new ImageView("icon"));
        var bar = new ProgressBar("bar");
        UiColors.PaintHighlight(button, rose);
        UiColors.PaintHighlight(disc, rose);
        UiColors.PaintHighlight(bar, rose);
        // The button holds a label and gets the deep shade so its caption stays readable; the disc
        // holds just an icon and keeps the plain colour.
        Assert.Equal(UiColors.Deep(rose), button.Color);
        Assert.Equal(rose, disc.Color);
        Assert.Equal(rose, bar.FillColor);
    }
}
