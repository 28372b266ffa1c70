using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// One glyph atlas: one face at one pixel size. Glyphs are rasterised by raylib the first time a
/// text needs them and packed on shelves into a texture kept in memory too, so adding code points
/// costs only the new glyphs. When the texture has to grow, the old one is unloaded at the end of
/// the frame, after the batch that may still use it was drawn. Glyphs are white with their
/// coverage as alpha, so the texture keeps two bytes a pixel (grey and alpha), not four.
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
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly List<Texture2D> retired;
    private readonly List<int> pending = new();
    private Texture2D texture;
    private bool loaded;
    private byte[] pixels = Array.Empty<byte>();
    private int width, height;
    private int cursorX, cursorY, shelf;

    public GlyphAtlas(TrueTypeInfo face, int pixelSize, List<Texture2D> retired, IEnumerable<int> initial)
    {
        this.face = face;
        PixelSize = pixelSize;
        this.retired = retired;
        width = pixelSize <= 40 ? 512 : pixelSize <= 90 ? 1024 : 2048;
        height = 64;
        pixels = new byte[width * height * BytesPerPixel];
        Clear(pixels);
        var first = initial.Where(face.Has).Distinct().ToList();
        if (first.Count == 0) first.Add('?');
        Add(first);
    }

    private const int BytesPerPixel = 2;

    public int PixelSize { get; }

    public Texture2D Texture => texture;

    /// <summary>Rasterisations so far (the first fill and every addition of code points).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Makes sure every code point of <paramref name="wanted"/> that the face has is in the atlas.</summary>
    public void Ensure(ReadOnlySpan<int> wanted)
    {
        pending.Clear();
        foreach (var c in wanted)
        {
            if (!glyphs.ContainsKey(c) && face.Has(c) && !pending.Contains(c)) pending.Add(c);
        }
        if (pending.Count > 0) Add(pending);
    }

    public bool TryGlyph(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    private void Add(List<int> list)
    {
        Rebuilds++;
        var cps = list.ToArray();
        GlyphInfo* info;
        fixed (byte* data = face.Data)
        fixed (int* p = cps)
        {
            info = Raylib.LoadFontData(data, face.Data.Length, PixelSize, p, cps.Length, FontType.Default);
        }
        if (info == null) return;
        bool grew = false;
        try
        {
            // Tallest first keeps the shelves tight.
            foreach (var i in Enumerable.Range(0, cps.Length).OrderByDescending(i => info[i].Image.Height))
            {
                var g = info[i];
                int w = g.Image.Width + 2 * Padding, h = g.Image.Height + 2 * Padding;
                if (cursorX + w > width)
                {
                    cursorY += shelf;
                    cursorX = 0;
                    shelf = 0;
                }
                while (cursorY + h > height)
                {
                    Grow();
                    grew = true;
                }
                Blit(g.Image, cursorX + Padding, cursorY + Padding);
                glyphs[g.Value] = new Glyph(new Rectangle(cursorX + Padding, cursorY + Padding, g.Image.Width, g.Image.Height), g.OffsetX, g.OffsetY);
                cursorX += w;
                shelf = Math.Max(shelf, h);
            }
        }
        finally
        {
            Raylib.UnloadFontData(info, cps.Length);
        }
        Upload(grew || !loaded);
    }

    private void Blit(Image img, int x, int y)
    {
        byte* src = (byte*)img.Data;
        for (int row = 0; row < img.Height; row++)
        {
            int dst = ((y + row) * width + x) * BytesPerPixel + 1;
            for (int col = 0; col < img.Width; col++, dst += BytesPerPixel) pixels[dst] = src[row * img.Width + col];
        }
    }

    private void Grow()
    {
        var bigger = new byte[width * height * 2 * BytesPerPixel];
        Buffer.BlockCopy(pixels, 0, bigger, 0, pixels.Length);
        Clear(bigger.AsSpan(pixels.Length));
        pixels = bigger;
        height *= 2;
    }

    private static void Clear(Span<byte> p)
    {
        for (int i = 0; i < p.Length; i += BytesPerPixel) p[i] = 255;
    }

    private void Upload(bool newTexture)
    {
        fixed (byte* data = pixels)
        {
            if (!newTexture)
            {
                Raylib.UpdateTexture(texture, data);
                return;
            }
            if (loaded) retired.Add(texture);
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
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
