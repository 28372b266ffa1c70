namespace Companion.Desktop.Services;

/// <summary>
/// Picks what an utterance is heard as, from three decodes of the same sound: the open model
/// (any English, leaning toward the expected phrases), the best of the taught keywords alone and
/// the best of every expected phrase. An expected phrase is taken only when it accounts for the
/// sound: its acoustic score is not far below a free phone loop's, and its phones fit the length
/// of the speech heard. Otherwise the open model's words stand, so speech the app does not expect
/// is never turned into a command.
/// </summary>
public static class PhraseChoice
{
    /// <summary>
    /// How far (log-score per frame) a phrase may fall below the free phone loop. Measured on the
    /// hearing benchmark's recordings: taught phrases said fall within −30 in rooms down to 10 dB,
    /// untaught sentences forced onto a phrase mostly fall further.
    /// </summary>
    public const double MinScorePerFrame = -30;

    /// <summary>10 ms frames of speech per phone that a phrase may take: slow and fast speakers both fit.</summary>
    public const double FastestFramesPerPhone = 3, SlowestFramesPerPhone = 14;

    /// <summary>A word said alone is drawn out: a phrase of one word may take this long a phone.</summary>
    public const double SlowestFramesPerPhoneOneWord = 18;

    /// <param name="Text">the phrase, empty when the search found none</param>
    /// <param name="Score">its acoustic score over the whole utterance</param>
    /// <param name="Phones">how many phones it has</param>
    public readonly record struct Candidate(string Text, long Score, int Phones);

    /// <param name="loopScore">the free phone loop's acoustic score over the same frames</param>
    /// <param name="frames">frames decoded</param>
    /// <param name="speechFrames">10 ms frames loud enough to be speech</param>
    public static string Choose(string open, Candidate taught, Candidate any, long loopScore, int frames, int speechFrames) =>
        Pick(taught, any, loopScore, frames, speechFrames) ?? open;

    /// <summary>The expected phrase that accounts for the sound, or null when none does.</summary>
    public static string? Pick(Candidate taught, Candidate any, long loopScore, int frames, int speechFrames)
    {
        bool Fits(Candidate c)
        {
            if (c.Text.Length == 0 || c.Phones == 0) return false;
            if ((c.Score - loopScore) / (double)Math.Max(1, frames) < MinScorePerFrame) return false;
            double perPhone = speechFrames / (double)c.Phones;
            double slowest = c.Text.Contains(' ', StringComparison.Ordinal) ? SlowestFramesPerPhone : SlowestFramesPerPhoneOneWord;
            return perPhone >= FastestFramesPerPhone && perPhone <= slowest;
        }

        // The user's own keyword wins when it sounds at least as near as any other phrase.
        if (Fits(taught) && (any.Text.Length == 0 || taught.Score >= any.Score)) return taught.Text;
        return Fits(any) ? any.Text : null;
    }

    /// <summary>
    /// 10 ms frames (16 kHz) within 30 dB of the loudest one and 12 dB above the quietest tenth
    /// (the room's noise left after suppression, which is no speech however loud the room).
    /// </summary>
    public static int SpeechFrames(ReadOnlySpan<short> pcm, int rate = 16000)
    {
        int w = rate / 100;
        int count = pcm.Length / w;
        if (count == 0) return 0;
        var db = new double[count];
        for (int f = 0; f < count; f++)
        {
            double sum = 0;
            foreach (var v in pcm.Slice(f * w, w)) sum += v * (double)v;
            db[f] = 10 * Math.Log10(sum / w + 1);
        }
        double top = db.Max();
        double floor = db.Order().ElementAt(count / 10);
        return db.Count(d => d >= top - 30 && d >= floor + 12);
    }
}
