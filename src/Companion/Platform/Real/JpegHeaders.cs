namespace Companion.Platform.Real;

/// <summary>
/// A check made before JPEG bytes reach the decoder: stb's reader spins forever on a header
/// segment that runs past the end (a cut-off download, a hostile upload). The server compiles
/// this same file for its avatar uploads.
/// </summary>
internal static class JpegHeaders
{
    public static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>The segments up to the start of the scan each fit in the data, with a frame header before the scan.</summary>
    public static bool Whole(byte[] d)
    {
        int i = 2;
        bool frame = false;
        while (true)
        {
            if (i >= d.Length || d[i] != 0xFF) return false;
            while (i < d.Length && d[i] == 0xFF) i++;
            if (i >= d.Length) return false;
            byte marker = d[i++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0x00 or 0xD8 or 0xD9) return false;
            if (i + 2 > d.Length) return false;
            int length = (d[i] << 8) | d[i + 1];
            if (length < 2 || i + length > d.Length) return false;
            if (marker is (>= 0xC0 and <= 0xCF) and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame && i + length < d.Length;
            i += length;
        }
    }

    /// <summary>
    /// Most scans a picture may have: a progressive JPEG from a camera or an editor has about ten;
    /// each scan makes the decoder walk every block again, so thousands of them are minutes of CPU.
    /// </summary>
    public const int MaxScans = 64;

    /// <summary>Scans the largest picture taken may have; smaller ones may have more, up to <see cref="MaxScans"/>.</summary>
    public const int ScansPerPixelBudget = 12;

    /// <summary>
    /// The number of scans when every segment and every scan's coded data is complete up to the
    /// end-of-image marker; -1 otherwise.
    /// </summary>
    public static int Scans(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return -1;
        var i = 2;
        var scans = 0;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return -1;
            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker == 0xD9) return scans > 0 ? scans : -1;
            if (marker is (>= 0xD0 and <= 0xD7) or 0x01)
            {
                i += 2;
                continue;
            }
            if (i + 3 >= b.Length) return -1;
            var length = b[i + 2] << 8 | b[i + 3];
            if (length < 2 || i + 2 + length > b.Length) return -1;
            i += 2 + length;
            if (marker != 0xDA) continue;
            // Coded data runs to the next marker that is neither a stuffed zero nor a restart.
            scans++;
            while (true)
            {
                if (i >= b.Length) return -1;
                if (b[i] != 0xFF)
                {
                    i++;
                    continue;
                }
                if (i + 1 >= b.Length) return -1;
                var next = b[i + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7) i += 2;
                else break;
            }
        }
        return -1;
    }

    /// <summary>
    /// True when decoding a whole JPEG of <paramref name="pixels"/> pixels is bounded work: at most
    /// <see cref="MaxScans"/> scans, and pixels × scans within what the largest picture the caller
    /// takes (<paramref name="maxPixels"/>) may have.
    /// </summary>
    public static bool DecodeWorkBounded(ReadOnlySpan<byte> b, long pixels, long maxPixels)
    {
        var scans = Scans(b);
        // Up to four scans is a baseline picture coded one colour at a time.
        return scans is > 0 and <= MaxScans && (scans <= 4 || pixels * scans <= maxPixels * ScansPerPixelBudget);
    }
}

