/*
 * Parses a font's bytes once, in the constructor, into a map from code point to glyph index and an
 * array of advance widths, from which Has, Codepoints and Advance then answer. The table directory
 * is read first because the later reads start from its offsets. The bytes stay in Data, which
 * GlyphAtlas pins and hands to raylib for rasterising.
 */
using System.Buffers.Binary;

namespace Companion.Desktop.Rendering;

/// <summary>
/// The few tables of a TrueType file that text layout needs: which code points it has and their
/// advances, read in managed code so measuring never touches the GPU.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;

    public TrueTypeInfo(byte[] data)
    {
        Data = data;
        var tables = new Dictionary<string, (int Offset, int Length)>();
        int n = U16(data, 4);
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, r, 4);
            tables[tag] = ((int)U32(data, r + 8), (int)U32(data, r + 12));
        }
        var head = tables["head"].Offset;
        UnitsPerEm = U16(data, head + 18);
        var hhea = tables["hhea"].Offset;
        Ascender = (short)U16(data, hhea + 4);
        Descender = (short)U16(data, hhea + 6);
        LineGap = (short)U16(data, hhea + 8);
        int metrics = U16(data, hhea + 34);
        var hmtx = tables["hmtx"].Offset;
        // At least one entry, so the clamp in Advance never produces index -1; with no metrics the
        // advances come out as 0.
        advances = new ushort[Math.Max(1, metrics)];
        for (int i = 0; i < metrics; i++) advances[i] = U16(data, hmtx + 4 * i);
        ReadCmap(data, tables["cmap"].Offset);
    }

    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => glyphOf.Keys;

    /// <summary>The advance of a code point in em (multiply by the font size); 0 when missing.</summary>
    public float Advance(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g)) return 0;
        // Glyphs beyond the last metric share its advance: with 3 entries, glyph 7 reads
        // advances[2]. A width of 1024 at 2048 units per em gives 0.5.
        return advances[Math.Min(g, advances.Length - 1)] / (float)UnitsPerEm;
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(d, cmap + 8 + 8 * i);
            int format = U16(d, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over format 4 in whichever order they appear, since only it reaches
            // past 0xFFFF. With neither, the map stays empty and Has returns false.
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int i = 0; i < groups; i++)
            {
                int r = best + 16 + 12 * i;
                int start = (int)U32(d, r), end = (int)U32(d, r + 4), glyph = (int)U32(d, r + 8);
                for (int c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    // Glyphs run in step with code points: start 0x41 with glyph 10 maps 0x43 to
                    // 12. Glyph 0 means missing, so it is not recorded, and TryAdd keeps the first
                    // mapping.
                    if (glyph + c - start != 0) glyphOf.TryAdd(c, glyph + c - start);
                }
            }
            return;
        }
        int segX2 = U16(d, best + 6), seg = segX2 / 2;
        // Four parallel arrays, one entry per segment; the extra 2 skips a padding word after the
        // end codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int k = 0; k < seg; k++)
        {
            int end = U16(d, ends + 2 * k), start = U16(d, starts + 2 * k);
            short delta = (short)U16(d, deltas + 2 * k);
            int ro = U16(d, ranges + 2 * k);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits: 0x41 with delta -29 gives glyph 36.
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own entry's position, hence the
                    // ranges + 2 * k base.
                    int a = ranges + 2 * k + ro + 2 * (c - start);
                    g = U16(d, a);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf.TryAdd(c, g);
            }
        }
    }

    private static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));

    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}
