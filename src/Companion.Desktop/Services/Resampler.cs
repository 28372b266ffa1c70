namespace Companion.Desktop.Services;

/// <summary>
/// Captured sound to the recognizer's 16 kHz, piece by piece: a windowed-sinc low-pass below the
/// new Nyquist frequency, so what a microphone hears above 8 kHz does not fold back into the
/// speech band, as plain interpolation lets it.
/// </summary>
public sealed class Resampler(int sourceRate, int targetRate = 16000)
{
    private const int Half = 12;
    private readonly double step = sourceRate / (double)targetRate;
    private readonly double cut = sourceRate > targetRate ? 0.9 * targetRate / sourceRate : 1.0;
    private readonly List<float> history = new();
    private long offset;
    private long produced;

    private int Reach => (int)Math.Ceiling(Half / cut);

    /// <summary>Takes new source samples; gives the 16-bit output samples that are now complete.</summary>
    public short[] Push(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) history.Add(s);
        var output = new List<short>();
        long end = offset + history.Count;
        while (true)
        {
            double pos = produced * step;
            if ((long)Math.Floor(pos) + Reach >= end) break;
            output.Add(At(pos));
            produced++;
        }
        // Keep only what later outputs still reach back to.
        long keepFrom = (long)Math.Floor(produced * step) - Reach;
        int drop = (int)Math.Clamp(keepFrom - offset, 0, history.Count);
        if (drop > 4096)
        {
            history.RemoveRange(0, drop);
            offset += drop;
        }
        return output.ToArray();
    }

    /// <summary>All of <paramref name="samples"/> at the target rate.</summary>
    public static short[] Convert(ReadOnlySpan<float> samples, int sourceRate, int targetRate = 16000)
    {
        var r = new Resampler(sourceRate, targetRate);
        var head = r.Push(samples);
        var tail = r.Push(new float[r.Reach + 1]);
        return [.. head, .. tail];
    }

    private short At(double pos)
    {
        int centre = (int)Math.Floor(pos);
        double sum = 0, norm = 0;
        int reach = Reach;
        for (long i = centre - reach + 1; i <= centre + reach; i++)
        {
            double x = (pos - i) * cut;
            if (Math.Abs(x) >= Half) continue;
            double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double h = sinc * (0.5 + 0.5 * Math.Cos(Math.PI * x / Half));
            norm += h;
            long j = i - offset;
            if (j >= 0 && j < history.Count) sum += history[(int)j] * h;
        }
        double v = norm == 0 ? 0 : sum / norm;
        return (short)Math.Clamp(v * 32767, -32768, 32767);
    }
}
