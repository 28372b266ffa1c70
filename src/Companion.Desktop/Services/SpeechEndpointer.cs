namespace Companion.Desktop.Services;

/// <summary>
/// Decides where an utterance starts and ends from 20 ms frames: a frame is speech when it stands
/// well above the room's noise floor, or a little above it with the voice detector's yes; the
/// floor is learnt from the frames in which no one speaks. Speech starts after three speech frames of four (a click or a
/// knock is shorter) and ends after a third of a second without; the frames just before the start
/// are kept, so the first sound of a word is not cut off.
/// </summary>
public sealed class SpeechEndpointer
{
    public const int Rate = 16000;
    public const int FrameSamples = Rate / 50;

    /// <summary>Frames kept from before the start (0.3 s).</summary>
    public const int PreRollFrames = 15;

    /// <summary>Quiet frames that end an utterance (0.34 s).</summary>
    public const int EndFrames = 17;

    /// <summary>Speech frames an utterance needs (0.16 s); shorter ones are noises.</summary>
    public const int MinSpeechFrames = 8;

    /// <summary>The longest utterance (10 s): a room that never goes quiet still gets an answer.</summary>
    public const int MaxFrames = 500;

    /// <summary>How far above the noise floor a frame must be to count as speech: with the voice detector's yes, and without it (dB).</summary>
    public const double AboveFloorDb = 6, ClearlyAboveFloorDb = 10;

    public enum State
    {
        /// <summary>No one speaks; the floor is being learnt.</summary>
        Quiet,

        /// <summary>This frame started an utterance: the pre-roll and this frame belong to it.</summary>
        Started,

        /// <summary>Within an utterance.</summary>
        Speech,

        /// <summary>This frame ended an utterance long enough to be speech.</summary>
        Ended,

        /// <summary>This frame ended a sound too short to be speech: it is dropped.</summary>
        Dropped,
    }

    private readonly bool[] recent = new bool[4];
    private int frames;
    private int quiet;
    private int speech;
    private int length;

    /// <summary>The room's noise floor (dB of a frame's mean square, 16-bit scale); NaN until the first frame.</summary>
    public double NoiseFloor { get; private set; } = double.NaN;

    public bool InSpeech { get; private set; }

    /// <summary>Energy of a frame in dB of its mean square (16-bit scale), 0 for silence.</summary>
    public static double EnergyDb(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var v in frame) sum += v * (double)v;
        return 10 * Math.Log10(sum / Math.Max(1, frame.Length) + 1);
    }

    /// <param name="voice">the voice detector's say for this frame</param>
    /// <param name="energyDb">the frame's energy before noise suppression (<see cref="EnergyDb"/>)</param>
    public State Push(bool voice, double energyDb)
    {
        if (double.IsNaN(NoiseFloor)) NoiseFloor = energyDb;
        bool speaking = energyDb > NoiseFloor + ClearlyAboveFloorDb || (voice && energyDb > NoiseFloor + AboveFloorDb);
        recent[frames++ % recent.Length] = speaking;
        if (!InSpeech)
        {
            // The room's mean level while no one speaks: down quickly (a door closed), up slowly,
            // and hardly at all from frames loud enough to be the start of speech.
            double step = energyDb < NoiseFloor ? 0.2 : energyDb < NoiseFloor + AboveFloorDb ? 0.05 : 0.005;
            NoiseFloor += step * (energyDb - NoiseFloor);
            if (recent.Count(r => r) < 3) return State.Quiet;
            InSpeech = true;
            quiet = 0;
            speech = recent.Count(r => r);
            length = 1;
            return State.Started;
        }
        length++;
        if (speaking)
        {
            speech++;
            quiet = 0;
        }
        else quiet++;
        if (quiet < EndFrames && length < MaxFrames) return State.Speech;
        InSpeech = false;
        Array.Clear(recent);
        return speech >= MinSpeechFrames ? State.Ended : State.Dropped;
    }
}
