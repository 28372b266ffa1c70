using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Companion.Platform.Audio;

namespace Companion.Recordings;

/// <summary>One utterance file: lead-in, the speech, a tail; room noise over all of it when <see cref="NoiseDb"/> is set.</summary>
/// <param name="Kind">"taught", "untaught" or "oneword" (a taught phrase of one word)</param>
/// <param name="NoiseDb">how far below the speech the room noise is, or null for none</param>
/// <param name="SpeechEnd">seconds from the file's start to the end of the speech</param>
public sealed record SpeechFile(string File, string Text, string Kind, string Voice, int Speed, int? NoiseDb, double SpeechStart, double SpeechEnd);

/// <summary>A file of knocks or claps: each cycle's first knock time and count; none for speech or music alone.</summary>
public sealed record KnockCycle(double Start, int Count, double Gap, string Sound);

public sealed record KnockFile(string File, string Kind, double Seconds, List<KnockCycle> Cycles);

public sealed record Manifest(List<SpeechFile> Speech, List<KnockFile> Knocks, List<string> Taught);

public static class Recordings
{
    public const int Version = 6;

    public static string DefaultDir => Path.Combine(Path.GetTempPath(), "companion-recordings-" + Version);

    /// <summary>Taught phrases never used elsewhere in the project; four of one word.</summary>
    public static readonly string[] Taught =
    [
        "hello", "dance", "weather", "goodbye",
        "turn off the lights", "close the curtains", "what is the time", "play my favorite song",
        "tell me a joke", "open the photos", "start the timer", "is it going to rain",
        "show me the news", "i am going to bed", "call my sister", "set an alarm",
        "read me a story", "make me laugh",
    ];

    /// <summary>Everyday sentences no command is taught for (none holds a taught phrase).</summary>
    public static readonly string[] Untaught =
    [
        "there are apples in the fridge", "my brother lives in a small town", "the bus was late again",
        "i need to buy new shoes", "can you pass the salt please", "the garden looks lovely today",
        "we should paint the kitchen", "the cat is sleeping on the sofa", "i forgot my keys at work",
        "the meeting starts at nine", "she likes green tea with honey", "my phone battery is almost empty",
        "the train leaves from platform four", "let us have pizza tonight", "the window is open",
        "i am reading a long book", "the dog wants to go out", "our neighbours are very kind",
        "this coffee is too hot", "the shop closes early on sunday", "i lost my umbrella yesterday",
        "the children are playing outside", "the soup needs more pepper", "we visited the museum last week",
        "my sister has a new job", "the printer is out of paper", "it is quiet in the library",
        "the plants need some water", "he is fixing the bicycle", "i will call you back later",
        "the curtains are blue", "the lights in the hall are bright", "my favorite color is red",
        "the news was on the radio", "there is a story in the paper", "the timer on the oven beeped",
        "photos of the trip are on my laptop", "an alarm went off down the street", "the joke was not funny",
        "going to bed early is healthy",
    ];

    /// <summary>Voices and speeds (words a minute).</summary>
    public static readonly (string Voice, int Speed)[] Voices = [("en-us", 140), ("en-us+f3", 175), ("en-us+m3", 155), ("en-gb+f4", 125)];

    public static readonly int?[] NoiseLevels = [null, 25, 16, 10];

    /// <param name="small">a handful of each kind, for a dry run of the benchmark</param>
    public static Manifest Generate(string dir, Action<string>? progress = null, bool small = false)
    {
        Directory.CreateDirectory(dir);
        string manifestPath = Path.Combine(dir, "manifest.json");
        if (File.Exists(manifestPath))
        {
            var old = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(manifestPath));
            if (old != null) return old;
        }
        var speech = new List<SpeechFile>();
        var spoken = new Dictionary<(string, int, string), float[]>();
        float[] Say(string voice, int speed, string text)
        {
            if (!spoken.TryGetValue((voice, speed, text), out var s)) spoken[(voice, speed, text)] = s = Espeak(voice, speed, text);
            return s;
        }
        int n = 0;
        var voices = small ? Voices[..1] : Voices;
        foreach (var noise in small ? NoiseLevels[..2] : NoiseLevels)
        {
            foreach (var (voice, speed) in voices)
            {
                foreach (var phrase in small ? Taught[3..5] : Taught)
                {
                    string kind = phrase.Contains(' ', StringComparison.Ordinal) ? "taught" : "oneword";
                    speech.Add(WriteUtterance(dir, $"s{n++:D4}", Say(voice, speed, phrase), phrase, kind, voice, speed, noise));
                }
            }
        }
        // Untaught sentences in three voices, clean and at 16 dB: 240 chances to run a wrong command.
        foreach (var noise in new int?[] { null, 16 })
        {
            foreach (var (voice, speed) in voices.Take(3))
            {
                foreach (var sentence in small ? Untaught[..1] : Untaught)
                    speech.Add(WriteUtterance(dir, $"s{n++:D4}", Say(voice, speed, sentence), sentence, "untaught", voice, speed, noise));
            }
        }
        progress?.Invoke($"{speech.Count} utterances");

