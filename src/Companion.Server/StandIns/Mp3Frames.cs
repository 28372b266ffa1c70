/*
 * Walks an MP3 byte buffer from front to back and returns the offset, length and play time of its
 * frames, without decoding sound. Parse jumps over a leading ID3v2 tag, then lets TryHeader judge
 * each position: a hit moves on by the frame's length, a miss by one byte. RadioStreams uses the
 * result to send whole frames at playing speed.
 */
namespace Companion.Server.StandIns;

/// <summary>Splits MPEG audio (layer III) into frames and tells each frame's play time.</summary>
public static class Mp3Frames
{
    /// <summary>
    /// Kilobits per second by the header's four-bit index; TryHeader refuses 0 and 15 before the
    /// lookup.
    /// </summary>
    private static readonly int[] BitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] BitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] RatesV1 = [44100, 48000, 32000, 0];

    public readonly record struct Frame(int Offset, int Length, double Seconds);

    public static List<Frame> Parse(ReadOnlySpan<byte> data)
    {
        var frames = new List<Frame>();
        var i = SkipId3(data);
        while (i + 4 <= data.Length)
        {
            if (TryHeader(data[i..], out var len, out var secs) && i + len <= data.Length)
            {
                // Lame's first frame carries its Info/Xing tag and no sound; a loop leaves it out.
                var tag = frames.Count == 0 && (data.Slice(i, len).IndexOf("Info"u8) >= 0 || data.Slice(i, len).IndexOf("Xing"u8) >= 0);
                if (!tag) frames.Add(new Frame(i, len, secs));
                i += len;
            }
            else
            {
                // Moving one byte at a time finds the next header after junk; a cut-off last frame
                // is dropped this way too.
                i++;
            }
        }
        return frames;
    }

    public static bool TryHeader(ReadOnlySpan<byte> h, out int length, out double seconds)
    {
        length = 0;
        seconds = 0;
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        var version = (h[1] >> 3) & 3; // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
        var layer = (h[1] >> 1) & 3;   // 1 = layer III
        if (version == 1 || layer != 1) return false;
        var bitIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        var padding = (h[2] >> 1) & 1;
        if (bitIndex is 0 or 15 || rateIndex == 3) return false;
        var mpeg1 = version == 3;
        var bitrate = (mpeg1 ? BitratesV1 : BitratesV2)[bitIndex] * 1000;
        var rate = RatesV1[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        var samples = mpeg1 ? 1152 : 576;
        // MPEG1 at 128 kbit/s and 44100 Hz: 144 * 128000 / 44100 = 417 bytes, 418 with padding.
        length = (samples / 8 * bitrate / rate) + padding;
        seconds = (double)samples / rate;
        return length > 4;
    }

    private static int SkipId3(ReadOnlySpan<byte> d)
    {
        // The tag size holds seven bits per byte: 0, 0, 2, 1 means 257, so audio starts at 267.
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            return 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        return 0;
    }
}
