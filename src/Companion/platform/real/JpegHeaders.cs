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
}
