/*
 * Turns a Style into a mono buffer of samples by adding every sound on top of what is already
 * there. Render first draws two melody phrases, then walks the bars laying down pad, bass, melody
 * and drums, and only at the end fades and scales the sum, so the helpers need not watch for
 * clipping. One seeded Random feeds phrases, snares and hats in turn, so adding, removing or
 * reordering a draw changes all later ones. WriteWav stores such a buffer as a 16-bit file.
 */
namespace ServerContent;

/// <summary>
/// A small music synthesiser: a chord progression with pad and bass, a melody made of two seeded
/// phrases, and drums; rendered to 16-bit mono samples.
/// </summary>
public static class Music
{
    public enum Wave { Sine, Triangle, Square, Saw, Pluck }

    /// <summary>
    /// Progression holds zero-based scale degrees, one per bar, and repeats when it runs out; it
    /// must not be empty because its length is a divisor. Root is a MIDI note number, as Freq
    /// expects.
    /// </summary>
    public sealed record Style(int Tempo, int Root, bool Minor, int[] Progression, Wave Lead, bool Drums, int Seed, int Bars, bool Pentatonic = false);

    public const int Rate = 44100;

    /// <summary>
    /// Semitones above the root. Note splits degrees by 7, so a scale needs exactly seven entries.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    public static float[] Render(Style s)
    {
        var rnd = new Random(s.Seed);
        var beat = 60.0 / s.Tempo;
        var bar = beat * 4;
        // The extra 1.5 seconds leave room for the closing note's 0.9 second release.
        var total = s.Bars * bar + 1.5;
        var buf = new float[(int)(total * Rate)];
        var scale = s.Minor ? MinorScale : Major;

        int Note(int degree, int octave = 0)
        {
            var o = Math.DivRem(degree, 7, out var d);
            // DivRem rounds toward zero, so a negative degree leaves a negative remainder. Degree
            // -1 gives o = 0 and d = -1, which becomes d = 6 one octave down; degree 9 becomes d =
            // 2 one octave up.
            if (d < 0)
            {
                d += 7;
                o--;
            }
            return s.Root + scale[d] + 12 * (o + octave);
        }

        // Two four-bar melody phrases in scale degrees (null = rest), eighth notes.
        int?[] Phrase()
        {
            var p = new int?[32];
            var cur = 4;
            for (var i = 0; i < 32; i++)
            {
                var chordRoot = s.Progression[i / 8 % s.Progression.Length];
                var strong = i % 4 == 0;
                if (!strong && rnd.NextDouble() < 0.28)
                {
                    p[i] = null;
                    continue;
                }
                if (strong)
                {
                    int[] tones = [chordRoot, chordRoot + 2, chordRoot + 4, chordRoot + 7];
                    // Picks a chord tone near the previous note, with up to 2 steps of jitter.
                    // From cur = 5 over chord 0 the distances are 5, 3, 1 and 2, so degree 4
                    // usually wins, 7 sometimes, and 0 and 2 cannot.
                    cur = tones.OrderBy(t => Math.Abs(t - cur) + rnd.NextDouble() * 2).First();
                }
                else
                {
                    cur += rnd.Next(-2, 3);
                }
                cur = Math.Clamp(cur, 0, 11);
                // Moves degrees 3, 6 and 10 up to 4, 7 and 11. It runs after the clamp, yet the
                // result still cannot pass 11.
                if (s.Pentatonic && (cur % 7 == 3 || cur % 7 == 6)) cur += 1;
                p[i] = cur;
            }
            // A closing rest separates the phrases.
            p[31] = null;
            return p;
        }

        var a = Phrase();
        var b = Phrase();
        // Eight bars or more get a two-bar intro, four to seven get one, and fewer get none.
        var intro = Math.Min(2, s.Bars / 4);
        for (var barIndex = 0; barIndex < s.Bars; barIndex++)
        {
            var t0 = barIndex * bar;
            var chordDegree = s.Progression[barIndex % s.Progression.Length];
            var outro = barIndex >= s.Bars - 1;

            // Pad: the chord, held for the bar.
            foreach (var d in new[] { chordDegree, chordDegree + 2, chordDegree + 4 })
                AddTone(buf, t0, bar * 0.98, Freq(Note(d)), Wave.Saw, 0.045f, attack: 0.25, release: 0.4, detune: true);

            // Bass on the root.
            var bassHits = s.Tempo >= 110 ? new[] { 0.0, 1, 2, 3 } : new[] { 0.0, 2, 2.5 };
            foreach (var h in bassHits)
                AddTone(buf, t0 + h * beat, beat * 0.9, Freq(Note(chordDegree, -2)), Wave.Triangle, 0.28f, attack: 0.005, release: 0.08);

            // Melody after the intro: phrases A A B A, one octave up.
            if (barIndex >= intro && !outro)
            {
                var phraseBar = barIndex - intro;
                // The phrase changes every four bars, and the third group of each sixteen uses b.
                var phrase = (phraseBar / 4 % 4) == 2 ? b : a;
                for (var e = 0; e < 8; e++)
                {
                    var note = phrase[phraseBar % 4 * 8 + e];
                    if (note is null) continue;
                    // A note followed by a rest in the same bar rings through almost all of that
                    // rest; others stop just short of the next eighth.
                    var len = beat / 2 * (e + 1 < 8 && phrase[phraseBar % 4 * 8 + e + 1] is null ? 1.9 : 0.95);
                    AddTone(buf, t0 + e * beat / 2, len, Freq(Note(note.Value, 1)), s.Lead, s.Lead == Wave.Square ? 0.11f : 0.17f, attack: 0.01, release: 0.12, vibrato: s.Lead is Wave.Sine or Wave.Triangle);
                }
            }
            else if (outro)
            {
                AddTone(buf, t0, bar, Freq(Note(0, 1)), s.Lead, 0.15f, attack: 0.01, release: 0.9);
            }

            // With a two-bar intro the drums enter on the second bar; with a shorter one they play
            // from the start.
            if (s.Drums && barIndex >= intro / 2)
            {
                var four = s.Tempo >= 115;
                for (var q = 0; q < 4; q++)
                {
                    if (four || q % 2 == 0) Kick(buf, t0 + q * beat);
                    if (q % 2 == 1) Snare(buf, t0 + q * beat, rnd);
                }
                for (var e = 0; e < 8; e++) Hat(buf, t0 + e * beat / 2, rnd, e % 2 == 0 ? 0.05f : 0.03f);
            }
        }

        // Fade out the last bar and normalise to just under full scale.
        var fadeStart = (int)((s.Bars - 1) * bar * Rate);
        for (var i = fadeStart; i < buf.Length; i++) buf[i] *= (float)Math.Max(0, 1 - (double)(i - fadeStart) / (buf.Length - fadeStart));
        var peak = buf.Max(Math.Abs);
        if (peak > 0)
            for (var i = 0; i < buf.Length; i++) buf[i] = (float)Math.Tanh(buf[i] / peak * 1.1) * 0.85f;
        return buf;
    }

