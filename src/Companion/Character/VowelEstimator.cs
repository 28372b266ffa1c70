namespace Companion.Character;

/// <summary>The mouth shapes lip sync blends between.</summary>
public enum Viseme
{
    /// <summary>Lips together: silence, M, B, P.</summary>
    Closed,
    A,
    E,
    I,
    O,
    U,

    /// <summary>Lips pressed for M, B, P (known only from a synthesizer's timings).</summary>
    MBP,

    /// <summary>Lower lip to the upper teeth for F, V (known only from a synthesizer's timings).</summary>
    FV,
}

/// <summary>How much each mouth shape is heard now; the weights sum to 1.</summary>
public struct VisemeWeights
{
    public const int Count = 8;

    private float closed, a, e, i, o, u, mbp, fv;

    public float this[Viseme v]
    {
        readonly get => v switch
        {
            Viseme.Closed => closed,
            Viseme.A => a,
            Viseme.E => e,
            Viseme.I => i,
            Viseme.O => o,
            Viseme.MBP => mbp,
            Viseme.FV => fv,
            _ => u,
        };
        set
        {
            switch (v)
            {
                case Viseme.Closed: closed = value; break;
                case Viseme.A: a = value; break;
                case Viseme.E: e = value; break;
                case Viseme.I: i = value; break;
                case Viseme.O: o = value; break;
                case Viseme.MBP: mbp = value; break;
                case Viseme.FV: fv = value; break;
                default: u = value; break;
            }
        }
    }

    public static VisemeWeights Rest => new() { closed = 1 };

    /// <summary>All the weight on one shape.</summary>
    public static VisemeWeights Only(Viseme v)
    {
        var w = default(VisemeWeights);
        w[v] = 1;
        return w;
    }

    /// <summary>The shape with the most weight.</summary>
    public readonly Viseme Strongest
    {
        get
        {
            var best = Viseme.Closed;
            for (int k = 1; k < Count; k++)
            {
                if (this[(Viseme)k] > this[best]) best = (Viseme)k;
            }
            return best;
        }
    }

    /// <summary>Moves every weight toward <paramref name="target"/> by the fraction <paramref name="t"/>.</summary>
    public void MoveToward(in VisemeWeights target, float t)
    {
        for (int k = 0; k < Count; k++) this[(Viseme)k] += (target[(Viseme)k] - this[(Viseme)k]) * t;
    }
}

/// <summary>
/// Tells which vowel a short window of voice sounds like, from where its energy sits in the
/// spectrum: a handful of Goertzel filters 50 Hz apart, pooled into bands on a log scale, then
/// compared with the first two formants of each vowel. Cheap enough to run every frame.
/// </summary>
public sealed class VowelEstimator
{
    /// <summary>The window read each frame, in seconds (long enough for two periods of a low voice).</summary>
    public const float WindowSeconds = 0.025f;

    /// <summary>Below this loudness (RMS) the window counts as silence.</summary>
    public const float SilenceLevel = 0.004f;

    // First and second formants of each vowel, in Hz (adult averages; a child's or a raised voice sits a little higher).
    private static readonly (Viseme Shape, float F1, float F2)[] Formants =
    [
        (Viseme.A, 750, 1150),
        (Viseme.E, 520, 1850),
        (Viseme.I, 290, 2300),
        (Viseme.O, 560, 860),
        (Viseme.U, 310, 820),
    ];

    private const int BandCount = 16;
    private const float LowBand = 220, HighBand = 2900;
    private const float BinStep = 50;
    private const float Sharpness = 7f;

    private int rate = -1, length;
    private float[] window = [];
    private float[] coeffs = [];
    private float[,] binToBand = new float[0, 0];
    // Templates per vowel and one for the nasal hum of M and N (all energy low, nothing above).
    // What can be told from the sound alone: rest (or a hum) and the five vowels; the lip consonants need timings.
    private const int Heard = (int)Viseme.U + 1;

    private readonly float[][] templates = new float[Heard][];
    private readonly float[] bins = new float[64];
    private readonly float[] bands = new float[BandCount];

    public VowelEstimator()
    {
        var centres = BandCentres();
        for (int k = 0; k < Formants.Length; k++)
        {
            var (shape, f1, f2) = Formants[k];
            templates[(int)shape] = Normalised(centres.Select(c => Peak(c, f1) + 0.8f * Peak(c, f2)).ToArray());
        }
        templates[(int)Viseme.Closed] = Normalised(centres.Select(c => Peak(c, 240) * 1.2f - 0.15f * MathF.Log(c / LowBand)).ToArray());
    }

    /// <summary>How many samples to read at <paramref name="sampleRate"/>.</summary>
    public static int WindowLength(int sampleRate) => Math.Clamp((int)(sampleRate * WindowSeconds), 16, 4096);

