namespace ServerContent;

/// <summary>A small music synthesiser: chords, bass, a generated melody and drums, written as WAV.</summary>
public static partial class Music
{
    public enum Wave { Sine, Triangle, Square, Saw, Pluck }

    public sealed record Style(int Tempo, int Root, bool Minor, int[] Progression, Wave Lead, bool Drums, int Seed, int Bars, bool Pentatonic = false);
}
