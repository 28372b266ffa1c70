/*
 * Runs a recognizer over two microphones in turn, one absent and one backed by a silent WAV file,
 * and checks whether the model is in memory once the decoder has come to rest. The event handler
 * and the polling share one list, so each use of it while events may arrive takes that list as its
 * lock. RequestAccess has to come before Settle, which waits for its answer.
 */
using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Desktop.Tests.Voice;

/// <summary>The English model's memory is spent at start only when there is a microphone to hear with.</summary>
public sealed class ModelLoadTests
{
    private static void Settle(PocketSphinxRecognizer speech, List<string> events)
    {
        // An idle decoder does not prove that the answer has come, nor the answer that the decoder
        // is done, so both are awaited.
        var wait = Stopwatch.StartNew();
        while ((speech.Busy || !HasAuthorization(events)) && wait.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(20);
        Assert.True(HasAuthorization(events), "the recognizer never answered the access request");
        Assert.False(speech.Busy, "the decoder thread is still at work");
    }

    private static bool HasAuthorization(List<string> events)
    {
        lock (events) return events.Contains("Authorization:authorized");
    }

    [Fact]
    public void Without_a_microphone_the_model_waits_and_with_one_it_loads_at_start()
    {
        using var dir = new TempDir();
        var silence = dir["quiet.wav"];
        File.WriteAllBytes(silence, Companion.Platform.Audio.WavEncoder.Encode(new float[16000], 1, 16000));
        var cases = new (IMicrophone Mic, bool Loads)[]
        {
            (NoDevices.Instance, false),
            (FileMicrophone.Open(silence, () => 0, out var error) ?? throw new InvalidOperationException(error), true),
        };
        foreach (var (mic, loads) in cases)
        {
            var events = new List<string>();
            using var speech = PocketSphinxRecognizer.Create(mic, new RecordingLog(), ["hello"]);
            Assert.NotNull(speech);
            speech.Event += (e, text) => { lock (events) events.Add(e + ":" + text); };
            speech.RequestAccess();
            Settle(speech, events);
            Assert.Equal(loads, speech.HasModel);
            if (!loads)
            {
                // Nothing to listen with: the user is told so, and still nothing is loaded.
                Assert.False(speech.Start(false));
                // Gives an event raised on another thread time to reach the list before it is
                // read.
                Thread.Sleep(50);
                lock (events) Assert.Contains("Error:no microphone", events);
                Assert.False(speech.HasModel);
            }
        }
    }
}
