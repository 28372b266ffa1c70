namespace Companion.Knocks;

/// <summary>
/// Finds knocks and claps in captured sound, reading every sample it is given however the sound
/// arrives (a frame's worth or a second's). A knock is a sharp transient: its loudness jumps
/// well above what came just before, passes the threshold, and has died away a tenth of a second
/// later. Speech and music rise more slowly or keep sounding, so they do not count.
/// A knock's own echoes and rattle fall inside its decay and never rise sharply above it, so they
/// are not counted again; a second knock a quarter of a second later is.
/// </summary>
public sealed class KnockPeakDetector
{
    /// <summary>Samples in one loudness reading, as the sensitivity threshold is defined.</summary>
    public const int LevelWindow = 256;

    /// <summary>How many times louder than the sound just before a knock must start.</summary>
    public const float Rise = 4f;

    /// <summary>Share of its peak a knock may keep 80–110 ms after it starts, and 130–170 ms after.</summary>
    public const float DecayEarly = 0.45f, DecayLate = 0.25f;

    /// <summary>Shortest time between two knocks: closer than this is one knock's rattle.</summary>
    public const double EchoSeconds = 0.17;

    private readonly int rate;
    private readonly int hop;

    // Loudness of each hop (half a reading), newest last, in a ring of History entries.
    private const int History = 96;
    private readonly float[] levels = new float[History];
    private long frames;
    private float hopSum;
    private int hopCount;
    private float previousHop;

    // The candidate waiting for its decay to be seen.
    private long onset = -1;
    private float peak;
    private bool rehit;
    private bool dropped;
    private long lastKnock = long.MinValue / 2;

    public KnockPeakDetector(int rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        this.rate = rate;
        hop = LevelWindow / 2;
    }

    /// <summary>Loudness threshold: mean magnitude of 256 samples times 1000 (the sensitivity setting).</summary>
    public float Threshold { get; set; } = 60;

    /// <summary>The newest loudness reading (mean magnitude of the last 256 samples times 1000).</summary>
    public float Level { get; private set; }

    /// <summary>Samples read so far.</summary>
    public long Position { get; private set; }

    /// <summary>Whether the next knock may be counted (false within one knock's echoes).</summary>
    public bool Armed => onset < 0 && frames - lastKnock >= EchoFrames;

    private int EchoFrames => (int)(EchoSeconds * rate / hop);

    private int Frames(double seconds) => (int)Math.Round(seconds * rate / hop);

    /// <summary>Forgets what was heard, as after the capture restarted.</summary>
    public void Reset()
    {
        Array.Clear(levels);
        frames = 0;
        hopSum = 0;
        hopCount = 0;
        previousHop = 0;
        onset = -1;
        lastKnock = long.MinValue / 2;
        Level = 0;
        Position = 0;
    }

    /// <summary>Reads the samples; each knock found is added as the sample position where it started.</summary>
    public void Feed(ReadOnlySpan<float> samples, List<long> knocks)
    {
        ArgumentNullException.ThrowIfNull(knocks);
        foreach (var s in samples)
        {
            hopSum += Math.Abs(s);
            if (++hopCount < hop) continue;
            float h = hopSum / hop;
            Level = (h + previousHop) * 0.5f * 1000f;
            previousHop = h;
            hopSum = 0;
            hopCount = 0;
            levels[frames % History] = Level;
            frames++;
            Step(knocks);
        }
        Position += samples.Length;
    }

    private float At(long frame) => frame < 0 || frames - frame > History ? 0 : levels[frame % History];

    private float Mean(long from, long to)
    {
        float sum = 0;
        for (long f = from; f <= to; f++) sum += At(f);
        return sum / (to - from + 1);
    }

    private void Step(List<long> knocks)
    {
        long now = frames - 1;
        if (onset >= 0)
        {
            long age = now - onset;
            // The peak is what the first 30 ms reach: the knock and the room's first reflections.
            if (age <= Frames(0.03)) peak = Math.Max(peak, At(now));
            else if (!rehit)
            {
                // A second hit this close is the same knock's rattle: it must not hide the first,
                // which counts when its sound had died down before the second came.
                if (Sharp(now)) rehit = true;
                else if (At(now) <= peak * DecayEarly) dropped = true;
            }
            if (age < Frames(0.17)) return;
            bool knock = rehit
                ? dropped
                : Mean(onset + Frames(0.08), onset + Frames(0.11)) <= peak * DecayEarly
                    && Mean(onset + Frames(0.13), onset + Frames(0.17)) <= peak * DecayLate;
            if (knock)
            {
                knocks.Add(onset * hop);
                lastKnock = onset;
            }
            onset = -1;
            return;
        }
        if (now - lastKnock < EchoFrames || !Sharp(now)) return;
        onset = now;
        peak = At(now);
        rehit = false;
        dropped = false;
    }

    /// <summary>Above the threshold and far above what came just before (12 to 60 ms ago, past the start of this sound).</summary>
    private bool Sharp(long now)
    {
        float level = At(now);
        if (level <= Threshold) return false;
        float before = 0;
        for (long f = now - Frames(0.06); f <= now - Frames(0.012); f++) before = Math.Max(before, At(f));
        return level >= Rise * before;
    }
}
