using System.Text;
using Companion.Platform.Ui;

namespace Companion.Desktop.Rendering;

/// <summary>
/// The vendored fonts (assets/fonts) and the text metrics of the UI. Measuring is managed code on the
/// fonts' own tables, so layout in the window and the drawn glyphs agree to the pixel. The
/// fallback face (4 MB, for scripts the main face lacks, such as Chinese) is read the first time
/// a text needs it, not at start.
/// </summary>
public sealed class FontLibrary : ITextMeasurer
{
    private readonly TrueTypeInfo?[] faces = new TrueTypeInfo?[4];
    private readonly Lazy<TrueTypeInfo?> fallback;

    public FontLibrary(string fontDirectory)
    {
        faces[(int)FontFace.Regular] = Load(fontDirectory, "NotoSans-Regular.ttf") ?? throw new FileNotFoundException("the UI font is missing", Path.Combine(fontDirectory, "NotoSans-Regular.ttf"));
        faces[(int)FontFace.Bold] = Load(fontDirectory, "NotoSans-Bold.ttf") ?? faces[0];
        fallback = new Lazy<TrueTypeInfo?>(() => Load(fontDirectory, "DroidSansFallbackFull.ttf"));
        faces[(int)FontFace.Icons] = Load(fontDirectory, "MaterialIcons-Regular.ttf");
    }

    /// <summary>The fonts folder beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Whether the fallback face has been read (a text needed a code point the main face lacks).</summary>
    public bool FallbackLoaded => fallback.IsValueCreated;

    public TrueTypeInfo? Face(FontFace f) => f == FontFace.Fallback ? fallback.Value : faces[(int)f];

    private static TrueTypeInfo? Load(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        return File.Exists(path) ? new TrueTypeInfo(File.ReadAllBytes(path)) : null;
    }

    /// <summary>Which face draws <paramref name="codepoint"/> (the fallback when the main face lacks it).</summary>
    public FontFace FaceFor(int codepoint, bool bold)
    {
        var main = bold ? FontFace.Bold : FontFace.Regular;
        if (faces[(int)main]!.Has(codepoint)) return main;
        if (fallback.Value?.Has(codepoint) == true) return FontFace.Fallback;
        return main;
    }

    /// <summary>Text as drawn: composed (NFC), so a combining mark sits on its letter.</summary>
    public static string Prepare(string text)
    {
        if (text.Length == 0) return text;
        try
        {
            return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return text; // lone surrogates: draw what there is
        }
    }

    /// <summary>The advance of one code point at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize, bool bold)
    {
        if (codepoint == '\t') codepoint = ' ';
        var face = Face(FaceFor(codepoint, bold))!;
        float a = face.Advance(codepoint);
        if (a == 0 && !face.Has(codepoint)) a = faces[0]!.Advance('?');
        return a * fontSize;
    }

    public float Measure(string text, float fontSize, bool bold = false)
    {
        text = Prepare(text);
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n' || r.Value == '\r') continue;
            w += Advance(r.Value, fontSize, bold);
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    /// <summary>Distance from a line's top to the top of the face's ascent, centring the em box in the line.</summary>
    public float AscentTop(float fontSize, FontFace face)
    {
        var f = Face(face) ?? faces[0]!;
        float box = (f.Ascender - f.Descender) / (float)f.UnitsPerEm * fontSize;
        return (LineHeight(fontSize) - box) / 2;
    }
}