    private static double Freq(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Mixes one note into buf, dropping whatever runs past its end. The release comes after
    /// length, so a note lasts length + release. Pluck takes its own path and ignores attack,
    /// detune and vibrato.
    /// </summary>
    private static void AddTone(float[] buf, double start, double length, double freq, Wave wave, float gain, double attack, double release, bool detune = false, bool vibrato = false)
    {
        var i0 = (int)(start * Rate);
        var n = (int)((length + release) * Rate);
        if (wave == Wave.Pluck)
        {
            Pluck(buf, i0, n, freq, gain * 1.6f);
            return;
        }
        double phase = 0, phase2 = 0.3;
        for (var k = 0; k < n && i0 + k < buf.Length; k++)
        {
            var t = (double)k / Rate;
            // Rises to 1 over the attack, sags to roughly 0.75 by length, then falls in a straight
            // line to 0 over the release.
            var env = t < attack ? t / attack : t < length ? 1 - 0.25 * (t - attack) / Math.Max(length, 1e-3) : Math.Max(0, 0.75 * (1 - (t - length) / release));
            var f = freq * (vibrato ? 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) : 1);
            // Summing the phase step by step lets vibrato bend the pitch without jumps in the
            // wave.
            phase += f / Rate;
            var v = Osc(wave, phase);
            if (detune)
            {
                phase2 += f * 1.006 / Rate;
                v = (v + Osc(wave, phase2)) * 0.5;
            }
            buf[i0 + k] += (float)(v * env * gain);
        }
    }