    /// <summary>
    /// The mouth shapes heard in <paramref name="samples"/> (mono, at <paramref name="sampleRate"/>),
    /// and their loudness. Silence gives the closed shape alone.
    /// </summary>
    public VisemeWeights Estimate(ReadOnlySpan<float> samples, int sampleRate, out float loudness)
    {
        loudness = 0;
        if (samples.Length < 16 || sampleRate < 2000) return VisemeWeights.Rest;
        Prepare(sampleRate, samples.Length);
        int n = Math.Min(samples.Length, length);
        double sum = 0, energy = 0;
        for (int k = 0; k < n; k++) sum += samples[k];
        float mean = (float)(sum / n);
        for (int k = 0; k < n; k++)
        {
            float v = samples[k] - mean;
            energy += v * v;
        }
        loudness = (float)Math.Sqrt(energy / n);
        if (loudness < SilenceLevel) return VisemeWeights.Rest;

        // Goertzel power at each bin frequency over the windowed samples.
        int binCount = coeffs.Length;
        for (int b = 0; b < binCount; b++)
        {
            float c = coeffs[b], s1 = 0, s2 = 0;
            for (int k = 0; k < n; k++)
            {
                float s0 = (samples[k] - mean) * window[k] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            bins[b] = s1 * s1 + s2 * s2 - c * s1 * s2;
        }
        float loudest = 0;
        for (int j = 0; j < BandCount; j++)
        {
            float e = 0;
            for (int b = 0; b < binCount; b++) e += bins[b] * binToBand[j, b];
            bands[j] = e;
            loudest = Math.Max(loudest, e);
        }
        // Bands more than 40 dB down count as equally quiet, so leakage and noise carry no shape.
        float floor = loudest * 1e-4f + 1e-12f;
        float bandMean = 0;
        for (int j = 0; j < BandCount; j++)
        {
            bands[j] = MathF.Log(Math.Max(bands[j], floor));
            bandMean += bands[j];
        }
        bandMean /= BandCount;
        float norm = 0;
        for (int j = 0; j < BandCount; j++)
        {
            bands[j] -= bandMean;
            norm += bands[j] * bands[j];
        }
        norm = MathF.Sqrt(norm);
        if (norm < 1e-6f) return VisemeWeights.Rest;

        // A soft choice between the shapes by how well each matches the spectrum's outline.
        Span<float> scores = stackalloc float[Heard];
        float best = float.MinValue;
        for (int v = 0; v < Heard; v++)
        {
            var t = templates[v];
            float dot = 0;
            for (int j = 0; j < BandCount; j++) dot += bands[j] * t[j];
            // The hum of M is only taken when it plainly fits better than a vowel.
            scores[v] = dot / norm - (v == (int)Viseme.Closed ? 0.12f : 0);
            best = Math.Max(best, scores[v]);
        }
        var w = new VisemeWeights();
        float total = 0;
        for (int v = 0; v < Heard; v++)
        {
            float x = MathF.Exp((scores[v] - best) * Sharpness);
            w[(Viseme)v] = x;
            total += x;
        }
        for (int v = 0; v < Heard; v++) w[(Viseme)v] /= total;
        return w;
    }

    private void Prepare(int sampleRate, int n)
    {
        n = Math.Min(n, 4096);
        if (sampleRate == rate && n == length) return;
        rate = sampleRate;
        length = n;
        window = new float[n];
        for (int k = 0; k < n; k++) window[k] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * k / (n - 1));
        float top = Math.Min(HighBand * 1.15f, sampleRate * 0.45f);
        var freqs = new List<float>();
        for (float f = LowBand * 0.8f; f <= top && freqs.Count < bins.Length; f += BinStep) freqs.Add(f);
        coeffs = freqs.Select(f => 2 * MathF.Cos(2 * MathF.PI * f / sampleRate)).ToArray();
        // Each bin feeds the bands around it through a triangle on a log scale.
        var centres = BandCentres();
        float spacing = MathF.Log(HighBand / LowBand) / (BandCount - 1);
        binToBand = new float[BandCount, freqs.Count];
        for (int j = 0; j < BandCount; j++)
        {
            for (int b = 0; b < freqs.Count; b++)
            {
                float d = MathF.Abs(MathF.Log(freqs[b] / centres[j])) / spacing;
                binToBand[j, b] = Math.Max(0, 1 - d);
            }
        }
    }

    private static float[] BandCentres()
    {
        var c = new float[BandCount];
        for (int j = 0; j < BandCount; j++) c[j] = LowBand * MathF.Pow(HighBand / LowBand, j / (float)(BandCount - 1));
        return c;
    }

    private static float Peak(float f, float at)
    {
        float d = MathF.Log(f / at) / 0.16f;
        return MathF.Exp(-0.5f * d * d);
    }

    private static float[] Normalised(float[] t)
    {
        float mean = t.Average();
        for (int k = 0; k < t.Length; k++) t[k] -= mean;
        float norm = MathF.Sqrt(t.Sum(x => x * x));
        for (int k = 0; k < t.Length; k++) t[k] /= Math.Max(norm, 1e-6f);
        return t;
    }
}
