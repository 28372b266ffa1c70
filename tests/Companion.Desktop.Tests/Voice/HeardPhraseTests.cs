/*
 * Speaks phrases through espeak-ng, feeds the sound to a pocketsphinx recognizer and compares the
 * text that comes back with the phrases the recognizer was given. The nested fixture builds one
 * recognizer from the English keywords in brain.json, the names in songs.json and the taught list,
 * and xunit shares it between the cases of the class. Each case calls Hear, which writes a wav
 * file, pads it and decodes it in one go. Without espeak-ng, pocketsphinx or its English model the
 * tests fail rather than skip.
 */
using System.Diagnostics;
using System.Text.Json;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Desktop.Tests.Voice;

/// <summary>
/// The real recognizer, with the taught keywords and the server's phrases the app gives it, on
/// lines spoken by espeak-ng: a taught keyword is heard exactly, and a sentence the app does not
/// expect is not turned into any expected phrase.
/// </summary>
public sealed class HeardPhraseTests(HeardPhraseTests.Decoder decoder) : IClassFixture<HeardPhraseTests.Decoder>
{
    /// <summary>
    /// The phrases of the first theory all come from this list; the rest compete with them, so a
    /// pass means the right phrase was picked out of these twenty and the server's.
    /// </summary>
    public static readonly string[] Taught =
    [
        "good night", "turn on the light", "play some music", "open the camera", "what time is it",
        "tell me a story", "i love you", "good morning", "sing a song", "how are you",
        "take a photo", "change your clothes", "show the weather", "go to sleep", "thank you",
        "dance for me", "call my mother", "read the news", "stop the music", "see you later",
    ];

    [Theory]
    [InlineData("en-us", "turn on the light")]
    [InlineData("en-us", "good night")]
    [InlineData("en-us", "show the weather")]
    [InlineData("en-us+f3", "open the camera")]
    [InlineData("en-us+f3", "take a photo")]
    public void A_taught_keyword_is_heard_exactly(string voice, string phrase)
    {
        Assert.Equal(phrase, decoder.Hear(voice, phrase));
    }

    [Theory]
    [InlineData("en-us", "please buy some milk and bread")]
    [InlineData("en-us", "the train leaves at seven")]
    [InlineData("en-us+f3", "the cat is under the table")]
    [InlineData("en-us+f3", "where did i put my keys")]
    public void A_sentence_the_app_does_not_expect_is_not_heard_as_an_expected_phrase(string voice, string sentence)
    {
        // A correct transcription is not required: any text passes, an empty one included, as long
        // as it equals no member of Expected.
        string heard = decoder.Hear(voice, sentence);
        Assert.DoesNotContain(heard, decoder.Expected);
    }

    public sealed class Decoder : IDisposable
    {
        private readonly TempDir dir = new();
        private readonly PocketSphinxRecognizer recognizer;

        public Decoder()
        {
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            var known = new List<string>();
            using (var brain = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "brain.json"))))
            {
                foreach (var rule in brain.RootElement.GetProperty("rules").EnumerateArray())
                {
                    if (rule.GetProperty("lang").GetString() != "en") continue;
                    known.AddRange(rule.GetProperty("keywords").EnumerateArray().Select(k => k.GetString() ?? ""));
                }
            }
            using (var songs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "songs.json"))))
                known.AddRange(songs.RootElement.EnumerateArray().Select(s => s.GetProperty("name").GetString() ?? ""));
            // A null from Create becomes an exception here, so a missing install cannot look like
            // a pass.
            recognizer = PocketSphinxRecognizer.Create(new NoMicrophone(), new RecordingLog(), known)
                ?? throw new InvalidOperationException("pocketsphinx and its English model are needed (./test.sh installs them)");
            recognizer.SetPhrases(Taught);
            // Blank entries, which the fallbacks above can add, are dropped; otherwise an
            // utterance heard as nothing would count as an expected phrase.
            Expected = Taught.Concat(known).Select(PocketSphinxRecognizer.Normalize).Where(p => p.Length != 0).ToHashSet(StringComparer.Ordinal);
        }

        public HashSet<string> Expected { get; }

        /// <summary>espeak-ng's voice with half a second of quiet either side, as a microphone hears it.</summary>
        public string Hear(string voice, string text)
        {
            string wav = dir[Guid.NewGuid().ToString("N") + ".wav"];
            using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", voice, "-s", "150", "-w", wav, text]) { RedirectStandardError = true })!)
            {
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
            }
            var clip = AudioDecoder.Decode(File.ReadAllBytes(wav))!;
            // One extra second of samples, with the speech copied in half a second late: at 22050
            // Hz, 44100 samples become 66150 and the speech starts at 11025. The rest stays zero,
            // which is silence.
            var samples = new float[clip.Samples.Length + clip.frequency];
            clip.Samples.CopyTo(samples, clip.frequency / 2);
            // The cases share the recognizer, so the lock keeps to one decode at a time.
            lock (recognizer) return recognizer.DecodeOnce(samples, clip.frequency);
        }

        public void Dispose()
        {
            recognizer.Dispose();
            dir.Dispose();
        }
    }

    /// <summary>
    /// Fills the recognizer's microphone parameter; Hear hands samples over directly, and Start
    /// yields no clip.
    /// </summary>
    private sealed class NoMicrophone : IMicrophone
    {
        public IReadOnlyList<string> devices => [];
        public bool HasPermission => true;
        public void RequestPermission(Action<bool> done) => done(true);
        public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency) => null;
        public void End(string device) { }
        public bool IsRecording(string device) => false;
        public int GetPosition(string device) => 0;
    }
}
