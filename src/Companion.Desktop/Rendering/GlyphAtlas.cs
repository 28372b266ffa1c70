using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// One raylib font atlas: one face at one pixel size holding the code points asked for so far.
/// Asking for a missing code point rebuilds it with the longer list; the old atlas is unloaded at
/// the end of the frame, after the batch that may still use it was drawn.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly TrueTypeInfo face;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, int> index = new();
    private readonly List<Font> retired;
    private Font font;
    private bool loaded;

    public GlyphAtlas(TrueTypeInfo face, int pixelSize, List<Font> retired, IEnumerable<int> initial)
    {
        this.face = face;
        PixelSize = pixelSize;
        this.retired = retired;
        foreach (var c in initial)
        {
            if (face.Has(c)) codepoints.Add(c);
        }
        Rebuild();
    }

    public int PixelSize { get; }

    public Font Font => font;

    public int Rebuilds { get; private set; }

    /// <summary>Makes sure every code point of <paramref name="wanted"/> that the face has is in the atlas.</summary>
    public void Ensure(ReadOnlySpan<int> wanted)
    {
        bool grew = false;
        foreach (var c in wanted)
        {
            if (!index.ContainsKey(c) && face.Has(c) && codepoints.Add(c)) grew = true;
        }
        if (grew) Rebuild();
    }

    public bool TryGlyph(int codepoint, out int glyphIndex) => index.TryGetValue(codepoint, out glyphIndex);

    private void Rebuild()
    {
        if (loaded) retired.Add(font);
        var list = codepoints.Count == 0 ? new[] { (int)'?' } : codepoints.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", face.Data, PixelSize, list, list.Length);
        loaded = true;
        Rebuilds++;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        index.Clear();
        for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
    }
}
