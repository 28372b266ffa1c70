namespace Companion.Server.StandIns;

/// <summary>What a synthesizer's library made of one text: 16-bit mono samples at <paramref name="Rate"/> and its sounds' times in seconds.</summary>
public sealed record SpokenText(short[] Samples, int Rate, List<PhonemeTime> Phonemes)
{
    /// <summary>A RIFF WAV of 16-bit mono samples, for the MP3 encoder.</summary>
    public static byte[] Wav(short[] pcm, int sampleRate)
    {
        using var m = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return m.ToArray();
    }

    /// <summary>These samples as a WAV file.</summary>
    public byte[] Wav() => Wav(Samples, Rate);
}