        var knocks = new List<KnockFile>
        {
            WriteKnocks(dir, "knocks.wav", new Random(11), small),
            WriteAlone(dir, "speech_alone.wav", "speech", SpeechAlone(Say, small ? 5 : 45)),
            WriteAlone(dir, "music_alone.wav", "music", Music(small ? 5 : 45, new Random(5))),
        };
        var manifest = new Manifest(speech, knocks, Taught.ToList());
        File.WriteAllText(manifestPath, JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        return manifest;
    }

    public const int Rate = 22050;
    public const int KnockRate = 44100;
    public const double Lead = 1.0, Tail = 2.5;

    private static SpeechFile WriteUtterance(string dir, string name, float[] voice, string text, string kind, string v, int speed, int? noiseDb)
    {
        // Seeded by the file's number: the same noise every time the recordings are made.
        var s = Utterance(voice, noiseDb, int.Parse(name.AsSpan(1), CultureInfo.InvariantCulture));
        var (first, last) = Active(voice);
        string file = name + ".wav";
        File.WriteAllBytes(Path.Combine(dir, file), WavEncoder.Encode(s, 1, Rate));
        return new SpeechFile(file, text, kind, v, speed, noiseDb, Lead + first / (double)Rate, Lead + last / (double)Rate);
    }

    /// <summary>
    /// One utterance as the benchmark records it (at <see cref="Rate"/>): espeak-ng's voice at this
    /// speed (words a minute), with quiet before and after, and room noise this far below the speech.
    /// </summary>
    public static float[] Utterance(string voice, int speed, string text, int? noiseDb = null, int seed = 0) =>
        Utterance(Espeak(voice, speed, text), noiseDb, seed);

    private static float[] Utterance(float[] voice, int? noiseDb, int seed)
    {
        int lead = (int)(Lead * Rate), tail = (int)(Tail * Rate);
        var s = new float[lead + voice.Length + tail];
        voice.CopyTo(s, lead);
        var (first, last) = Active(voice);
        if (noiseDb is int db)
        {
            var noise = RoomNoise(s.Length, Rate, new Random(seed));
            float gain = (float)(Rms(voice.AsSpan(first, last - first)) / Rms(noise) * Math.Pow(10, -db / 20.0));
            for (int i = 0; i < s.Length; i++) s[i] += noise[i] * gain;
        }
        return Clip(s);
    }

