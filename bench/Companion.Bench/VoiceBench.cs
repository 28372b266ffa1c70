/*
 * Compares speech voices by how well a recognizer understands them and how closely the drawn mouth
 * follows their sound. Run collects the candidate voices, has each speak the replies to WAV files,
 * and shares the decoding among threads that fill an array parallel to the work list. After the
 * joins, Agreement speaks the replies again through TextToSpeech and steps the lip sync in
 * simulated time. The two measurements meet in the final table, matched by the candidate's Spec.
 */
using System.Diagnostics;
using Companion.Character;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Server;
using Companion.Server.StandIns;
using Companion.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Companion.Bench;

/// <summary>
/// Which voice to speak replies in, and how well the mouth follows it. Every candidate voice speaks
/// the same fixed replies in one run; our offline recognizer (its general English model, not biased
/// toward any phrase) writes down what it hears, and the word error rate says how intelligible each
/// voice is. For the voices that give timings, the reply is then played through the real lip sync
/// at 30 and 60 frames a second, and the share of frames whose drawn mouth is the viseme of the
/// sound heard is counted.
/// Run: <c>dotnet run -c Release --project bench/Companion.Bench -- voices [--jobs N]</c>
/// </summary>
public static class VoiceBench
{
    /// <summary>
    /// The order matters: --replies N keeps the first N of these.
    /// </summary>
    public static readonly string[] Replies =
    [
        "hello there, it is nice to see you again",
        "i am doing great, thank you for asking",
        "would you like me to play some music",
        "the weather looks sunny today",
        "let me tell you a funny story",
        "good morning, did you sleep well",
        "that sounds like a wonderful idea",
        "i can change my clothes if you want",
        "please take a photo of me",
        "maybe we can dance together later",
        "my favourite colour is blue",
        "do you want to hear a joke",
        "it is time to go to bed",
        "i missed you very much",
        "the radio is playing a happy song",
        "what would you like to do now",
        "be careful, it might rain this evening",
        "thank you, you are very kind",
        "i will remember that for next time",
        "see you later, have a good day",
    ];

    /// <summary>
    /// Speak writes the text to the given WAV path and returns false on failure. Spec is the
    /// "engine:voice" key under which Agreement reports its result, or null when the voice is left
    /// out of the mouth measurement.
    /// </summary>
    private sealed record Candidate(string Name, string Sex, Func<string, string, bool> Speak, string? Spec);

