using Companion.Platform;

namespace Companion.Character;

/// <summary>The mouth lip sync asks for: how open, how much wider or narrower (-1..1), how round (0..1).</summary>
public readonly record struct MouthShape(float Open, float Wide, float Round)
{
    public static readonly MouthShape Closed = new(0, 0, 0);

    /// <summary>The shape of one viseme at full voice.</summary>
    public static MouthShape Of(Viseme v) => v switch
    {
        Viseme.A => new(1.0f, 0.0f, 0.0f),
        Viseme.E => new(0.6f, 0.55f, 0.0f),
        Viseme.I => new(0.35f, 1.0f, 0.0f),
        Viseme.O => new(0.75f, -0.5f, 0.8f),
        Viseme.U => new(0.4f, -0.8f, 1.0f),
        // Pressed lips are shut and a little wider than at rest; F and V show a sliver of teeth.
        Viseme.MBP => new(0.0f, 0.15f, 0.0f),
        Viseme.FV => new(0.12f, 0.35f, 0.0f),
        _ => Closed,
    };

    /// <summary>
    /// The shape a mouth shows, as the viseme whose own shape (at the opening timed speech gives it)
    /// lies nearest; rest and pressed lips look alike and both read as <see cref="Viseme.Closed"/>.
    /// </summary>
    public static Viseme Nearest(MouthShape s)
    {
        var best = Viseme.Closed;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < VisemeWeights.Count; k++)
        {
            var v = (Viseme)k;
            var o = Blend(VisemeWeights.Only(v), v is Viseme.Closed or Viseme.MBP ? 0 : LipSync.TimedOpening);
            float d = (s.Open - o.Open) * (s.Open - o.Open) + (s.Wide - o.Wide) * (s.Wide - o.Wide) + (s.Round - o.Round) * (s.Round - o.Round);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v == Viseme.MBP ? Viseme.Closed : v;
            }
        }
        return best;
    }

    /// <summary>The weighted mix of the shapes, opened by <paramref name="level"/> (0..1).</summary>
    public static MouthShape Blend(in VisemeWeights w, float level)
    {
        float open = 0, wide = 0, round = 0;
        for (int k = 0; k < VisemeWeights.Count; k++)
        {
            var s = Of((Viseme)k);
            float x = w[(Viseme)k];
            open += s.Open * x;
            wide += s.Wide * x;
            round += s.Round * x;
        }
        // The shape shows as the mouth opens; a barely open mouth stays near rest.
        float show = Math.Clamp(level * 2.5f, 0, 1);
        return new(Math.Clamp(open * level, 0, 1), wide * show, round * show);
    }
}

/// <summary>
/// Drives the mouth from a playing voice: its loudness opens the mouth, the vowel heard in the last
/// few hundredths of a second shapes it, and both are eased so the mouth moves without jumps.
/// </summary>
public sealed class LipSync
{
    private readonly VowelEstimator estimator = new();
    private float[] buffer = new float[1024];
    private float level;
    private VisemeWeights weights = VisemeWeights.Rest;

    /// <summary>Loudness (RMS) times this opens the mouth fully.</summary>
    public float Gain { get; set; } = 4f;

    /// <summary>The eased mouth now.</summary>
    public MouthShape Shape { get; private set; } = MouthShape.Closed;

    /// <summary>The eased weights of the shapes now.</summary>
    public VisemeWeights Weights => weights;

    /// <summary>The loudness-driven opening now, before the vowel's shape (0..1).</summary>
    public float Level => level;

    /// <summary>True while the mouth is still moving back to rest.</summary>
    public bool Active => level > 0 || Shape != MouthShape.Closed;

    /// <summary>
    /// The synthesizer's own times of the sounds of the clip playing now, or null (recorded clips,
    /// songs): then the mouth follows its estimate of what it hears.
    /// </summary>
    public VisemeTimeline? Timeline { get; set; }

    // With timings the mouth eases and moves this much faster than on an estimate (measured in the
    // lip-sync benchmark: slower, and short sounds such as a B are over before the lips get there).
    private const float TimedRate = 60f;
    private const float TimedSpeed = 4f;

    /// <summary>How far a timed vowel opens the mouth before the voice's loudness adds to it.</summary>
    public const float TimedOpening = 0.8f;

    /// <summary>Reads what <paramref name="voice"/> plays now (null or stopped: silence) and eases the mouth toward it.</summary>
    public MouthShape Update(IAudioSource? voice, float dt)
    {
        var heard = VisemeWeights.Rest;
        float target = 0;
        var clip = voice?.clip;
        if (voice is { isPlaying: true } && clip != null && Timeline is { } timeline)
        {
            var v = timeline.At(voice.time);
            heard = VisemeWeights.Only(v);
            // Known sounds open the mouth to their own shape; the voice's loudness only adds a little life.
            target = v is Viseme.Closed or Viseme.MBP ? 0 : Math.Clamp(TimedOpening + (voice.Loudness * Gain - 0.5f) * 0.2f, 0, 1);
            return Step(heard, target, dt, timed: true);
        }
        if (voice is { isPlaying: true } && clip != null)
        {
            // A voice played faster sounds higher: its formants move with the speed.
            int rate = (int)(clip.frequency * Math.Max(0.25f, Math.Abs(voice.pitch)));
            int n = VowelEstimator.WindowLength(rate);
            if (buffer.Length < n) buffer = new float[n];
            int got = voice.ReadHeard(buffer.AsSpan(0, n));
            heard = estimator.Estimate(buffer.AsSpan(0, got), rate, out _);
            target = Math.Clamp(voice.Loudness * Gain, 0, 1);
        }
        return Step(heard, target, dt);
    }

    /// <summary>Eases toward a heard shape mix and opening; what <see cref="Update"/> does after reading the voice.</summary>
    public MouthShape Step(in VisemeWeights heard, float target, float dt) => Step(heard, target, dt, timed: false);

    // Known timings move the mouth faster: the shape is not a guess that needs smoothing, and a
    // closing consonant must shut the lips within its few hundredths of a second.
    private MouthShape Step(in VisemeWeights heard, float target, float dt, bool timed)
    {
        dt = Math.Max(0, dt);
        // Open quickly, close a little slower, so syllables read as movement rather than flicker.
        float rate = timed ? TimedRate : target > level ? 30f : 14f;
        level += (target - level) * Math.Min(1f, dt * rate);
        if (target == 0 && level < 0.01f) level = 0;
        weights.MoveToward(heard, Math.Min(1f, dt * (timed ? TimedRate : 16f)));
        var want = MouthShape.Blend(weights, level);
        // Each part of the mouth moves at a bounded speed, so a sudden change of vowel still passes through the shapes between.
        float Toward(float from, float to, float perSecond) => from + Math.Clamp(to - from, -perSecond * dt, perSecond * dt);
        float speed = timed ? TimedSpeed : 1f;
        var s = new MouthShape(Toward(Shape.Open, want.Open, 10f * speed), Toward(Shape.Wide, want.Wide, 9f * speed), Toward(Shape.Round, want.Round, 7f * speed));
        if (level == 0 && s.Open < 0.01f && Math.Abs(s.Wide) < 0.01f && s.Round < 0.01f) s = MouthShape.Closed;
        Shape = s;
        return s;
    }
}
