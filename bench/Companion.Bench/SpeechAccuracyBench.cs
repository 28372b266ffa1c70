/*
 * Measures how well and how fast two recognizers understand the same synthetic speech. Run first
 * builds groups of phrases, has espeak-ng speak each one in each voice, and keeps the padded
 * samples in memory. Worker threads, each with its own pair of recognizers, then decode the
 * utterances and fill a shared array by index. The tables are worked out from that array only
 * after the workers have been joined and found complete. Distance and NoMicrophone also serve
 * VoiceBench.
 */
using System.Diagnostics;
using System.Text.Json;
using Companion.Desktop.Services;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// Recognition accuracy and speed on 40 phrases spoken by espeak-ng in two voices: 20 taught
/// keywords and 20 of the server's phrases, plus 10 sentences the app does not expect (they must
/// not turn into a command). The recognizer biased toward the expected phrases is measured beside
/// the general model alone, in the same run, on the same sound.
/// Run: <c>dotnet run -c Release --project bench/Companion.Bench -- speech [--jobs N] [--phrase TEXT]</c>
/// </summary>
public static class SpeechAccuracyBench
{
    /// <summary>
    /// Each worker hands these to its biased recognizer through SetPhrases, on top of the phrases
    /// that one was created with. They also belong to the set that decides whether an unexpected
    /// sentence was misheard as a command.
    /// </summary>
    public static readonly string[] Taught =
    [
        "good night", "turn on the light", "play some music", "open the camera", "what time is it",
        "tell me a story", "i love you", "good morning", "sing a song", "how are you",
        "take a photo", "change your clothes", "show the weather", "go to sleep", "thank you",
        "dance for me", "call my mother", "read the news", "stop the music", "see you later",
    ];

    /// <summary>Said to the app but neither taught nor known to the server.</summary>
    public static readonly string[] Unexpected =
    [
        "the train leaves at seven", "my brother lives in paris", "please buy some milk and bread",
        "it is raining outside", "the cat is under the table", "where did i put my keys",
        "i need a new pair of shoes", "the meeting starts tomorrow morning", "can you hear the birds",
        "this coffee is too hot",
    ];

    /// <summary>
    /// Each phrase is spoken once per voice, so 50 phrases make 100 utterances.
    /// </summary>
    public static readonly string[] Voices = ["en-us", "en-us+f3"];

    /// <summary>
    /// Expected is stored normalized, so it can be compared directly with the recognizer's text.
    /// Samples already include the quiet at both ends.
    /// </summary>
    private sealed record Utterance(string Group, string Expected, string Voice, float[] Samples, int Rate)
    {
        /// <summary>
        /// The cast avoids integer division. The padding counts too: 1.5 s of words gives 2.5 s
        /// here, and that is the length the real-time factor divides by.
        /// </summary>
        public double Seconds => Samples.Length / (double)Rate;
    }

    private sealed record Result(Utterance U, string General, string Biased, double GeneralSeconds, double BiasedSeconds);

    public static int Run(string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var server = ServerPhrases(content);
        // Unlike the spoken server group, this keeps single words and song titles. The list is
        // built once and then only read by the workers.
        var known = server.Concat(SongTitles(content)).ToList();
        var groups = new List<(string group, string phrase)>();
        groups.AddRange(Taught.Select(p => ("taught", p)));
        // Takes the first 20 distinct phrases of more than one word, in file order, or fewer if
        // there are not that many.
        groups.AddRange(server.Where(p => p.Contains(' ', StringComparison.Ordinal)).Distinct().Take(20).Select(p => ("server", p)));
        groups.AddRange(Unexpected.Select(p => ("unexpected", p)));
        int jobs = 2;
        // Stopping one short of the end guarantees that a flag has a value after it; a flag in
        // last place is ignored.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            // Replaces the three groups with one phrase, so the server rows and the unexpected
            // table are left out.
            if (args[i] == "--phrase") groups = [("taught", args[i + 1])];
            if (args[i] == "--jobs") jobs = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
        }
        var expectedSet = Taught.Concat(known).Select(PocketSphinxRecognizer.Normalize).ToHashSet(StringComparer.Ordinal);

        string dir = Directory.CreateTempSubdirectory("speech-bench-").FullName;
        var utterances = new List<Utterance>();
        foreach (var voice in Voices)
        {
            for (int i = 0; i < groups.Count; i++)
            {
                string wav = Path.Combine(dir, $"{i}-{voice.Replace('+', '_')}.wav");
                using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", voice, "-s", "150", "-w", wav, groups[i].phrase]) { RedirectStandardError = true })!)
                    p.WaitForExit();
                var spoken = AudioDecoder.Decode(File.ReadAllBytes(wav))!;
                // Half a second of quiet around the words, as a microphone hears before and after.
                int pad = spoken.frequency / 2;
                // A new array is all zeros, which is silence, so only the words need copying. At
                // 22,050 Hz, pad is 11,025 and the words start at that index.
                var padded = new float[spoken.Samples.Length + 2 * pad];
                spoken.Samples.CopyTo(padded, pad);
                utterances.Add(new Utterance(groups[i].group, PocketSphinxRecognizer.Normalize(groups[i].phrase), voice, padded, spoken.frequency));
            }
        }
        // The samples are in memory by now, so decoding no longer needs the WAV files.
        Directory.Delete(dir, true);

