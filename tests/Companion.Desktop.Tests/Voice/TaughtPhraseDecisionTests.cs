using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;
using Recorded = Companion.Recordings.Recordings;

namespace Companion.Desktop.Tests.Voice;

/// <summary>
/// The real recognizer hearing whole recordings as a listening does (endpointer, searches, the
/// choice), on utterances made as the hearing benchmark makes them, with its taught phrases: a
/// phrase said is heard as itself, however slow the voice or short the phrase, and a sentence no
/// command is taught for runs none, even when it is as long as a phrase and shares its words.
/// </summary>
public sealed class TaughtPhraseDecisionTests(TaughtPhraseDecisionTests.Ear ear) : IClassFixture<TaughtPhraseDecisionTests.Ear>
{
    [Theory]
    // A taught phrase of one word, in the voice the model once heard as "oh".
    [InlineData("en-us", 140, "hello", null)]
    [InlineData("en-us+f3", 175, "goodbye", null)]
    // The slowest voice of the benchmark.
    [InlineData("en-gb+f4", 125, "close the curtains", null)]
    [InlineData("en-gb+f4", 125, "what is the time", null)]
    [InlineData("en-us+m3", 155, "turn off the lights", 16)]
    public void A_taught_phrase_is_heard_as_itself(string voice, int speed, string phrase, int? noiseDb)
    {
        Assert.Equal(phrase, ear.Hear(voice, speed, phrase, noiseDb));
    }

    [Theory]
    // As long as a taught phrase, and sharing words with one ("read me a story", "start the timer").
    [InlineData("en-us", 140, "there is a story in the paper", 16)]
    [InlineData("en-us+f3", 175, "i am reading a long book", null)]
    [InlineData("en-us", 140, "the curtains are blue", null)]
    [InlineData("en-us+f3", 175, "this coffee is too hot", null)]
    public void A_sentence_no_command_is_taught_for_runs_none(string voice, int speed, string sentence, int? noiseDb)
    {
        Assert.DoesNotContain(ear.Hear(voice, speed, sentence, noiseDb), Recorded.Taught);
    }

    public sealed class Ear : IDisposable
    {
        private readonly PocketSphinxRecognizer recognizer;

        public Ear()
        {
            var log = new RecordingLog();
            recognizer = PocketSphinxRecognizer.Create(NoDevices.Instance, log, DesktopServices.KnownPhrases(log))
                ?? throw new InvalidOperationException("pocketsphinx and its English model are needed (./test.sh installs them)");
            recognizer.SetPhrases(Recorded.Taught);
        }

        /// <summary>What a listening would end with: the first utterance heard as something.</summary>
        public string Hear(string voice, int speed, string text, int? noiseDb)
        {
            var sound = Recorded.Utterance(voice, speed, text, noiseDb, seed: text.Length);
            lock (recognizer)
            {
                var heard = recognizer.HearOnce(sound, Recorded.Rate);
                return heard.Select(d => d.Chosen).FirstOrDefault(c => c.Length != 0) ?? "";
            }
        }

        public void Dispose() => recognizer.Dispose();
    }
}
