/*
 * Checks the font files and the text measuring that layout relies on, without opening a window.
 * FontLibrary picks a face for each character and adds up widths; the canvas uses it as its
 * measurer, so wrapping depends on the same numbers. Most tests share one library, and the lazy
 * loading test makes its own. The last test covers the arithmetic that fits the canvas to a
 * window.
 */
using System.Text;
using Companion.Desktop.Rendering;
using Companion.Platform.Ui;

namespace Companion.Desktop.Tests;

/// <summary>The vendored fonts and the metrics layout uses in the window (no window needed).</summary>
public class FontLibraryTests
{
    private static readonly FontLibrary Fonts = new(FontLibrary.DefaultDirectory);

    [Fact]
    public void Vietnamese_letters_are_in_the_ui_font_and_measure_the_same_decomposed()
    {
        var regular = Fonts.Face(FontFace.Regular)!;
        foreach (var c in "ăâđêôơưĂÂĐÊÔƠƯ" + "ạảấầẩẫậắằẳẵặẹẻẽếềểễệỉịọỏốồổỗộớờởỡợụủứừửữựỳỵỷỹ")
            Assert.True(regular.Has(c), $"U+{(int)c:X4} missing");
        string composed = "Tiếng Việt";
        string decomposed = composed.Normalize(NormalizationForm.FormD);
        // Guards the next comparison: normalizing must really have changed the string. It grows
        // from 10 characters to 14, as ế and ệ each become a letter and two marks.
        Assert.NotEqual(composed.Length, decomposed.Length);
        Assert.Equal(Fonts.Measure(composed, 44), Fonts.Measure(decomposed, 44), 3);
        Assert.True(Fonts.Measure("Tiếng Việt", 44) > Fonts.Measure("Tiếng", 44));
    }

    [Fact]
    public void Cjk_comes_from_the_fallback_face_and_bold_is_wider()
    {
        Assert.Equal(FontFace.Fallback, Fonts.FaceFor('你', bold: false));
        Assert.Equal(FontFace.Regular, Fonts.FaceFor('a', bold: false));
        Assert.Equal(FontFace.Bold, Fonts.FaceFor('a', bold: true));
        // A CJK character is as wide as the font size, compared after rounding to a whole number.
        Assert.Equal(44, Fonts.Advance('你', 44, false), 0);
        Assert.True(Fonts.Measure("Widget gallery", 56, bold: true) > Fonts.Measure("Widget gallery", 56));
    }

    [Fact]
    public void The_fallback_face_is_read_only_when_a_text_needs_it()
    {
        // A fresh library is needed because another test may already have loaded the fallback face
        // in the shared one.
        var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        // Vietnamese letters, the dash, curly quotes and the ellipsis must all be found without
        // the fallback face.
        Assert.True(fonts.Measure("Xin chào! Tiếng Việt \u2014 \u201chello\u201d \u2026", 44) > 0);
        Assert.Equal(FontFace.Regular, fonts.FaceFor('ệ', bold: false));
        Assert.False(fonts.FallbackLoaded);
        Assert.Equal(44, fonts.Advance('你', 44, false), 0);
        Assert.True(fonts.FallbackLoaded);
    }

    [Fact]
    public void Every_icon_name_has_a_glyph_in_the_icon_font()
    {
        var icons = Fonts.Face(FontFace.Icons)!;
        foreach (var name in Icons.All)
        {
            int cp = IconGlyphs.Codepoint(name);
            // Code point 0 means the name has no entry in the table, which is a different failure
            // from a glyph missing in the font.
            Assert.True(cp != 0, $"icon '{name}' has no code point");
            Assert.True(icons.Has(cp), $"icon '{name}' (U+{cp:X4}) is not in the font");
        }
    }

    [Fact]
    public void Layout_with_the_real_font_wraps_inside_the_width()
    {
        var canvas = new Canvas("app") { Measurer = Fonts };
        var label = Ui.Label("txt", canvas, "Xin chào! Hôm nay trời đẹp quá, chúng ta đi dạo công viên nhé?", 44).Top(200, 0, 300);
        // Layout must run first, because the label's width is read from its rectangle below. The
        // 0.01 leaves room for float rounding.
        canvas.Layout();
        var lines = label.GetLines(Fonts);
        Assert.True(lines.Count >= 2);
        Assert.All(lines, l => Assert.True(Fonts.Measure(l, 44) <= label.Rect.width + 0.01f, l));
    }

    [Fact]
    public void Canvas_fits_the_window_keeping_the_reference_in_the_short_direction()
    {
        Assert.Equal((0.5f, new System.Numerics.Vector2(1080, 1920)), UiRenderer.Fit(540, 960));
        // The smaller ratio wins: 1000/1080 is about 0.93 and 700/1920 about 0.36, so the height
        // keeps its 1920 units and the width grows to about 2743. For 540 by 1200 the width's 0.5
        // beats 0.625, and the height becomes 1200/0.5 = 2400.
        var (scale, size) = UiRenderer.Fit(1000, 700);
        Assert.Equal(700 / 1920f, scale, 5);
        Assert.Equal(1920, size.Y, 1);
        Assert.True(size.X > 1080);
        (scale, size) = UiRenderer.Fit(540, 1200);
        Assert.Equal(0.5f, scale);
        Assert.Equal(2400, size.Y, 1);
    }
}