        var results = new Result?[utterances.Count];
        var log = new RecordingLog();
        bool missing = false;
        // ToList runs the query once. Without it, Start and Join would each enumerate the query
        // afresh and act on different Thread objects.
        var workers = Enumerable.Range(0, jobs).Select(j => new Thread(() =>
        {
            var general = PocketSphinxRecognizer.Create(new NoMicrophone(), log, []);
            var biased = PocketSphinxRecognizer.Create(new NoMicrophone(), log, known);
            // A worker that gives up leaves its slots null, so missing has to be checked after the
            // joins and before results is read.
            if (general == null || biased == null)
            {
                missing = true;
                return;
            }
            biased.SetPhrases(Taught);
            // Worker j takes every jobs-th utterance: with 2 jobs, worker 0 gets 0, 2, 4 and
            // worker 1 gets 1, 3, 5. No slot has two writers.
            for (int i = j; i < utterances.Count; i += jobs)
            {
                var u = utterances[i];
                var sw = Stopwatch.StartNew();
                string g = general.DecodeOnce(u.Samples, u.Rate);
                double gt = sw.Elapsed.TotalSeconds;
                sw.Restart();
                string b = biased.DecodeOnce(u.Samples, u.Rate);
                double bt = sw.Elapsed.TotalSeconds;
                results[i] = new Result(u, g, b, gt, bt);
                lock (results) Console.WriteLine($"{u.Voice,-9} {u.Expected,-34} general: {g,-34} biased: {b,-34} {biased.LastDecision}");
            }
            general.Dispose();
            biased.Dispose();
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        if (missing)
        {
            Console.Error.WriteLine("pocketsphinx and its English model are needed (apt-get install pocketsphinx-en-us libpocketsphinx3)");
            return 1;
        }

        // The strides cover every index and no worker gave up, so each slot is filled here.
        var all = results.Select(r => r!).ToList();
        Console.WriteLine();
        Console.WriteLine("| Phrases | Model | Exact | WER | Real-time factor |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var group in new[] { "taught", "server" })
        {
            var rs = all.Where(r => r.U.Group == group).ToList();
            if (rs.Count == 0) continue;
            foreach (var (model, pick, time) in Models())
            {
                double exact = rs.Count(r => pick(r) == r.U.Expected) / (double)rs.Count;
                // Edits are summed over the group before dividing, so long phrases weigh more: one
                // wrong word in a five-word phrase and none in a two-word phrase gives 1/7, about
                // 14%. Removing empty entries makes an empty result count as no words, so each
                // expected word is an error.
                double wer = rs.Sum(r => Distance(r.U.Expected.Split(' '), pick(r).Split(' ', StringSplitOptions.RemoveEmptyEntries))) / (double)rs.Sum(r => r.U.Expected.Split(' ').Length);
                // Below 1 is faster than the speech lasts: 2 s of decoding for 4 s of sound gives
                // 0.50.
                double rtf = rs.Sum(time) / rs.Sum(r => r.U.Seconds);
                Console.WriteLine($"| {group} ({rs.Count}) | {model} | {exact:P0} | {wer:P0} | {rtf:0.00} |");
            }
        }
        var odd = all.Where(r => r.U.Group == "unexpected").ToList();
        if (odd.Count != 0)
        {
            Console.WriteLine();
            Console.WriteLine("| Unexpected sentences | Model | Heard as an expected phrase |");
            Console.WriteLine("|---|---|---:|");
            foreach (var (model, pick, _) in Models())
                Console.WriteLine($"| unexpected ({odd.Count}) | {model} | {odd.Count(r => expectedSet.Contains(pick(r))) / (double)odd.Count:P0} |");
        }
        return 0;
    }

    /// <summary>
    /// Pairs each model's name with the way to read its text and time from a Result, so both go
    /// through the same table code.
    /// </summary>
    private static (string, Func<Result, string>, Func<Result, double>)[] Models() =>
        [("general", r => r.General, r => r.GeneralSeconds), ("biased", r => r.Biased, r => r.BiasedSeconds)];

    private static List<string> ServerPhrases(string content)
    {
        using var brain = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "brain.json")));
        var list = new List<string>();
        foreach (var rule in brain.RootElement.GetProperty("rules").EnumerateArray())
        {
            if (rule.GetProperty("lang").GetString() != "en") continue;
            foreach (var k in rule.GetProperty("keywords").EnumerateArray()) list.Add(k.GetString() ?? "");
        }
        return list;
    }

    private static IEnumerable<string> SongTitles(string content)
    {
        using var songs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "songs.json")));
        // ToList must run before the document is disposed on return; a lazy query would read it
        // too late.
        return songs.RootElement.EnumerateArray().Select(s => s.GetProperty("name").GetString() ?? "").ToList();
    }

    /// <summary>Word edit distance.</summary>
    internal static int Distance(string[] a, string[] b)
    {
        // d[i, j] is the fewest edits that turn the first i words of a into the first j words of
        // b. The extra row and column stand for no words.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        // Each cell takes the cheapest of dropping a word, adding one, or pairing two, which is
        // free when they are equal. "good night" against "good light now" gives d[1, 1] = 0, d[2,
        // 2] = 1 and d[2, 3] = 2.
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>The measurement decodes whole files; no capture is needed.</summary>
    internal sealed class NoMicrophone : Companion.Platform.IMicrophone
    {
        public IReadOnlyList<string> devices => [];
        public bool HasPermission => true;
        public void RequestPermission(Action<bool> done) => done(true);
        public Companion.Platform.AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency) => null;
        public void End(string device) { }
        public bool IsRecording(string device) => false;
        public int GetPosition(string device) => 0;
    }
}
