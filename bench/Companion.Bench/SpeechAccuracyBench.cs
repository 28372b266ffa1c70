using System.Diagnostics;
using System.Text.Json;
using Companion.Desktop.Services;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// Recognition accuracy and speed on 40 phrases spoken by espeak-ng in two voices: 20 taught
/// keywords and 20 of the server's phrases. The recognizer biased toward the expected phrases is
/// measured beside the general model alone, in the same run, on the same sound.
/// Run: <c>dotnet run -c Release --project bench/Companion.Bench -- speech</c>
/// </summary>
public static class SpeechAccuracyBench
{
    public static readonly string[] Taught =
    [
        "good night", "turn on the light", "play some music", "open the camera", "what time is it",
        "tell me a story", "i love you", "good morning", "sing a song", "how are you",
        "take a photo", "change your clothes", "show the weather", "go to sleep", "thank you",
        "dance for me", "call my mother", "read the news", "stop the music", "see you later",
    ];

    public static readonly string[] Voices = ["en-us", "en-us+f3"];

    public static int Run(string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var server = ServerPhrases(content);
        var known = server.Concat(SongTitles(content)).ToList();
        var phrases = Taught.Concat(server.Where(p => p.Contains(' ', StringComparison.Ordinal)).Distinct().Take(20)).ToList();
        // "--phrase TEXT" measures one phrase of one's own instead of the fixed set.
        if (args.Length >= 2 && args[0] == "--phrase") phrases = [args[1]];
        var log = new RecordingLog();
        var general = PocketSphinxRecognizer.Create(new FakeMicrophone(), log, []);
        var biased = PocketSphinxRecognizer.Create(new FakeMicrophone(), log, known);
        if (general == null || biased == null)
        {
            Console.Error.WriteLine("pocketsphinx and its English model are needed (apt-get install pocketsphinx-en-us libpocketsphinx3)");
            return 1;
        }
        biased.SetPhrases(Taught);
        string dir = Directory.CreateTempSubdirectory("speech-bench-").FullName;
        var results = new List<(string group, string expected, string voice, string g, string b, double seconds, double gt, double bt)>();
        foreach (var voice in Voices)
        {
            for (int i = 0; i < phrases.Count; i++)
            {
                string wav = Path.Combine(dir, $"{i}-{voice.Replace('+', '_')}.wav");
                using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", voice, "-s", "150", "-w", wav, phrases[i]]) { RedirectStandardError = true })!)
                    p.WaitForExit();
                var spoken = AudioDecoder.Decode(File.ReadAllBytes(wav))!;
                // Half a second of quiet around the words, as a microphone hears before and after.
                int pad = spoken.frequency / 2;
                var padded = new float[spoken.Samples.Length + 2 * pad];
                spoken.Samples.CopyTo(padded, pad);
                var clip = new Companion.Platform.AudioClip(spoken.name, padded, 1, spoken.frequency);
                var sw = Stopwatch.StartNew();
                string g = general.DecodeOnce(clip.Samples, clip.frequency);
                double gt = sw.Elapsed.TotalSeconds;
                sw.Restart();
                string b = biased.DecodeOnce(clip.Samples, clip.frequency);
                double bt = sw.Elapsed.TotalSeconds;
                string expected = PocketSphinxRecognizer.Normalize(phrases[i]);
                results.Add((phrases.Count == 1 ? "taught" : i < Taught.Length ? "taught" : "server", expected, voice, g, b, clip.length, gt, bt));
                Console.WriteLine($"{voice,-9} {expected,-32} general: {g,-32} biased: {b}");
            }
        }
        Directory.Delete(dir, true);
        Console.WriteLine();
        Console.WriteLine("| Phrases | Model | Exact | WER | Real-time factor |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var group in new[] { "taught", "server" })
        {
            var rs = results.Where(r => r.group == group).ToList();
            if (rs.Count == 0) continue;
            foreach (var (model, pick, time) in new (string, Func<(string group, string expected, string voice, string g, string b, double seconds, double gt, double bt), string>, Func<(string group, string expected, string voice, string g, string b, double seconds, double gt, double bt), double>)[]
                     { ("general", r => r.g, r => r.gt), ("biased", r => r.b, r => r.bt) })
            {
                double exact = rs.Count(r => pick(r) == r.expected) / (double)rs.Count;
                double wer = rs.Sum(r => Distance(r.expected.Split(' '), pick(r).Split(' ', StringSplitOptions.RemoveEmptyEntries))) / (double)rs.Sum(r => r.expected.Split(' ').Length);
                double rtf = rs.Sum(time) / rs.Sum(r => r.seconds);
                Console.WriteLine($"| {group} ({rs.Count}) | {model} | {exact:P0} | {wer:P0} | {rtf:0.00} |");
            }
        }
        return 0;
    }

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
        return songs.RootElement.EnumerateArray().Select(s => s.GetProperty("name").GetString() ?? "").ToList();
    }

    private static int Distance(string[] a, string[] b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>The measurement decodes whole files; no capture is needed.</summary>
    private sealed class FakeMicrophone : Companion.Platform.IMicrophone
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
