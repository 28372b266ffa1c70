/*
 * Turns a whole file held in memory into interleaved float samples wrapped in an AudioClip,
 * keeping no state between calls. Decode looks at the header: RIFF/WAVE bytes go to DecodeWav,
 * whose chunk walk ends in ReadPcm and ReadSample, and other bytes are tried as MPEG through
 * NLayer. Unsupported formats come back as null, so callers check the result. Sample rate and
 * channel count stay as the data gives them; nothing is resampled here.
 */
using NLayer;

namespace Companion.Platform.Audio;

/// <summary>Managed decoding of WAV (PCM 8/16/24/32-bit, 32/64-bit float) and MPEG audio into clips.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes WAV or MPEG audio; null when the bytes are neither or hold no sound.</summary>
    public static AudioClip? Decode(byte[] data, string name = "")
    {
        if (data == null || data.Length < 4) return null;
        if (IsWav(data)) return DecodeWav(data, name);
        return DecodeMpeg(data, name);
    }

    public static bool IsWav(byte[] data) =>
        data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F'
        && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E';

    public static AudioClip? DecodeWav(byte[] data, string name = "")
    {
        if (!IsWav(data)) return null;
        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            long size = BitConverter.ToUInt32(data, pos + 4);
            int body = pos + 8;
            long available = data.Length - body;
            if (id == "fmt " && size >= 16 && available >= 16)
            {
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                blockAlign = BitConverter.ToUInt16(data, body + 12);
                bits = BitConverter.ToUInt16(data, body + 14);
                // Extensible format: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && size >= 40 && available >= 26) format = BitConverter.ToUInt16(data, body + 24);
                haveFormat = true;
            }
            else if (id == "data")
            {
                // The sample layout must be known first, so a data chunk ahead of a usable fmt
                // chunk ends the decode with null.
                if (!haveFormat) return null;
                // Streams written before their length was known say 0 or 0xFFFFFFFF: take what is there.
                int length = (int)Math.Min(size == 0 ? available : size, available);
                return ReadPcm(data, body, length, format, channels, rate, blockAlign, bits, name);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes, and without
            // the extra one the next id would be read one byte off.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        return null;
    }

    static AudioClip? ReadPcm(byte[] data, int offset, int length, int format, int channels, int rate, int blockAlign, int bits, string name)
    {
        if (channels <= 0 || rate <= 0 || bits % 8 != 0) return null;
        int bytes = bits / 8;
        bool pcm = format == 1 && bytes is >= 1 and <= 4;
        bool floating = format == 3 && bytes is 4 or 8;
        if (!pcm && !floating) return null;
        // A block align of 0 falls back to the packed size, such as 2 channels of 2 bytes giving
        // 4. The division below then drops an incomplete last frame: 10 bytes hold 2 frames.
        int frameBytes = Math.Max(blockAlign, channels * bytes);
        int frames = length / frameBytes;
        if (frames <= 0) return null;
        var samples = new float[frames * channels];
        var span = data.AsSpan(offset);
        int k = 0;
        for (int f = 0; f < frames; f++)
        {
            int p = f * frameBytes;
            for (int c = 0; c < channels; c++, p += bytes)
                samples[k++] = ReadSample(span.Slice(p, bytes), bytes, floating);
        }
        return new AudioClip(name, samples, channels, rate);
    }

    static float ReadSample(ReadOnlySpan<byte> b, int bytes, bool floating)
    {
        if (floating)
            return bytes == 4 ? BitConverter.ToSingle(b) : (float)BitConverter.ToDouble(b);
        // 8-bit WAV is unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit value is
        // built in the top three bytes and shifted back down to carry its sign: FF FF FF becomes
        // -1, not 16777215.
        return bytes switch
        {
            1 => (b[0] - 128) / 128f,
            2 => BitConverter.ToInt16(b) / 32768f,
            3 => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
            _ => (float)(BitConverter.ToInt32(b) / 2147483648.0),
        };
    }

    /// <summary>Decodes MPEG audio (layers I to III) with NLayer; null when no frame decodes.</summary>
    public static AudioClip? DecodeMpeg(byte[] data, string name = "")
    {
        // A decoder exception gives null even after some samples were read; running out of memory
        // still reaches the caller.
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var mpeg = new MpegFile(stream);
            int channels = mpeg.Channels, rate = mpeg.SampleRate;
            if (channels <= 0 || rate <= 0) return null;
            var chunk = new float[4608 * channels];
            // The reported duration only sizes the list up front; the read loop decides how much
            // is kept.
            var all = new List<float>(Math.Max(chunk.Length, (int)Math.Min(int.MaxValue / 2, (long)(mpeg.Duration.TotalSeconds * rate * channels) + chunk.Length)));
            int read;
            while ((read = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
                all.AddRange(chunk.AsSpan(0, read));
            // Keeps whole frames only: 7 floats in stereo become 6.
            int whole = all.Count - all.Count % channels;
            if (whole <= 0) return null;
            return new AudioClip(name, whole == all.Count ? all.ToArray() : all.GetRange(0, whole).ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
