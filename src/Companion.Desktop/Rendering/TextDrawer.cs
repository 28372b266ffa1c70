using System.Numerics;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>Draws text and icons from glyph atlases, placing glyphs by the same advances layout measured.</summary>
public sealed unsafe class TextDrawer : IDisposable
{
    private static readonly int[] Initial = BuildInitial();
    private readonly FontLibrary fonts;
    private readonly Dictionary<(FontFace, int), GlyphAtlas> atlases = new();
    private readonly List<Texture2D> retired = new();
    private int[] scratch = new int[256];

    public TextDrawer(FontLibrary fonts)
    {
        this.fonts = fonts;
    }

    public FontLibrary Fonts => fonts;

    /// <summary>Atlas builds so far (first builds and rebuilds with new code points).</summary>
    public int AtlasBuilds => atlases.Values.Sum(a => a.Rebuilds);

    /// <summary>
    /// ASCII and common punctuation, loaded up front; every other letter (Vietnamese ones too) is
    /// added the first time a text shows it, so an atlas holds what is on screen.
    /// </summary>
    private static int[] BuildInitial()
    {
        var l = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) l.Add(c);
        l.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 });
        return l.ToArray();
    }

    private static int Bucket(float px) => Math.Clamp((int)MathF.Ceiling(px / 2) * 2, 8, 256);

    /// <summary>
    /// The atlas size for a font size on screen. raylib sizes a font by its ascent-to-descent height,
    /// not by its em, so the em's share of that height converts one to the other.
    /// </summary>
    private int AtlasPx(FontFace face, float screenFontSize)
    {
        var info = fonts.Face(face) ?? fonts.Face(FontFace.Regular)!;
        return Bucket(screenFontSize * (info.Ascender - info.Descender) / info.UnitsPerEm);
    }

    /// <summary>Canvas units per atlas pixel.</summary>
    private float UnitsPerAtlasPixel(FontFace face, float fontSize, int px)
    {
        var info = fonts.Face(face) ?? fonts.Face(FontFace.Regular)!;
        return fontSize * (info.Ascender - info.Descender) / info.UnitsPerEm / px;
    }

    private GlyphAtlas Atlas(FontFace face, int px)
    {
        if (!atlases.TryGetValue((face, px), out var a))
        {
            var info = fonts.Face(face) ?? fonts.Face(FontFace.Regular)!;
            a = new GlyphAtlas(info, px, retired, face is FontFace.Regular or FontFace.Bold ? Initial : Array.Empty<int>());
            atlases[(face, px)] = a;
        }
        return a;
    }

    /// <summary>
    /// Draws one line of (prepared) text with its top at canvas (x, y); <paramref name="scale"/> and
    /// <paramref name="offset"/> map canvas units to screen pixels. Returns the advance in canvas units.
    /// </summary>
    public float DrawLine(string text, float x, float y, float fontSize, bool bold, Color color, float scale, Vector2 offset)
    {
        if (text.Length == 0 || color.A == 0) return 0;
        int n = 0;
        if (scratch.Length < text.Length) scratch = new int[text.Length * 2];
        foreach (var r in text.EnumerateRunes()) scratch[n++] = r.Value;
        var span = scratch.AsSpan(0, n);
        var main = bold ? FontFace.Bold : FontFace.Regular;
        var mainAtlas = Atlas(main, AtlasPx(main, fontSize * scale));
        mainAtlas.Ensure(span);
        bool needsFallback = false;
        foreach (var c in span)
        {
            if (fonts.FaceFor(c, bold) == FontFace.Fallback) { needsFallback = true; break; }
        }
        if (needsFallback) Atlas(FontFace.Fallback, AtlasPx(FontFace.Fallback, fontSize * scale)).Ensure(span);

        var mainInfo = fonts.Face(main)!;
        float baseline = y + fonts.AscentTop(fontSize, main) + mainInfo.Ascender / (float)mainInfo.UnitsPerEm * fontSize;
        float pen = x;
        foreach (var c in span)
        {
            var faceId = fonts.FaceFor(c, bold);
            int cp = c;
            var atlas = faceId == main ? mainAtlas : Atlas(faceId, AtlasPx(faceId, fontSize * scale));
            if (!atlas.TryGlyph(cp, out var gi))
            {
                atlas = mainAtlas;
                faceId = main;
                cp = '?';
                if (!atlas.TryGlyph(cp, out gi)) { pen += fonts.Advance(c, fontSize, bold); continue; }
            }
            if (c != ' ' && c != '\t')
            {
                var info = fonts.Face(faceId) ?? mainInfo;
                float top = baseline - info.Ascender / (float)info.UnitsPerEm * fontSize;
                DrawGlyph(atlas, gi, pen, top, UnitsPerAtlasPixel(faceId, fontSize, atlas.PixelSize), color, scale, offset);
            }
            pen += fonts.Advance(c, fontSize, bold);
        }
        return pen - x;
    }

    /// <summary>Draws an icon centred in a canvas rect, <paramref name="size"/> canvas units tall.</summary>
    public void DrawIcon(string name, Vector2 centre, float size, Color color, float scale, Vector2 offset)
    {
        int cp = IconGlyphs.Codepoint(name);
        var info = fonts.Face(FontFace.Icons);
        if (cp == 0 || info == null || color.A == 0) return;
        var atlas = Atlas(FontFace.Icons, AtlasPx(FontFace.Icons, size * scale));
        Span<int> one = stackalloc int[1];
        one[0] = cp;
        atlas.Ensure(one);
        if (!atlas.TryGlyph(cp, out var gi)) return;
        float box = (info.Ascender - info.Descender) / (float)info.UnitsPerEm * size;
        float adv = info.Advance(cp) * size;
        DrawGlyph(atlas, gi, centre.X - adv / 2, centre.Y - box / 2, UnitsPerAtlasPixel(FontFace.Icons, size, atlas.PixelSize), color, scale, offset);
    }

    private static void DrawGlyph(GlyphAtlas atlas, GlyphAtlas.Glyph glyph, float x, float top, float k, Color color, float scale, Vector2 offset)
    {
        var rec = glyph.Source;
        if (rec.Width <= 0 || rec.Height <= 0) return;
        // One atlas pixel of margin on each side keeps the bilinear edges of the glyph.
        const float m = 1;
        var src = new Rectangle(rec.X - m, rec.Y - m, rec.Width + 2 * m, rec.Height + 2 * m);
        float gx = x + (glyph.OffsetX - m) * k;
        float gy = top + (glyph.OffsetY - m) * k;
        var dst = new Rectangle(gx * scale + offset.X, gy * scale + offset.Y, src.Width * k * scale, src.Height * k * scale);
        Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0, color);
    }

    /// <summary>Unloads atlases replaced during the frame; call after the frame was presented.</summary>
    public void EndFrame()
    {
        foreach (var f in retired) Raylib.UnloadTexture(f);
        retired.Clear();
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }
}
