/*
 * Checks the brightness, saturation, tint and rotation arithmetic directly on pictures, without
 * the app. Small pictures give results that can be worked out by hand. The large one from
 * EveryColour compares each tool's run over a whole picture with a per-pixel answer, and for
 * saturation and tint this is repeated for each vector width in Widths. At reads a pixel as one
 * number, so colour and alpha are compared together.
 */
using Companion.Camera;
using Companion.Platform;

namespace Companion.Tests.Camera;

/// <summary>The photo tools' arithmetic and the turn, on small pictures whose pixels are known.</summary>
public class PhotoToolsTests
{
    private static Picture Solid(int w, int h, Rgba c)
    {
        var p = new Picture(w, h);
        p.Fill(c);
        return p;
    }

    /// <summary>
    /// The offsets follow 5.1 steps of 1/255 for each slider unit away from 50, rounded to a whole
    /// step: 60 gives 51, 30 gives -102, and 43 gives -35.7, so -36. Five decimals are enough to
    /// tell -36/255 from the unrounded value.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(60, 51)]
    [InlineData(43, -36)]
    [InlineData(30, -102)]
    public void The_brightness_offset_follows_the_slider(int v, int offset) =>
        Assert.Equal(offset / 255f, PhotoTools.BrightnessOffset(v), 5);

    [Fact]
    public void Brightness_50_changes_nothing_and_60_lifts_opaque_grey_to_0_7_but_never_a_half_transparent_pixel()
    {
        var p = Solid(3, 2, new Rgba(128, 128, 128));
        // One pixel with alpha 128 sits among opaque ones, to show that it is passed over while
        // its neighbours change.
        p.SetPixel(1, 1, new Rgba(128, 128, 128, 128));
        Assert.Equal(p.Pixels, PhotoTools.Brightness(p, 50).Pixels);
        var lit = PhotoTools.Brightness(p, 60);
        var c = lit.GetPixel(0, 0);
        // 128 + 51 = 179, and 179 / 255 is 0.70.
        Assert.Equal(0.7f, c.r, 2);
        Assert.Equal((c.r, c.g, c.b), (lit.GetPixel(2, 1).r, lit.GetPixel(2, 1).g, lit.GetPixel(2, 1).b));
        Assert.Equal(new Rgba(128, 128, 128, 128), lit.GetPixel(1, 1));
        Assert.Equal(new Rgba(128, 128, 128), p.GetPixel(0, 0)); // the original stays
    }

    [Fact]
    public void Saturation_0_changes_nothing_and_0_5_turns_grey_into_a_red_tint()
    {
        var p = Solid(2, 2, new Rgba(128, 128, 128));
        p.SetPixel(1, 0, new Rgba(20, 200, 90));
        Assert.Equal(p.Pixels, PhotoTools.Saturation(p, 0).Pixels);
        var s = PhotoTools.Saturation(p, 0.5f).GetPixel(0, 0);
        // Grey 128 is about 0.5 in each channel. At strength 0.5 red stays and green and blue drop
        // by half to 0.25, which leaves the red tint.
        Assert.Equal((0.5f, 0.25f, 0.25f), (MathF.Round(s.r, 2), MathF.Round(s.g, 2), MathF.Round(s.b, 2)));
    }

    [Fact]
    public void A_red_tint_changes_every_third_pixel_only()
    {
        // Seven pixels put tinted ones at 0, 3 and 6, so the pattern is checked at both ends of
        // the row.
        var p = Solid(7, 1, new Rgba(0, 0, 0));
        var full = PhotoTools.Tint(p, 0, 1);
        var half = PhotoTools.Tint(p, 0, 0.5f);
        for (int i = 0; i < 7; i++)
        {
            if (i % 3 == 0)
            {
                Assert.Equal(new Rgba(255, 0, 0), full.GetPixel(i, 0));
                var h = half.GetPixel(i, 0);
                Assert.Equal((0.5f, 0f, 0f), (MathF.Round(h.r, 2), h.g, h.b));
            }
            else
            {
                Assert.Equal(new Rgba(0, 0, 0), full.GetPixel(i, 0));
            }
        }
        // Green and blue the same way; storage order runs on across rows.
        var two = Solid(2, 2, new Rgba(10, 10, 10));
        var g = PhotoTools.Tint(two, 1, 1);
        // At strength 1 the tint replaces the colour and does not add to it: 10, 10, 10 becomes 0,
        // 255, 0.
        Assert.Equal(new Rgba(0, 255, 0), g.GetPixel(0, 0));
        // In storage order (1, 1) is index 1 * 2 + 1 = 3, so it is tinted, while (1, 0) is index 1
        // and is not.
        Assert.Equal(new Rgba(0, 255, 0), g.GetPixel(1, 1));
        Assert.Equal(new Rgba(10, 10, 10), g.GetPixel(1, 0));
        Assert.Equal(new Rgba(0, 0, 255), PhotoTools.Tint(two, 2, 1).GetPixel(0, 0));
    }

