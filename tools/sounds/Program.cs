// Generates the app's short sounds as small WAV files (22,050 Hz, mono, 16-bit), deterministically,
// so they can be rebuilt and carry no one else's recording.
//   dotnet run --project tools/sounds -- assets/sounds
//   dotnet run --project tools/sounds -- --fixtures tests/Companion.Tests/Audio/fixtures   (needs lame)
using System.Diagnostics;
using Companion.Platform.Audio;
using Companion.Sounds;

// Fixture mode needs exactly the flag and a directory, and its result becomes the exit code.
if (args.Length == 2 && args[0] == "--fixtures")
{
    Directory.CreateDirectory(args[1]);
    return Fixtures.Write(args[1]);
}
string dir = args.Length > 0 ? args[0] : "assets/sounds";
Directory.CreateDirectory(dir);
// All is a lazy iterator, so each sound is synthesised just before it is written.
foreach (var (name, samples) in Synth.All())
{
    var path = Path.Combine(dir, name + ".wav");
    File.WriteAllBytes(path, WavEncoder.Encode(samples, 1, Synth.Rate));
    Console.WriteLine($"{path}: {samples.Length / (double)Synth.Rate:0.000} s");
}
return 0;

namespace Companion.Sounds
{
    static class Fixtures
    {
        /// <summary>Sine tones as WAV and, through lame, as MP3: the decoder tests' inputs.</summary>
        public static int Write(string dir)
        {
            // The two cases differ in rate, channel count and length, so decoded output can be
            // told apart on each of them.
            var tones = new (string name, int rate, int channels, double seconds)[]
            {
                ("sine_mono_22050", 22050, 1, 1.0),
                ("sine_stereo_44100", 44100, 2, 0.5),
            };
            foreach (var (name, rate, channels, seconds) in tones)
            {
                int frames = (int)(rate * seconds);
                var s = new float[frames * channels];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < channels; c++)
                        s[f * channels + c] = 0.5f * (float)Math.Sin(2 * Math.PI * (440 + 220 * c) * f / rate);
                var wav = Path.Combine(dir, name + ".wav");
                File.WriteAllBytes(wav, WavEncoder.Encode(s, channels, rate));
                var psi = new ProcessStartInfo("lame") { RedirectStandardError = true };
                // Keep the rate: lame would otherwise resample low bit rates.
                string khz = (rate / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The rate is passed in kHz, with a point whatever the system's culture: 22050
                // becomes "22.05". ArgumentList keeps a path with spaces as one argument.
                foreach (var a in new[] { "--quiet", "-b", "64", "--resample", khz, wav, Path.Combine(dir, name + ".mp3") }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                // A failure stops the run, leaving this tone's WAV in place and later tones
                // unwritten.
                if (p.ExitCode != 0) { Console.Error.WriteLine("lame failed: " + p.StandardError.ReadToEnd()); return 1; }
                // The WAV is only lame's input; the MP3 is what stays.
                File.Delete(wav);
                Console.WriteLine(Path.Combine(dir, name + ".mp3"));
            }
            return 0;
        }
    }

    /// <summary>
    /// Each sound is a mono float buffer, filled sample by sample and scaled by Normalise to its
    /// own peak. Noise comes from a Random with a fixed seed created per call, so the sounds do not
    /// affect one another.
    /// </summary>
    static class Synth
    {
        public const int Rate = 22050;

        /// <summary>
        /// The names become file names. The two voices share one tune and differ in pitch and
        /// formant scale.
        /// </summary>
        public static IEnumerable<(string, float[])> All()
        {
            yield return ("click", Click());
            yield return ("tap", Tap());
            yield return ("beep", Beep());
            yield return ("shutter", Shutter());
            yield return ("voice_test_0", Voice(118, 1.0));
            yield return ("voice_test_1", Voice(225, 1.17));
        }

        /// <summary>
        /// Part samples are cut off: 0.045 seconds gives 992 samples.
        /// </summary>
        static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

        /// <summary>A short bright tick for buttons.</summary>
        static float[] Click()
        {
            var s = Buffer(0.045);
            var rnd = new Random(1);
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)Rate;
                double tone = Math.Sin(2 * Math.PI * 2600 * t) * Math.Exp(-t * 160);
                // The noise fades almost four times as fast as the tone, so it colours only the
                // first few milliseconds.
                double noise = (rnd.NextDouble() * 2 - 1) * Math.Exp(-t * 600);
                s[i] = (float)(0.6 * tone + 0.35 * noise);
            }
            return Normalise(s, 0.7f);
        }

