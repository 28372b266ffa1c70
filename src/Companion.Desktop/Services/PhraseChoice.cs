namespace Companion.Desktop.Services;

/// <summary>
/// Picks what an utterance is heard as, from decodes of the same sound: the open model (any
/// English, leaning toward the expected phrases), the best of the taught keywords alone and the
/// best of every expected phrase. An expected phrase is taken only when it accounts for the sound
/// about as well as two yardsticks that may say anything: a free loop of phones and a free loop of
/// common English words. The phone loop is the best any sound of English could score; the word
/// loop is what real words make of the sound, so a sentence the app does not expect, forced onto a
/// phrase that shares some of its words, falls clearly below it while the phrase said does not.
/// Its phones must also fit the length of the speech heard. Otherwise the open model's words
/// stand, so speech the app does not expect is never turned into a command.
/// </summary>
public static class PhraseChoice
{
    /// <summary>
    /// How far (log-score per frame) a phrase may fall below the free phone loop. Measured on the
    /// hearing benchmark's recordings: taught phrases said fall within −30 in rooms down to 10 dB,
    /// untaught sentences forced onto a phrase mostly fall further.
    /// </summary>
    public const double MinScorePerFrame = -30;

    /// <summary>
    /// How far (log-score per frame) a phrase of several words may fall below the free word loop.
    /// Set on the hearing benchmark's recordings in two of its four voices and checked on the other
    /// two (bench/README.md). A word said alone is left to the phone loop: the word loop holds most
    /// such words itself, or splits a drawn-out one into shorter words that fit it a little better.
    /// </summary>
    public const double MinBelowWordsPerFrame = -3;

    /// <summary>10 ms frames of speech per phone that a phrase may take: slow and fast speakers both fit.</summary>
    public const double FastestFramesPerPhone = 3, SlowestFramesPerPhone = 14;

    /// <summary>A word said alone is drawn out: a phrase of one word may take this long a phone.</summary>
    public const double SlowestFramesPerPhoneOneWord = 18;

    /// <param name="Text">the phrase, empty when the search found none</param>
    /// <param name="Score">its acoustic score over the whole utterance</param>
    /// <param name="Phones">how many phones it has</param>
    /// <param name="Segments">its words (silences included) with their frames and scores, when known</param>
    public readonly record struct Candidate(string Text, long Score, int Phones, Segment[]? Segments = null);

    /// <summary>A word or phone of a decode's best path: frames Start to End (inclusive) and its acoustic score.</summary>
    public readonly record struct Segment(string Word, int Start, int End, int Score);

    /// <summary>The yardsticks' acoustic scores over the same frames.</summary>
    /// <param name="Phones">the free phone loop's</param>
    /// <param name="Words">the free word loop's; null when it was not decoded</param>
    /// <param name="Frames">frames decoded</param>
    public readonly record struct Yardsticks(long Phones, long? Words, int Frames);

    /// <param name="speechFrames">10 ms frames loud enough to be speech</param>
    public static string Choose(string open, Candidate taught, Candidate any, Yardsticks loops, int speechFrames) =>
        Pick(taught, any, loops, speechFrames) ?? open;

    /// <summary>How far below a yardstick a phrase scores, per frame.</summary>
    public static double Below(long score, long yardstick, int frames) => (score - yardstick) / (double)Math.Max(1, frames);

    /// <summary>The expected phrase that accounts for the sound, or null when none does.</summary>
    public static string? Pick(Candidate taught, Candidate any, Yardsticks loops, int speechFrames)
    {
        bool Fits(Candidate c)
        {
            if (c.Text.Length == 0 || c.Phones == 0) return false;
            bool oneWord = !c.Text.Contains(' ', StringComparison.Ordinal);
            if (Below(c.Score, loops.Phones, loops.Frames) < MinScorePerFrame) return false;
            if (!oneWord && loops.Words is long words && Below(c.Score, words, loops.Frames) < MinBelowWordsPerFrame) return false;
            double perPhone = speechFrames / (double)c.Phones;
            return perPhone >= FastestFramesPerPhone && perPhone <= (oneWord ? SlowestFramesPerPhoneOneWord : SlowestFramesPerPhone);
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