    public static int Run(string[] args)
    {
        int jobs = 3, replies = Replies.Length;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--jobs") jobs = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
            // Out-of-range counts are pulled in: 0 becomes 1 and 50 becomes 20.
            if (args[i] == "--replies") replies = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, Replies.Length);
        }
        var said = Replies[..replies];

        var candidates = new List<Candidate>
        {
            new("espeak-ng en-us (before: every reply)", "male", (t, wav) => Run("espeak-ng", ["-v", "en-us", "-s", "160", "-w", wav, t]), "espeak:en-us"),
            new("espeak-ng en-us+f3", "female", (t, wav) => Run("espeak-ng", ["-v", "en-us+f3", "-s", "160", "-w", wav, t]), "espeak:en-us+f3"),
        };
        foreach (var (voice, sex) in new[] { ("cmu_us_slt_arctic_hts", "female"), ("kal_diphone", "male"), ("ked_diphone", "male") })
        {
            // The voice's folder may lie at any depth below the root; a voice without one is left
            // out of the comparison.
            if (!Directory.EnumerateDirectories("/usr/share/festival/voices", voice, SearchOption.AllDirectories).Any()) continue;
            candidates.Add(new($"festival {voice}", sex, (t, wav) => Festival(voice, t, wav), "festival:" + voice));
        }
        // A voice missing from FliteLibrary.Names is still judged by word error rate, but its null
        // Spec makes the mouth columns read "no timings".
        foreach (var (voice, sex) in new[] { ("slt", "female"), ("kal16", "male"), ("awb", "male"), ("rms", "male") })
            if (File.Exists("/usr/bin/flite")) candidates.Add(new($"flite {voice}", sex, (t, wav) => Run("flite", ["-voice", voice, "-t", t, "-o", wav]), FliteLibrary.Names.Contains(voice) ? "flite:" + voice : null));

        var dir = Directory.CreateTempSubdirectory("voice-bench-").FullName;
        var work = new List<(Candidate C, string Reply, float[] Samples, int Rate)>();
        foreach (var c in candidates)
        {
            for (int i = 0; i < said.Length; i++)
            {
                var wav = Path.Combine(dir, $"{candidates.IndexOf(c)}-{i}.wav");
                // Speak is tested first, so the file is read only after a success. A reply that
                // fails is dropped, which lowers the voice's count in the Replies column and keeps
                // its words out of the error rate.
                if (!c.Speak(said[i], wav) || AudioDecoder.Decode(File.ReadAllBytes(wav)) is not { } clip) continue;
                var pad = clip.frequency / 2;
                // Same padding as in SpeechAccuracyBench: zeros on both sides, so a 16,000 Hz clip
                // gains 8,000 samples at each end.
                var padded = new float[clip.Samples.Length + 2 * pad];
                clip.Samples.CopyTo(padded, pad);
                work.Add((c, said[i], padded, clip.frequency));
            }
        }

        // heard[i] belongs to work[i]. Each index has a single writer, so the threads need no
        // lock.
        var heard = new string?[work.Count];
        var log = new RecordingLog();
        bool missing = false;
        var threads = Enumerable.Range(0, jobs).Select(j => new Thread(() =>
        {
            var general = PocketSphinxRecognizer.Create(new SpeechAccuracyBench.NoMicrophone(), log, []);
            if (general == null)
            {
                missing = true;
                return;
            }
            // With 3 jobs, worker 1 decodes 1, 4, 7 and so on. The recognizer is created inside
            // the thread and not shared.
            for (int i = j; i < work.Count; i += jobs) heard[i] = general.DecodeOnce(work[i].Samples, work[i].Rate);
            general.Dispose();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (missing)
        {
            Console.Error.WriteLine("pocketsphinx and its English model are needed (apt-get install pocketsphinx-en-us libpocketsphinx3)");
            return 1;
        }

        // OfType drops the null specs. This runs after the joins, so the recognizers are not
        // competing with it.
        var agreement = Agreement(dir, candidates.Select(c => c.Spec).OfType<string>(), said);
        Console.WriteLine($"Load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine();
        Console.WriteLine("| Voice | For | Replies | Word error rate | Mouth agreement, 60 fps | 30 fps |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var c in candidates)
        {
            // Indexes are gathered instead of items because the reply and the heard text sit in
            // two parallel lists.
            var mine = Enumerable.Range(0, work.Count).Where(i => work[i].C == c).ToList();
            // A null result counts as empty text, so each word of that reply becomes an error.
            int errors = mine.Sum(i => SpeechAccuracyBench.Distance(Words(work[i].Reply), Words(heard[i] ?? "")));
            int words = mine.Sum(i => Words(work[i].Reply).Length);
            // NaN marks a voice with no mouth result, either because it has no Spec or because
            // Agreement skipped it; Show turns it into words.
            var (a60, a30) = c.Spec is { } key && agreement.TryGetValue(key, out var a) ? a : (double.NaN, double.NaN);
            Console.WriteLine($"| {c.Name} | {c.Sex} | {mine.Count} | {(words == 0 ? double.NaN : errors / (double)words):P1} | {Show(a60)} | {Show(a30)} |");
        }
        // Deleted only now because Agreement keeps the server's data folder inside it.
        Directory.Delete(dir, true);
        return 0;
    }

    private static string Show(double x) => double.IsNaN(x) ? "no timings" : x.ToString("P1", System.Globalization.CultureInfo.InvariantCulture);

    // Each voice with timings speaks every reply through the server's own stand-in, as the app receives
    // it (MP3 and timings); the decoded clip then plays through the lip sync frame by frame.
    private static Dictionary<string, (double, double)> Agreement(string dir, IEnumerable<string> specs, string[] replies)
    {
        var result = new Dictionary<string, (double, double)>();
        foreach (var spec in specs)
        {
            // The spec is set as the female voice whatever the candidate's sex, which is why the
            // calls below ask for "female" even for a male voice.
            var options = new ServerOptions { DataDir = Path.Combine(dir, "server"), FemaleVoice = spec };
            var tts = new TextToSpeech(options, NullLogger<TextToSpeech>.Instance);
            var (engine, voice) = tts.Choose("en", "female");
            // Choose may settle on another voice than the one asked for. Skipping the spec then
            // keeps one voice's figures from appearing under another's name.
            if (engine + ":" + voice != spec) continue;
            // Index 0 holds the 60 fps run and index 1 the 30 fps run, both summed over the
            // replies.
            long[] agree = new long[2], frames = new long[2];
            foreach (var reply in replies)
            {
                var speech = tts.SpeakAsync(reply, "en", "female", CancellationToken.None).GetAwaiter().GetResult();
                if (speech?.Timings is null || VisemeTimeline.Parse(speech.Timings) is not { } timeline) continue;
                var clip = AudioDecoder.DecodeMpeg(speech.Mp3)!;
                for (int k = 0; k < 2; k++)
                {
                    float dt = k == 0 ? 1 / 60f : 1 / 30f;
                    // A new mixer, source and LipSync for each rate start playback from the
                    // beginning and carry no mouth state over from the previous run.
                    var mixer = new AudioMixer();
                    var source = mixer.CreateSource();
                    source.clip = clip;
                    source.Play();
                    var lips = new LipSync { Timeline = timeline };
                    while (source.isPlaying)
                    {
                        // Advancing the mixer is what moves playback on, with no real waiting: a 3
                        // s clip takes about 180 steps at 60 fps and 90 at 30. It comes first so
                        // that the lip sync and the timeline are read at the same source time.
                        mixer.Advance(dt);
                        var shape = lips.Update(source, dt);
                        var now = timeline.At(source.time);
                        // Where the timeline says MBP, the drawn mouth agrees when its nearest
                        // shape is Closed; other visemes must match as they are.
                        if (MouthShape.Nearest(shape) == (now == Viseme.MBP ? Viseme.Closed : now)) agree[k]++;
                        frames[k]++;
                    }
                }
            }
            // Frames are pooled, so longer replies weigh more. A spec with no frames gets no
            // entry, which also avoids dividing by zero.
            if (frames[0] > 0) result[spec] = (agree[0] / (double)frames[0], agree[1] / (double)frames[1]);
        }
        return result;
    }

    private static bool Festival(string voice, string text, string wav)
    {
        var script = wav + ".scm";
        File.WriteAllText(script, TextToSpeech.FestivalScript(voice, text, wav, wav + ".segs"));
        // The exit code alone is not enough: the caller reads the WAV straight away, so the file
        // must exist too.
        return Run("festival", ["-b", script]) && File.Exists(wav);
    }

    private static bool Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each item as one argument, so replies with spaces and commas need no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Spoken and heard text both pass through here, so they are compared in the same normalized
    /// form. Empty text gives zero words, not one empty word.
    /// </summary>
    private static string[] Words(string s) => PocketSphinxRecognizer.Normalize(s).Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
