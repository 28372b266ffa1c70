namespace Companion.Server.Tests;

public static class Pictures
{
    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpg(int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A large picture of one colour: a small file that still decodes to width × height pixels.</summary>
    public static byte[] Flat(int w, int h, bool jpeg = false)
    {
        // The raw pixels are held in full: 4096 by 4096 takes 64 MB before it is compressed.
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 90;
            px[i + 1] = 140;
            px[i + 2] = 200;
            px[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        if (jpeg) new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 50);
        else new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// A grey progressive JPEG of <paramref name="side"/>² pixels and <paramref name="scans"/> scans,
    /// valid to the end: one DC scan (one bit a block), then AC scans that each end every block at
    /// once with runs of end-of-band codes. A few bytes a scan, yet the decoder walks every block of
    /// the picture once per scan: thousands of scans are minutes of one core.
    /// </summary>
    public static byte[] ScanBomb(int side, int scans)
    {
        var o = new List<byte> { 0xFF, 0xD8 };
        void Segment(byte marker, params byte[] body)
        {
            o.AddRange([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            o.AddRange(body);
        }
        var quant = new byte[65];
        Array.Fill(quant, (byte)1);
        quant[0] = 0;
        Segment(0xDB, quant);
        // Progressive frame: 8-bit, side × side, one component, no subsampling, quant table 0.
        Segment(0xC2, 8, (byte)(side >> 8), (byte)side, (byte)(side >> 8), (byte)side, 1, 1, 0x11, 0);
        // One code of one bit in each table: DC difference 0; AC end-of-band run of 2^14 + 14 bits.
        Segment(0xC4, [0x00, 1, .. new byte[15], 0x00]);
        Segment(0xC4, [0x10, 1, .. new byte[15], 0xE0]);
        int blocks = (side / 8) * (side / 8);
        Segment(0xDA, 1, 1, 0x00, 0, 0, 0x00);
        o.AddRange(Bits(Enumerable.Repeat("0", blocks)));
        // Each run: the code "0", then 14 zero bits: 2^14 blocks.
        if (blocks % (1 << 14) != 0) throw new ArgumentException("the side must be a multiple of 1024", nameof(side));
        var runs = Enumerable.Repeat("0" + new string('0', 14), blocks >> 14);
        var acData = Bits(runs);
        for (int k = 1; k < scans; k++)
        {
            Segment(0xDA, 1, 1, 0x00, 1, 63, 0x00);
            o.AddRange(acData);
        }
        o.AddRange([0xFF, 0xD9]);
        return o.ToArray();
    }

    // Bits given as "0"/"1" text, packed and padded with ones, 0xFF bytes stuffed.
    private static byte[] Bits(IEnumerable<string> codes)
    {
        var bits = string.Concat(codes);
        if (bits.Length % 8 != 0) bits = bits.PadRight(bits.Length + 8 - bits.Length % 8, '1');
        var bytes = new List<byte>(bits.Length / 8);
        for (int i = 0; i < bits.Length; i += 8)
        {
            var b = Convert.ToByte(bits.Substring(i, 8), 2);
            bytes.Add(b);
            if (b == 0xFF) bytes.Add(0);
        }
        return bytes.ToArray();
    }

    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 200;
            // Green varies along the picture (0, 4, 8 up to 252, then 1), so it is not one flat
            // colour; blue stays 0.
            px[i + 1] = (byte)(i % 255);
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>Decodes a PNG or JPEG and answers its size.</summary>
    public static (int W, int H) Size(byte[] bytes)
    {
        // Decodes the whole picture rather than only its header, so damaged data throws here.
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (img.Width, img.Height);
    }
}