    private static double Osc(Wave w, double phase)
    {
        // Keeps only the fraction of a cycle, so callers may let phase grow without wrapping it.
        var p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
            Wave.Square => p < 0.5 ? 0.8 : -0.8,
            Wave.Saw => 2 * p - 1,
            _ => Math.Sin(2 * Math.PI * p),
        };
    }

    // Karplus-Strong plucked string.
    private static void Pluck(float[] buf, int i0, int n, double freq, float gain)
    {
        // The delay line holds one whole-sample period, so pitch is rounded: 440 Hz gives 100
        // samples, which sounds at 441 Hz.
        var period = Math.Max(2, (int)(Rate / freq));
        var line = new double[period];
        // Seeding by period gives equal pitches the same noise and leaves Render's random sequence
        // untouched.
        var r = new Random(period);
        for (var i = 0; i < period; i++) line[i] = r.NextDouble() * 2 - 1;
        var idx = 0;
        for (var k = 0; k < n && i0 + k < buf.Length; k++)
        {
            var next = (idx + 1) % period;
            var v = line[idx];
            // Averaging neighbours dulls the tone on each pass, and 0.497 instead of 0.5 makes it
            // die away.
            line[idx] = 0.497 * (line[idx] + line[next]);
            idx = next;
            buf[i0 + k] += (float)(v * gain);
        }
    }

    private static void Kick(float[] buf, double start)
    {
        var i0 = (int)(start * Rate);
        double phase = 0;
        for (var k = 0; k < Rate * 0.25 && i0 + k < buf.Length; k++)
        {
            var t = (double)k / Rate;
            // Pitch drops from 155 Hz towards 45 Hz, reaching about 50 Hz after 0.1 seconds.
            phase += (45 + 110 * Math.Exp(-t * 30)) / Rate;
            buf[i0 + k] += (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 14) * 0.55);
        }
    }

    private static void Snare(float[] buf, double start, Random rnd)
    {
        var i0 = (int)(start * Rate);
        for (var k = 0; k < Rate * 0.18 && i0 + k < buf.Length; k++)
        {
            var t = (double)k / Rate;
            var noise = rnd.NextDouble() * 2 - 1;
            buf[i0 + k] += (float)((noise * 0.7 + Math.Sin(2 * Math.PI * 190 * t) * 0.3) * Math.Exp(-t * 22) * 0.3);
        }
    }

    private static void Hat(float[] buf, double start, Random rnd, float gain)
    {
        var i0 = (int)(start * Rate);
        double prev = 0;
        for (var k = 0; k < Rate * 0.04 && i0 + k < buf.Length; k++)
        {
            var t = (double)k / Rate;
            var noise = rnd.NextDouble() * 2 - 1;
            // Subtracting the previous noise value removes the low end and leaves a hiss.
            var high = noise - prev;
            prev = noise;
            buf[i0 + k] += (float)(high * Math.Exp(-t * 90) * gain);
        }
    }

    public static void WriteWav(string path, float[] samples, int rate = Rate)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        var dataBytes = samples.Length * 2;
        // The u8 literals write bare bytes; the string overload would put a length prefix before
        // them and break the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: a 44-byte header gives 36 plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping before the cast keeps a sample beyond full scale from wrapping round to the
        // opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
    }
}