    /// <summary>Every red and green with sixteen blues, alpha now opaque, now not; a width that leaves a tail of odd pixels.</summary>
    private static Picture EveryColour()
    {
        // 1021 * 1027 is 1,048,567 pixels. Taken 16 or 8 at a time that leaves 7 over, so the code
        // for the remainder runs too.
        var p = new Picture(1021, 1027);
        // The fixed seed gives the same alphas on each call, so a failing pixel can be found
        // again.
        var rng = new Random(3);
        for (int i = 0; i < p.Width * p.Height; i++)
        {
            // The bits of k are the colour: the low byte is red, the next one green, and the top
            // four bits blue. Times 17 spreads those sixteen blues over the full range, since 15 *
            // 17 = 255.
            int k = i % (256 * 256 * 16);
            byte a = rng.Next(4) == 0 ? (byte)rng.Next(256) : (byte)255;
            p.Pixels[i * 4] = (byte)(k & 255);
            p.Pixels[i * 4 + 1] = (byte)((k >> 8) & 255);
            p.Pixels[i * 4 + 2] = (byte)((k >> 16) * 17);
            p.Pixels[i * 4 + 3] = a;
        }
        return p;
    }

    /// <summary>
    /// Takes a pixel index, not a byte index, hence the 4. On a little-endian machine red is the
    /// lowest byte, so a failure message prints alpha, blue, green, red from left to right.
    /// </summary>
    private static uint At(Picture p, int i) => BitConverter.ToUInt32(p.Pixels, i * 4);

    /// <summary>Sixteen lanes, eight, and one pixel at a time, whichever this processor would use.</summary>
    private static readonly int[] Widths = [512, 256, 0];

    /// <summary>
    /// Pairs each width with four strengths, both ends of the range among them: twelve cases.
    /// </summary>
    public static TheoryData<float, int> Saturations()
    {
        var data = new TheoryData<float, int>();
        foreach (int bits in Widths)
        {
            foreach (float v in new[] { 0f, 0.5f, 1f, 0.137f }) data.Add(v, bits);
        }
        return data;
    }

