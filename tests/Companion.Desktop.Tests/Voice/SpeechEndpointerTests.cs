using Companion.Desktop.Services;
using static Companion.Desktop.Services.SpeechEndpointer;

namespace Companion.Desktop.Tests.Voice;

/// <summary>Where an utterance starts and ends, on frames of known energy and voice.</summary>
public sealed class SpeechEndpointerTests
{
    /// <summary>Frames of (voice, dB), a run at a time.</summary>
    private static List<State> Run(SpeechEndpointer e, params (int Frames, bool Voice, double Db)[] runs)
    {
        var states = new List<State>();
        foreach (var (frames, voice, db) in runs)
            for (int i = 0; i < frames; i++) states.Add(e.Push(voice, db));
        return states;
    }

    [Fact]
    public void The_noise_floor_is_learnt_while_no_one_speaks_and_noise_the_detector_calls_voice_starts_nothing()
    {
        var e = new SpeechEndpointer();
        // A room at 45 dB that the voice detector now and then takes for voice.
        var states = Run(e, (100, false, 45), (50, true, 46), (30, false, 44));
        Assert.All(states, s => Assert.Equal(State.Quiet, s));
        Assert.InRange(e.NoiseFloor, 43.5, 46.5);

        // Speech 20 dB above it starts on its third frame, keeps through a short pause, and ends a third of a second after.
        states = Run(e, (40, true, 66), (8, false, 45), (30, true, 64), (EndFrames, false, 45));
        Assert.Equal(State.Started, states[2]);
        Assert.All(states.Skip(3).SkipLast(1), s => Assert.Equal(State.Speech, s));
        Assert.Equal(State.Ended, states[^1]);
        // Speech did not raise the floor.
        Assert.InRange(e.NoiseFloor, 43.5, 46.5);
    }

    [Theory]
    [InlineData(4, State.Dropped)]
    [InlineData(12, State.Ended)]
    public void A_sound_too_short_for_words_is_dropped(int frames, State end)
    {
        var e = new SpeechEndpointer();
        var states = Run(e, (50, false, 30), (frames, true, 70), (EndFrames, false, 30));
        Assert.Equal(end, states[^1]);
        Assert.Equal(1, states.Count(s => s == State.Started));
    }

    [Fact]
    public void A_room_that_never_goes_quiet_still_ends_the_utterance()
    {
        var e = new SpeechEndpointer();
        var states = Run(e, (20, false, 30), (MaxFrames + 10, true, 70));
        Assert.Contains(State.Ended, states);
        Assert.Equal(20 + 2 + MaxFrames - 1, states.IndexOf(State.Ended));
    }

    [Fact]
    public void Energy_is_that_of_the_sixteen_bit_samples()
    {
        Assert.Equal(0, EnergyDb(new short[FrameSamples]), 6);
        var full = Enumerable.Repeat((short)1000, FrameSamples).ToArray();
        Assert.Equal(60, EnergyDb(full), 2);
    }
}
