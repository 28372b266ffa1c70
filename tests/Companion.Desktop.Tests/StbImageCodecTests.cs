/*
 * Checks the picture codec by round trips, exact for PNG and within tolerance for JPEG, and by
 * giving it bytes that are no picture or stop too early. Decode has to answer unreadable input
 * with null instead of an exception, and a picture it does return must have the size that was
 * encoded.
 */
using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.Desktop.Tests;

public sealed class StbImageCodecTests
{
    private readonly StbImageCodec codec = new();

    /// <summary>
    /// The unequal halves and the marked corner make flipped rows, swapped channels or lost alpha
    /// visible.
    /// </summary>
    private static Picture Sample()
    {
        // Top half red, bottom half blue, a half-transparent green pixel in the top left.
        var p = new Picture(64, 48);
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++) p.SetPixel(x, y, y < 24 ? new Rgba(220, 30, 40) : new Rgba(20, 40, 200));
        }
        p.SetPixel(0, 0, new Rgba(0, 255, 0, 128));
        return p;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_with_rows_from_the_top()
    {
        var original = Sample();
        var png = codec.EncodePng(original);
        Assert.Equal(0x89, png[0]);
        var back = codec.Decode(png);
        Assert.NotNull(back);
        Assert.Equal((64, 48), (back.Width, back.Height));
        Assert.Equal(original.Pixels, back.Pixels);
        Assert.Equal(new Rgba(0, 255, 0, 128), back.GetPixel(0, 0));
    }

    [Fact]
    public void Jpeg_round_trip_keeps_the_picture_close()
    {
        var jpg = codec.EncodeJpeg(Sample(), 95);
        Assert.Equal([0xFF, 0xD8, 0xFF], jpg[..3]);
        var back = codec.Decode(jpg);
        Assert.NotNull(back);
        Assert.Equal((64, 48), (back.Width, back.Height));
        // Rows 8 and 40 each lie 16 rows from the colour edge at row 24, clear of the blocks that
        // straddle it, so compression shifts the colours only a little.
        var top = back.GetPixel(32, 8);
        var bottom = back.GetPixel(32, 40);
        Assert.InRange(top.R, 190, 255);
        Assert.InRange(top.B, 0, 80);
        Assert.InRange(bottom.B, 170, 255);
        Assert.InRange(bottom.R, 0, 60);
        Assert.Equal(255, bottom.A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_not_a_picture_give_null(byte[] data) => Assert.Null(codec.Decode(data));

    [Fact(Timeout = 60_000)]
    public async Task Every_cut_off_download_decodes_or_gives_null_without_hanging()
    {
        var noise = new Picture(40, 30);
        // The fixed seed repeats the same noise on each run, and noise compresses badly, which
        // leaves long files with many places to cut.
        new Random(3).NextBytes(noise.Pixels);
        var files = new[] { (codec.EncodeJpeg(noise, 90), 40, 30), (codec.EncodeJpeg(Sample(), 50), 64, 48), (codec.EncodePng(noise), 40, 30) };
        // Decoding is synchronous, so it runs on another thread; the test can then await it and
        // the timeout can fire if a decode loops.
        await Task.Run(() =>
        {
            foreach (var (bytes, w, h) in files)
            {
                // Starts at length 0, so empty input and cuts inside the headers are tried too.
                for (int n = 0; n < bytes.Length; n += 3)
                {
                    // A cut-off scan may still give the picture (the rest grey); it is never another size.
                    var p = codec.Decode(bytes[..n]);
                    if (p != null) Assert.Equal((w, h), (p.Width, p.Height));
                }
            }
        });
    }

    [Fact]
    public void A_cut_off_png_gives_null()
    {
        var png = codec.EncodePng(Sample());
        // Half a PNG gives no partial picture, unlike a JPEG scan that may: its compressed data
        // ends early and the whole decode fails.
        Assert.Null(codec.Decode(png[..(png.Length / 2)]));
    }
}
