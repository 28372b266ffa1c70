using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// One glyph atlas: one face at one pixel size holding the code points asked for so far. Asking for
/// a missing code point rebuilds it with the longer list; the old texture is unloaded at the end of
/// the frame, after the batch that may still use it was drawn. Glyphs are rasterised by raylib and
/// packed here, on shelves in a texture that grows until everything fits.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Padding = 2;

    public readonly struct Glyph(Rectangle source, float offsetX, float offsetY)
    {
        public Rectangle Source { get; } = source;
        public float OffsetX { get; } = offsetX;
        public float OffsetY { get; } = offsetY;
    }

    private readonly TrueTypeInfo face;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly List<Texture2D> retired;
    private Texture2D texture;
    private bool loaded;

    public GlyphAtlas(TrueTypeInfo face, int pixelSize, List<Texture2D> retired, IEnumerable<int> initial)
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

    public Texture2D Texture => texture;

    public int Rebuilds { get; private set; }

    /// <summary>Makes sure every code point of <paramref name="wanted"/> that the face has is in the atlas.</summary>
    public void Ensure(ReadOnlySpan<int> wanted)
    {
        bool grew = false;
        foreach (var c in wanted)
        {
            if (!glyphs.ContainsKey(c) && face.Has(c) && codepoints.Add(c)) grew = true;
        }
        if (grew) Rebuild();
    }

    public bool TryGlyph(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    private void Rebuild()
    {
        if (loaded) retired.Add(texture);
        loaded = false;
        glyphs.Clear();
        Rebuilds++;
        var list = codepoints.Count == 0 ? new[] { (int)'?' } : codepoints.ToArray();
        GlyphInfo* info;
        fixed (byte* data = face.Data)
        fixed (int* cps = list)
        {
            info = Raylib.LoadFontData(data, face.Data.Length, PixelSize, cps, list.Length, FontType.Default);
        }
        if (info == null) return;
        try
        {
            Pack(info, list.Length);
        }
        finally
        {
            Raylib.UnloadFontData(info, list.Length);
        }
    }

    private void Pack(GlyphInfo* info, int count)
    {
        // Shelves, tallest glyphs first; the texture doubles in height until all fit.
        var order = Enumerable.Range(0, count).OrderByDescending(i => info[i].Image.Height).ToArray();
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)(info[i].Image.Width + 2 * Padding) * (info[i].Image.Height + 2 * Padding);
        int width = 64;
        while ((long)width * width < area * 1.2 && width < 4096) width *= 2;
        var spots = new (int X, int Y)[count];
        int height;
        while (true)
        {
            int x = 0, y = 0, shelf = 0;
            bool fits = true;
            foreach (var i in order)
            {
                int w = info[i].Image.Width + 2 * Padding, h = info[i].Image.Height + 2 * Padding;
                if (w > width) { fits = false; break; }
                if (x + w > width)
                {
                    y += shelf;
                    x = 0;
                    shelf = 0;
                }
                spots[i] = (x, y);
                x += w;
                shelf = Math.Max(shelf, h);
            }
            height = y + shelf;
            if (fits) break;
            width *= 2;
        }
        int texH = 1;
        while (texH < height) texH *= 2;
        var pixels = new byte[width * texH * 4];
        for (int p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = pixels[p + 1] = pixels[p + 2] = 255;
        }
        for (int i = 0; i < count; i++)
        {
            var g = info[i];
            var img = g.Image;
            var (sx, sy) = spots[i];
            byte* src = (byte*)img.Data;
            for (int row = 0; row < img.Height; row++)
            {
                for (int col = 0; col < img.Width; col++)
                {
                    int dst = ((sy + Padding + row) * width + sx + Padding + col) * 4;
                    pixels[dst + 3] = src[row * img.Width + col];
                }
            }
            glyphs[g.Value] = new Glyph(new Rectangle(sx + Padding, sy + Padding, img.Width, img.Height), g.OffsetX, g.OffsetY);
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = texH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded = true;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadTexture(texture);
        loaded = false;
    }
}