    /// <summary>espeak-ng's voice, peak at 0.5 as a microphone at arm's length gives it.</summary>
    private static float[] Espeak(string voice, int speed, string text)
    {
        string wav = Path.Combine(Path.GetTempPath(), $"rec-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", voice, "-s", speed.ToString(CultureInfo.InvariantCulture), "-w", wav, text }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi) ?? throw new InvalidOperationException("espeak-ng is needed"))
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng failed: " + p.StandardError.ReadToEnd());
        }
        var clip = AudioDecoder.Decode(File.ReadAllBytes(wav)) ?? throw new InvalidOperationException("espeak-ng wrote no sound");
        File.Delete(wav);
        var s = clip.frequency == Rate ? clip.Samples : throw new InvalidOperationException("espeak-ng speaks at " + clip.frequency);
        float peak = s.Max(Math.Abs);
        return s.Select(x => x / peak * 0.5f).ToArray();
    }

    /// <summary>First and last sample of the part louder than 40 dB below the peak (the speech itself).</summary>
    private static (int, int) Active(float[] s)
    {
        float peak = s.Max(Math.Abs) * 0.01f;
        int first = Array.FindIndex(s, x => Math.Abs(x) > peak);
        int last = Array.FindLastIndex(s, x => Math.Abs(x) > peak);
        return (Math.Max(0, first), Math.Max(first + 1, last));
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float[] Clip(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>
    /// A room: pink noise (a fan, traffic far away), mains hum with two harmonics, and a slow
    /// swell, so the floor is not perfectly steady.
    /// </summary>
    public static float[] RoomNoise(int count, int rate, Random random)
    {
        var s = new float[count];
        double b0 = 0, b1 = 0, b2 = 0;
        double phase = random.NextDouble() * 6.28;
        for (int i = 0; i < count; i++)
        {
            double w = random.NextDouble() * 2 - 1;
            // Paul Kellet's economy pink filter.
            b0 = 0.99765 * b0 + w * 0.0990460;
            b1 = 0.96300 * b1 + w * 0.2965164;
            b2 = 0.57000 * b2 + w * 1.0526913;
            double pink = (b0 + b1 + b2 + w * 0.1848) * 0.2;
            double t = i / (double)rate;
            double hum = 0.05 * Math.Sin(2 * Math.PI * 50 * t + phase) + 0.03 * Math.Sin(2 * Math.PI * 100 * t) + 0.02 * Math.Sin(2 * Math.PI * 150 * t);
            double swell = 1 + 0.25 * Math.Sin(2 * Math.PI * 0.3 * t + phase);
            s[i] = (float)((pink + hum) * swell);
        }
        return s;
    }

    /// <summary>
    /// Knock and clap cycles of 1 to 5, 0.25 to 0.7 s apart, short and long decays, soft knocks,
    /// each cycle followed by four quiet seconds, over a quiet room (50 dB below a knock).
    /// </summary>
    private static KnockFile WriteKnocks(string dir, string file, Random random, bool small)
    {
        var cycles = new List<KnockCycle>();
        double t = 1.0;
        string[] sounds = ["knock-short", "knock-long", "clap-short", "clap-long", "soft-knock"];
        double[] gaps = [0.25, 0.35, 0.5, 0.7];
        foreach (var sound in small ? sounds[..1] : sounds)
        {
            foreach (var gap in small ? gaps[..1] : gaps)
            {
                foreach (var count in small ? [2] : new[] { 1, 2, 3, 5 })
                {
                    cycles.Add(new KnockCycle(t, count, gap, sound));
                    t += (count - 1) * gap + 4.0;
                }
            }
        }
        int len = (int)((t + 1) * KnockRate);
        var s = RoomNoise(len, KnockRate, random);
        for (int i = 0; i < len; i++) s[i] *= 0.0016f;
        foreach (var c in cycles)
        {
            double at = c.Start;
            for (int k = 0; k < c.Count; k++)
            {
                AddHit(s, (int)(at * KnockRate), c.Sound, random);
                // People do not knock like a metronome: ±10 % on each gap.
                at += c.Gap * (1 + (random.NextDouble() - 0.5) * 0.2);
            }
        }
        File.WriteAllBytes(Path.Combine(dir, file), WavEncoder.Encode(Clip(s), 1, KnockRate));
        return new KnockFile(file, "knocks", t + 1, cycles);
    }

    /// <summary>One knock (a few damped wood modes and a click) or clap (filtered noise with early echoes).</summary>
    public static void AddHit(float[] s, int at, string sound, Random random)
    {
        bool clap = sound.StartsWith("clap", StringComparison.Ordinal);
        bool longDecay = sound.EndsWith("long", StringComparison.Ordinal);
        float peak = sound == "soft-knock" ? 0.27f : (float)(0.45 + random.NextDouble() * 0.25);
        double tau = (clap ? 0.012 : 0.015) * (longDecay ? 4 : 1);
        int len = (int)(tau * 8 * KnockRate);
        double[] modes = [150 + random.NextDouble() * 150, 400 + random.NextDouble() * 300, 900 + random.NextDouble() * 600];
        double lp = 0, hp = 0, prev = 0;
        var hit = new float[len];
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)KnockRate;
            double env = Math.Exp(-t / tau);
            double v;
            if (clap)
            {
                double w = random.NextDouble() * 2 - 1;
                lp += 0.5 * (w - lp);
                hp = lp - prev;
                prev = lp;
                v = hp * 2.2;
            }
            else
            {
                v = 0.6 * Math.Sin(2 * Math.PI * modes[0] * t) + 0.3 * Math.Sin(2 * Math.PI * modes[1] * t) + 0.2 * Math.Sin(2 * Math.PI * modes[2] * t);
                if (i < KnockRate / 500) v += (random.NextDouble() * 2 - 1) * 0.8;
            }
            hit[i] = (float)(v * env * peak);
        }
        void Add(int offset, float gain)
        {
            for (int i = 0; i < len && at + offset + i < s.Length; i++) s[at + offset + i] += hit[i] * gain;
        }
        Add(0, 1);
        // A room's first reflections: walls a few metres away, half as loud.
        if (longDecay)
        {
            Add((int)(0.011 * KnockRate), 0.5f);
            Add((int)(0.023 * KnockRate), 0.35f);
        }
    }

    private static KnockFile WriteAlone(string dir, string file, string kind, float[] s)
    {
        File.WriteAllBytes(Path.Combine(dir, file), WavEncoder.Encode(Clip(s), 1, KnockRate));
        return new KnockFile(file, kind, s.Length / (double)KnockRate, []);
    }

    /// <summary>About 45 s of talk in four voices with ordinary pauses and a few long ones, at 44.1 kHz, over a quiet room.</summary>
    private static float[] SpeechAlone(Func<string, int, string, float[]> say, double seconds)
    {
        var random = new Random(7);
        var parts = new List<float>();
        int i = 0;
        while (parts.Count < seconds * KnockRate)
        {
            var (voice, speed) = Voices[i % Voices.Length];
            var s = say(voice, speed, Untaught[i % Untaught.Length] + ", and " + Untaught[(i * 7 + 3) % Untaught.Length]);
            i++;
            // 22,050 to 44,100 Hz: each sample twice, then a light smoothing.
            for (int k = 0; k < s.Length; k++)
            {
                float next = k + 1 < s.Length ? s[k + 1] : 0;
                parts.Add(s[k]);
                parts.Add((s[k] + next) / 2);
            }
            // Short breaths between sentences, and now and then a turn left to the other person:
            // a pause long enough to end a knock sequence.
            double rest = random.NextDouble() < 0.4 ? 3.2 + random.NextDouble() * 1.3 : 0.3 + random.NextDouble() * 0.6;
            int pause = (int)(rest * KnockRate);
            for (int k = 0; k < pause; k++) parts.Add(0);
        }
        var all = parts.ToArray();
        var floor = RoomNoise(all.Length, KnockRate, random);
        for (int k = 0; k < all.Length; k++) all[k] += floor[k] * 0.0016f;
        return all;
    }

    /// <summary>
    /// A little tune: a plucked melody (5 ms attack, 0.4 s decay), a bass and soft chords, 110
    /// beats a minute, resting two bars in six; no drums (a drum hit is a knock to any ear).
    /// </summary>
    public static float[] Music(double seconds, Random random)
    {
        int len = (int)(seconds * KnockRate);
        var s = new float[len];
        double beat = 60.0 / 110;
        int[] scale = [0, 2, 4, 5, 7, 9, 11, 12];
        int[][] chords = [[0, 4, 7], [5, 9, 12], [7, 11, 14], [9, 12, 16]];
        static double Hz(int semitone) => 220 * Math.Pow(2, semitone / 12.0);
        void Note(double at, double dur, double hz, double amp, double attack, double decay, bool bright)
        {
            int from = (int)(at * KnockRate), to = Math.Min(len, from + (int)((dur + 0.3) * KnockRate));
            for (int i = from; i < to; i++)
            {
                double t = (i - from) / (double)KnockRate;
                double env = Math.Min(1, t / attack) * Math.Exp(-t / decay) * (t > dur ? Math.Exp(-(t - dur) / 0.05) : 1);
                double v = Math.Sin(2 * Math.PI * hz * t) + (bright ? 0.4 * Math.Sin(4 * Math.PI * hz * t) + 0.2 * Math.Sin(6 * Math.PI * hz * t) : 0);
                s[i] += (float)(v * env * amp);
            }
        }
        for (double t = 0.5, bar = 0; t < seconds - 1; t += 4 * beat, bar++)
        {
            // A pause between pieces, two bars in six: long enough to end a knock sequence.
            if (bar % 6 >= 4) continue;
            var chord = chords[(int)bar % chords.Length];
            foreach (var c in chord) Note(t, 4 * beat, Hz(c - 12), 0.06, 0.08, 3, false);
            Note(t, 2 * beat, Hz(chord[0] - 24), 0.15, 0.01, 1.0, true);
            Note(t + 2 * beat, 2 * beat, Hz(chord[0] - 24), 0.15, 0.01, 1.0, true);
            for (int k = 0; k < 8; k++)
            {
                if (random.NextDouble() < 0.2) continue;
                Note(t + k * beat / 2, beat / 2, Hz(scale[random.Next(scale.Length)] + 12), 0.22, 0.005, 0.4, true);
            }
        }
        return s;
    }
}