        /// <summary>A soft, low pop for touching the character.</summary>
        static float[] Tap()
        {
            var s = Buffer(0.12);
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)Rate;
                // Phase is f * t, not a running sum, so the heard pitch falls faster than f: it
                // starts at 920 Hz, passes 420 at 25 ms, dips to about 352 at 50 ms and then
                // climbs back towards 420.
                double f = 420 + 500 * Math.Exp(-t * 40);
                // The last factor ramps in over 1.25 ms to soften the start.
                s[i] = (float)(Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 35) * Math.Min(1, t * 800));
            }
            return Normalise(s, 0.75f);
        }

        /// <summary>
        /// An 880 Hz tone with a quieter octave above it.
        /// </summary>
        static float[] Beep()
        {
            var s = Buffer(0.18);
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)Rate;
                // Ramps of 10 ms at both ends prevent clicks. The 0.18 here must match the buffer
                // length above.
                double edge = Math.Min(1, Math.Min(t, 0.18 - t) * 100);
                s[i] = (float)((Math.Sin(2 * Math.PI * 880 * t) + 0.2 * Math.Sin(2 * Math.PI * 1760 * t)) * edge);
            }
            return Normalise(s, 0.6f);
        }

        /// <summary>Two filtered noise bursts: the mirror going up and down.</summary>
        static float[] Shutter()
        {
            var s = Buffer(0.22);
            var rnd = new Random(7);
            double lp = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double t = i / (double)Rate;
                // The second burst starts at 0.09 seconds, at 0.8 of the first one's level.
                double env = Math.Exp(-t * 90) + 0.8 * (t > 0.09 ? Math.Exp(-(t - 0.09) * 70) : 0);
                // One-pole low-pass: lp moves 45% of the way to each new noise value, which takes
                // off the harshest highs.
                lp += 0.45 * ((rnd.NextDouble() * 2 - 1) - lp);
                double body = Math.Sin(2 * Math.PI * 190 * t) * env * 0.5;
                s[i] = (float)(lp * env + body);
            }
            return Normalise(s, 0.8f);
        }

        /// <summary>
        /// A sung "hello, how are you": a pulse train through three formant resonators,
        /// vowels gliding from syllable to syllable.
        /// </summary>
        static float[] Voice(double f0, double formantScale)
        {
            // (vowel formants F1..F3 in Hz, syllable seconds, pitch factor)
            var syllables = new (double f1, double f2, double f3, double dur, double pitch)[]
            {
                (530, 1840, 2480, 0.18, 1.10), (570, 840, 2410, 0.28, 1.00),
                (730, 1090, 2440, 0.22, 1.15), (730, 1090, 2440, 0.16, 1.05),
                (300, 870, 2240, 0.34, 0.92),
            };
            // The syllables add up to 1.18 seconds, and 0.1 seconds of silence follow.
            double total = syllables.Sum(x => x.dur) + 0.1;
            var s = Buffer(total);
            // Resonator is a struct that keeps its state between samples, so Step must be called
            // on the array element; a copy in a local would lose the update.
            var res = new Resonator[3];
            var rnd = new Random(3);
            double phase = 0, t0 = 0;
            int k = 0;
            for (int n = 0; n < s.Length; n++)
            {
                double t = n / (double)Rate;
                // Moves on to the syllable containing t, with t0 as its start, and stays on the
                // last one.
                while (k < syllables.Length - 1 && t >= t0 + syllables[k].dur) { t0 += syllables[k].dur; k++; }
                var cur = syllables[k];
                var next = syllables[Math.Min(k + 1, syllables.Length - 1)];
                double u = Math.Clamp((t - t0) / cur.dur, 0, 1);
                // Holds the vowel for 70% of the syllable, then slides to the next: u = 0.85 is
                // halfway. The last syllable has itself as next, so it stays put.
                double glide = u < 0.7 ? 0 : (u - 0.7) / 0.3;
                double Mix(double a, double b) => a + (b - a) * glide;
                double pitch = f0 * Mix(cur.pitch, next.pitch) * (1 + 0.01 * Math.Sin(2 * Math.PI * 5.5 * t));
                phase += pitch / Rate;
                if (phase >= 1) phase -= 1;
                // A falling sawtooth from 1 to -1 with a little noise for breath.
                double source = 1 - 2 * phase + 0.08 * (rnd.NextDouble() - 0.5);
                // Each syllable swells from silence, peaks at u of about 0.43 and is silent again
                // from about 0.87, so only the first part of the glide is heard.
                double env = Math.Sin(Math.PI * Math.Min(1, u * 1.15)) * (t < total - 0.1 ? 1 : 0);
                double y = 0;
                double[] f = [Mix(cur.f1, next.f1), Mix(cur.f2, next.f2), Mix(cur.f3, next.f3)];
                double[] gain = [1.0, 0.6, 0.3];
                // formantScale moves the resonances without touching the pitch, which f0 sets.
                // Higher formants are quieter and wider: 80, 120 and 160 Hz.
                for (int j = 0; j < 3; j++) y += gain[j] * res[j].Step(source, f[j] * formantScale, 80 + 40 * j);
                s[n] = (float)(y * env);
            }
            return Normalise(s, 0.8f);
        }

        struct Resonator
        {
            double y1, y2;

            public double Step(double x, double freq, double bandwidth)
            {
                // A positive bandwidth keeps r below 1, so the ringing dies out; a wider band
                // gives a smaller r and a faster decay.
                double r = Math.Exp(-Math.PI * bandwidth / Rate);
                double b1 = 2 * r * Math.Cos(2 * Math.PI * freq / Rate), b2 = -r * r;
                double y = (1 - r) * x + b1 * y1 + b2 * y2;
                // y2 must take the old y1 before y1 is overwritten.
                y2 = y1;
                y1 = y;
                return y;
            }
        }

        /// <summary>
        /// Scales the array in place and returns the same one. With a maximum of 0.5 and a peak of
        /// 0.8, samples grow 1.6 times; silence is left alone to avoid dividing by zero. The array
        /// must not be empty, as Max would throw.
        /// </summary>
        static float[] Normalise(float[] s, float peak)
        {
            float max = s.Max(Math.Abs);
            if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
            return s;
        }
    }
}