    public static TheoryData<int, float, int> Tints()
    {
        var data = new TheoryData<int, float, int>();
        foreach (int bits in Widths)
        {
            // The pairs touch all three channels and include strengths 0 and 1, where a tint
            // changes nothing or replaces the colour.
            foreach (var (channel, t) in new[] { (0, 0f), (0, 0.5f), (1, 1f), (2, 0.73f) }) data.Add(channel, t, bits);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Saturations))]
    public void Saturation_over_a_whole_picture_gives_each_pixel_what_it_gives_alone(float v, int bits)
    {
        var p = EveryColour();
        var done = PhotoTools.Saturation(p, v, bits);
        for (int i = 0; i < p.Width * p.Height; i++)
        {
            // The single-pixel function is the reference, so the vector paths must match it bit
            // for bit, rounding included.
            uint want = PhotoTools.SaturatePixel(At(p, i), v);
            // Comparing first means the message is built for a failing pixel only, not for a
            // million good ones.
            if (At(done, i) != want) Assert.Fail($"pixel {i}: {At(p, i):X8} became {At(done, i):X8}, alone {want:X8}");
        }
    }

    [Theory]
    [MemberData(nameof(Tints))]
    public void A_tint_over_a_whole_picture_gives_every_third_pixel_what_it_gives_alone(int channel, float t, int bits)
    {
        var p = EveryColour();
        var done = PhotoTools.Tint(p, channel, t, bits);
        var tint = new PhotoTools.TintColour(channel, t);
        for (int i = 0; i < p.Width * p.Height; i++)
        {
            // The index runs on over the rows. As 1021 is not a multiple of 3, the tinted columns
            // shift from row to row, and a count restarted at each row would fail.
            uint want = i % 3 == 0 ? tint.Apply(At(p, i)) : At(p, i);
            if (At(done, i) != want) Assert.Fail($"pixel {i}: {At(p, i):X8} became {At(done, i):X8}, alone {want:X8}");
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(43)]
    [InlineData(30)]
    public void Brightness_over_a_whole_picture_moves_only_opaque_pixels_by_the_offset_within_0_to_255(int v)
    {
        var p = EveryColour();
        var done = PhotoTools.Brightness(p, v);
        // Turns the fraction back into whole byte steps, 51 for slider 60.
        int add = (int)MathF.Round(PhotoTools.BrightnessOffset(v) * 255);
        for (int i = 0; i < p.Pixels.Length; i++)
        {
            // i | 3 is the alpha byte of the pixel that byte i belongs to: byte 5 looks at byte 7.
            // The next line uses i & 3 to leave alpha itself unchanged, and the clamp turns 230 +
            // 51 into 255.
            bool opaque = p.Pixels[i | 3] == 255;
            int want = opaque && (i & 3) != 3 ? Math.Clamp(p.Pixels[i] + add, 0, 255) : p.Pixels[i];
            if (done.Pixels[i] != want) Assert.Fail($"byte {i}: {p.Pixels[i]} became {done.Pixels[i]}, not {want}");
        }
    }

    [Fact]
    public void A_quarter_turn_of_a_wide_picture_keeps_its_size_with_transparent_sides()
    {
        var p = Solid(6, 2, new Rgba(200, 50, 50));
        var r = ImageRotator.RotateImage(p, 90);
        Assert.Equal((6, 2), (r.Width, r.Height));
        // Turned about the centre (3, 1), the two source rows land in columns 3 and 4. The ends of
        // the six columns have no source and stay transparent.
        Assert.Equal(new Rgba(0, 0, 0, 0), r.GetPixel(0, 0));
        Assert.Equal(new Rgba(0, 0, 0, 0), r.GetPixel(5, 1));
        Assert.Equal(new Rgba(200, 50, 50), r.GetPixel(3, 1));

        // About the integer centre (2, 2): output (i, j) takes source (j, 4 - i); column 0 has no source.
        var sq = new Picture(4, 4);
        // Each pixel gets its own red, from 5 to 155, so a match names exactly one source pixel.
        for (int i = 0; i < 16; i++) sq.SetPixel(i % 4, i / 4, new Rgba((byte)(i * 10 + 5), 0, 0));
        var turned = ImageRotator.RotateImage(sq, 90);
        Assert.Equal(sq.GetPixel(0, 3), turned.GetPixel(1, 0));
        Assert.Equal(sq.GetPixel(2, 1), turned.GetPixel(3, 2));
        Assert.Equal(new Rgba(0, 0, 0, 0), turned.GetPixel(0, 2));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(33f)]
    [InlineData(-45f)]
    [InlineData(180f)]
    public void A_turn_of_a_large_odd_sized_picture_takes_each_pixel_from_where_the_centre_and_truncation_put_it(float angle)
    {
        var p = EveryColour();
        // Whole-number halves: 1021 gives 510 and 1027 gives 513. Another centre would shift the
        // picture.
        int w = p.Width, h = p.Height, xc = w / 2, yc = h / 2;
        double phi = angle * 0.017453292519943295, cos = Math.Cos(phi), sin = Math.Sin(phi);
        var turned = ImageRotator.RotateImage(p, angle);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                // Goes from the output pixel back to its source, so no output pixel is left unset.
                // The cast cuts toward zero: a source column of -0.4 becomes 0 and counts as
                // inside, where rounding down would give -1 and a transparent pixel.
                int x = (int)(cos * (i - xc) + sin * (j - yc) + xc), y = (int)(-sin * (i - xc) + cos * (j - yc) + yc);
                uint want = x >= 0 && x < w && y >= 0 && y < h ? At(p, y * w + x) : 0u;
                if (At(turned, j * w + i) != want) Assert.Fail($"({i}, {j}) is {At(turned, j * w + i):X8}, not ({x}, {y}) {want:X8}");
            }
        }
    }
}
