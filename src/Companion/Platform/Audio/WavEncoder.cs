/*
 * Builds a whole WAV file in memory: a 44-byte RIFF header, then the samples, clamped to -1..1 and
 * converted to the chosen width, lowest byte first.
 */
namespace Companion.Platform.Audio;

/// <summary>Writes interleaved float samples as a PCM WAV file.</summary>
public static class WavEncoder
{
    /// <summary>WAV bytes; <paramref name="bits"/> is 8, 16, 24 or 32 for integer PCM, or 32 with <paramref name="floating"/>.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate, int bits = 16, bool floating = false)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (floating ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(bits));
        int bytes = bits / 8;
        // A trailing partial frame is dropped: 7 stereo samples give 3 frames, so 6 samples are
        // written.
        int frames = samples.Length / channels;
        int dataLength = frames * channels * bytes;
        using var ms = new MemoryStream(44 + dataLength);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes up to and including itself, hence 36 and not 44.
        w.Write(36 + dataLength);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag: 3 is IEEE float, 1 is integer PCM.
        w.Write((short)(floating ? 3 : 1));
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bytes);
        w.Write((short)(channels * bytes));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataLength);
        for (int i = 0; i < frames * channels; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            if (floating) { w.Write(s); continue; }
            switch (bits)
            {
                // 8-bit WAV is unsigned with silence at 128, so -1 becomes 1 and 1 becomes 255.
                case 8: w.Write((byte)Math.Clamp((int)Math.Round(s * 127f) + 128, 0, 255)); break;
                case 16: w.Write((short)Math.Round(s * 32767f)); break;
                case 24:
                    int v = (int)Math.Round(s * 8388607f);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                // The double constant matters: as a float it would round up to 2147483648, past
                // int's range at full scale.
                default: w.Write((int)Math.Round(s * 2147483647.0)); break;
            }
        }
        w.Flush();
        return ms.ToArray();
    }
}
