using Companion.Desktop.Services;

namespace Companion.Desktop.Tests.Voice;

/// <summary>What an utterance is heard as, from the open model's words and the two grammar searches' best phrases.</summary>
public sealed class PhraseChoiceTests
{
    private const int Frames = 200;
    private const long Loop = -100_000;

    private static PhraseChoice.Candidate C(string text, long score, int phones) => new(text, score, phones);

    [Theory]
    // A taught keyword that fits the sound wins over the open model's words.
    [InlineData("oh and the", "open the camera", -101_000, 10, "open the camera", -101_500, 10, 70, "open the camera")]
    // It wins only when no other phrase sounds nearer.
    [InlineData("who do you know", "change your clothes", -103_000, 12, "who do you know", -102_000, 8, 80, "who do you know")]
    // The user's keyword wins a tie with a phrase that sounds the same.
    [InlineData("thank u", "thank you", -101_000, 5, "thank u", -101_000, 5, 40, "thank you")]
    // Five phones cannot have taken three seconds of speech: the words the model heard stand.
    [InlineData("the train leaves at seven", "read the news", -101_000, 8, "angry", -101_000, 5, 300, "the train leaves at seven")]
    // Nor can twelve phones have been said in ten frames.
    [InlineData("hi", "change your clothes", -100_500, 12, "change your clothes", -100_500, 12, 10, "hi")]
    // A phrase whose sound is far below a free phone loop's was not said.
    [InlineData("something else", "good night", -120_000, 6, "good night", -120_000, 6, 40, "something else")]
    // Nor one 35 a frame below it: a sentence forced onto a phrase scores so.
    [InlineData("i really on a book", "read me a story", -107_000, 10, "read me a story", -107_000, 10, 120, "i really on a book")]
    // A slow speaker's phrase, 13 frames a phone and 25 a frame below the loop, was said.
    [InlineData("so we can you", "show me the news", -105_000, 9, "show me the news", -105_500, 9, 117, "show me the news")]
    // No phrase found: the open words.
    [InlineData("hello there", "", 0, 0, "", 0, 0, 60, "hello there")]
    // A server phrase that fits is taken when no taught keyword does.
    [InlineData("what is your main home", "", 0, 0, "what s your name", -101_000, 11, 90, "what s your name")]
    public void An_expected_phrase_is_taken_only_when_it_accounts_for_the_sound(
        string open, string taught, long taughtScore, int taughtPhones, string any, long anyScore, int anyPhones, int speechFrames, string heard)
    {
        var chosen = PhraseChoice.Choose(open, C(taught, taughtScore, taughtPhones), C(any, anyScore, anyPhones), new(Loop, null, Frames), speechFrames);
        Assert.Equal(heard, chosen);
    }

    [Theory]
    // Real words account for the sound no better than the phrase: it was said.
    [InlineData("read me a story", -104_000, -103_500, "read me a story")]
    // Words fit it 5 a frame better: a sentence forced onto a phrase that shares some of its words.
    [InlineData("read me a story", -104_000, -103_000, "there is a story in the paper")]
    // A word said alone is left to the phone loop, whatever the word loop makes of it.
    [InlineData("hello", -104_000, -101_000, "hello")]
    public void A_phrase_of_several_words_must_also_fit_about_as_well_as_real_words_do(string phrase, long score, long words, string heard)
    {
        var c = C(phrase, score, 10);
        Assert.Equal(heard, PhraseChoice.Choose("there is a story in the paper", c, c, new(Loop, words, Frames), 100));
    }

    [Fact]
    public void Speech_frames_count_the_loud_part_only()
    {
        var pcm = new short[16000];
        // Half a second of a tone between quiet that is 60 dB down.
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(i is >= 4000 and < 12000 ? 10000 * Math.Sin(i * 0.1) : 10 * Math.Sin(i * 0.1));
        Assert.InRange(PhraseChoice.SpeechFrames(pcm), 49, 51);
        Assert.Equal(0, PhraseChoice.SpeechFrames([]));
    }
}
