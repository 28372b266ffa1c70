/*
 * Measures recognition and knock detection by playing recordings through a headless app scene and
 * reading back which commands ran. Each taught phrase or knock count is given a command that opens
 * its own made-up URL, so the list of URLs in FakeSystem shows what the app decided. Run makes the
 * recordings first, then passes their manifest to the knock, speech, offline and latency parts,
 * which print their tables. Knocks run on scene time, as fast as the machine allows. Speech and
 * latency run on the wall clock through Listener, because the recognizer works while frames pass.
 * The offline part calls the recognizer directly and writes a TSV file.
 */
using System.Diagnostics;
using System.Globalization;
using Companion.Desktop;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Recordings;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// How well the app hears, on the recordings of tools/recordings: taught phrases clean and in
/// room noise, untaught sentences, one-word phrases (voice input), and knock cycles at several
/// frame rates, speech and music alone (the knock detector). Each recording reaches the app's own
/// scene through the microphone the window makes for <c>--microphone FILE</c>, the real
/// recognizer and the real knock detector.
///   dotnet run -c Release --project bench/Companion.Bench -- hearing [--jobs 3] [--speed 3] [--only speech|knocks|latency] [--recordings DIR]
/// </summary>
public static class HearingBench
{
    /// <summary>
    /// Knocks come before the --offline check, so an offline run still measures them unless --only
    /// names another part. Offline then returns early, without speech, latency or the closing load
    /// line. Reading /proc/loadavg ties the run to Linux. Numbers are parsed with the invariant
    /// culture, so "--speed 2.5" means the same on any machine, and malformed numbers throw.
    /// </summary>
    public static int Run(string[] args)
    {
        // --dry: a handful of recordings of each kind, every step once (the benchmarks' dry run).
        bool dry = args.Contains("--dry");
        // The dry run has its own directory, named by the recordings' version, so its small set
        // stays apart from the full set in the default directory.
        string dir = Arg(args, "--recordings") ?? (dry ? Path.Combine(Path.GetTempPath(), $"companion-recordings-dry-{Recordings.Recordings.Version}") : Recordings.Recordings.DefaultDir);
        int jobs = int.Parse(Arg(args, "--jobs") ?? "3", CultureInfo.InvariantCulture);
        double speed = double.Parse(Arg(args, "--speed") ?? "3", CultureInfo.InvariantCulture);
        string only = Arg(args, "--only") ?? "all";
        var manifest = Recordings.Recordings.Generate(dir, Console.WriteLine, small: dry);
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores");
        if (only is "all" or "knocks") Knocks(dir, manifest, dry);
        int every = int.Parse(Arg(args, "--every") ?? "1", CultureInfo.InvariantCulture);
        if (args.Contains("--offline"))
        {
            Offline(dir, manifest, jobs, every, Arg(args, "--out") ?? Path.Combine(Path.GetTempPath(), "hearing-decisions.tsv"));
            return 0;
        }
        if (only is "all" or "speech") Speech(dir, manifest, jobs, speed, every);
        if (only is "all" or "latency") Latency(dir, manifest, dry ? 2 : 24);
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private static string? Arg(string[] args, string name)
    {
        // Takes whatever follows the name, even another option: "--jobs --speed 3" gives "--speed"
        // for jobs, and the parse then throws. An absent name, or one that comes last, gives null,
        // and the caller's default applies.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // ---- knocks ----

    private static void Knocks(string dir, Manifest manifest, bool dry)
    {
        Console.WriteLine();
        Console.WriteLine("| Knock recording | fps | cycles right | knock commands run that were not knocked |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var file in manifest.Knocks)
        {
            // Real knocks are tried at four frame rates, while the other sounds, which only test
            // for false knocks, get the lowest and the highest. The dry run keeps 60 alone.
            foreach (int fps in dry ? [60] : file.Kind == "knocks" ? new[] { 20, 31, 45, 60 } : new[] { 20, 60 })
            {
                var (ran, peaks) = HearKnocks(Path.Combine(dir, file.File), file.Seconds, fps);
                if (file.Kind == "knocks")
                {
                    int right = 0, extra = 0;
                    var misses = new List<string>();
                    var bySound = new Dictionary<string, (int Right, int All)>();
                    for (int i = 0; i < file.Cycles.Count; i++)
                    {
                        var c = file.Cycles[i];
                        // A cycle owns the commands from 0.1 s before its start to 0.1 s before
                        // the next start, so windows never overlap. With starts at 2.0 and 6.0 s,
                        // the first owns 1.9 up to 5.9 s. The last cycle runs to the end of the
                        // file.
                        double end = i + 1 < file.Cycles.Count ? file.Cycles[i + 1].Start - 0.1 : file.Seconds;
                        var inCycle = ran.Where(r => r.At >= c.Start - 0.1 && r.At < end).ToList();
                        // Right means exactly one command with the exact count. Three knocks heard
                        // as 2 and then 1 are a miss, even though they add up.
                        bool ok = inCycle.Count == 1 && inCycle[0].Count == c.Count;
                        if (ok) right++;
                        else if (fps == 60) misses.Add($"{c.Sound} {c.Count} × {c.Gap} s at {c.Start:0.0} s: ran {string.Join(", ", inCycle.Select(r => r.Count))}");
                        // Only commands beyond the first in a cycle count as extra. A single
                        // command with the wrong count is a miss but adds nothing here.
                        extra += Math.Max(0, inCycle.Count - 1);
                        var key = c.Sound + (c.Gap < 0.5 ? " <0.5 s" : " ≥0.5 s");
                        // A missing key leaves b at (0, 0), so the first cycle of each sound and
                        // gap group starts its tally from zero.
                        bySound.TryGetValue(key, out var b);
                        bySound[key] = (b.Right + (ok ? 1 : 0), b.All + 1);
                    }
                    Console.WriteLine($"| knocks and claps ({file.Cycles.Count} cycles of 1, 2, 3, 5) | {fps} | {right} of {file.Cycles.Count} ({Pct(right, file.Cycles.Count)}) | {extra} |");
                    foreach (var m in misses) Console.WriteLine("  miss " + m);
                    Console.WriteLine("|  " + string.Join(", ", bySound.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.Right}/{p.Value.All}")) + " | | | |");
                }
                else
                {
                    // Nothing was knocked in these recordings, so every command that ran is a
                    // false one. The peaks show how often the detector counted a knock, even where
                    // no command followed.
                    Console.WriteLine($"| {file.Kind} alone, {file.Seconds:0} s | {fps} | knocks counted: {peaks} | {ran.Count} |");
                }
            }
        }
    }

    /// <summary>
    /// At is in scene seconds since listening began, comparable with the cycle starts in the
    /// manifest. Count is read back from the end of the opened URL.
    /// </summary>
    private readonly record struct Ran(double At, int Count);

    /// <summary>The app's scene with every count from 1 to 9 taught, the detector on, the file as its microphone, at this frame rate.</summary>
    private static (List<Ran> Ran, int Peaks) HearKnocks(string path, double seconds, int fps)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        prefs.SetInt("is_knock", 1);
        prefs.SetInt("cm_length", 9);
        for (int n = 1; n <= 9; n++)
        {
            string i = (n - 1).ToString(CultureInfo.InvariantCulture);
            prefs.SetString("cm_keyword" + i, n.ToString(CultureInfo.InvariantCulture));
            prefs.SetString("cm_msg" + i, "knocked " + n);
            prefs.SetString("cm_fnc" + i, "3");
            prefs.SetString("cm_run" + i, "https://knock/" + n);
        }
        var system = new FakeSystem();
        var log = new RecordingLog();
        AppRig? rig = null;
        // The microphone's clock is the scene's own time, so the sound advances by 1/fps with each
        // step however long the step takes. The lambda captures rig before it is assigned, so the
        // clock must not be read until the next line has run.
        var mic = DesktopServices.OpenMicrophone(DesktopOptions.Parse(["--microphone", path]), log, () => rig!.Loop.Loop.Time.timeAsDouble);
        rig = new AppRig(new() { Prefs = prefs, System = system, Microphone = mic, Log = log });
        var loop = rig.Loop;
        double dt = 1.0 / fps;
        loop.Step(dt);
        var knock = loop.Scene.Find<Companion.Knocks.Knock>("knock")!;
        loop.Do(knock.unPause);
        // Taken right after the detector is switched on. Both the command times and the length of
        // the run are measured from here.
        double t0 = loop.Loop.Time.timeAsDouble;
        var ran = new List<Ran>();
        int seen = 0;
        while (loop.Loop.Time.timeAsDouble - t0 < seconds)
        {
            loop.Step(dt);
            // seen moves along the opened URLs, so each is handled once, in the step that opened
            // it. Times are therefore only as fine as a frame: 0.05 s at 20 fps.
            for (; seen < system.Opened.Count; seen++)
            {
                string url = system.Opened[seen];
                if (url.StartsWith("https://knock/", StringComparison.Ordinal))
                    ran.Add(new Ran(loop.Loop.Time.timeAsDouble - t0, int.Parse(url["https://knock/".Length..], CultureInfo.InvariantCulture)));
            }
        }
        int peaks;
        // The list is locked because log lines may be added from another thread. A line with
        // either of the two endings counts as one knock heard.
        lock (log.Lines) peaks = log.Lines.Count(l => l.EndsWith("knock heard", StringComparison.Ordinal) || l.EndsWith("Gõ vừa", StringComparison.Ordinal));
        return (ran, peaks);
    }

    // ---- speech ----

    private sealed record Trial(SpeechFile File, string Heard, string[] Ran, double? Latency, string How);

    /// <summary>
    /// Utterances are dealt out by stride: with 3 jobs, the first takes 0, 3, 6 and the second 1,
    /// 4, 7. Each thread has its own scene and recognizer and writes only its own slots of results,
    /// so no lock is needed, and Join comes before any reading. Each job warms up on files[j], so
    /// there must be at least as many files as jobs, and every must be at least 1.
    /// </summary>
    private static void Speech(string dir, Manifest manifest, int jobs, double speed, int every)
    {
        // --every K hears one utterance in K (a quick look; the figures are for all of them).
        var files = manifest.Speech.Where((_, i) => i % every == 0).ToList();
        var results = new Trial[files.Count];
        var watch = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, jobs).Select(j => new Thread(() =>
        {
            var job = new Listener(manifest.Taught, speed).WarmedUp(dir, files[j]);
            for (int i = j; i < files.Count; i += jobs) results[i] = job.Hear(dir, files[i]);
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The time includes building each job's scene and its uncounted warm-up utterance.
        Console.WriteLine($"\n{files.Count} utterances in {watch.Elapsed.TotalSeconds:0} s ({jobs} jobs, sound at {speed}× its speed)");
        Console.WriteLine("| Utterances | Noise below speech | run the right command | heard as nothing | ran a wrong command |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var kind in new[] { "taught", "oneword" })
        {
            foreach (var noise in Recordings.Recordings.NoiseLevels)
            {
                var set = results.Where(r => r.File.Kind == kind && r.File.NoiseDb == noise).ToList();
                // The three outcomes split the set. Right needs one command and the right one;
                // nothing means no command ran, even if words were heard; the rest is wrong,
                // including a right command followed by a second. Of 40 utterances with 36 right
                // and 3 nothing, 1 is wrong.
                int right = set.Count(r => r.Ran.Length == 1 && r.Ran[0] == Url(manifest, r.File.Text));
                int nothing = set.Count(r => r.Ran.Length == 0);
                int wrong = set.Count - right - nothing;
                Console.WriteLine($"| {(kind == "taught" ? "taught phrases" : "one-word taught phrases")} ({set.Count}) | {(noise is int d ? d + " dB" : "clean")} | {right} ({Pct(right, set.Count)}) | {nothing} | {wrong} |");
            }
        }
        foreach (var noise in new int?[] { null, 16 })
        {
            var set = results.Where(r => r.File.Kind == "untaught" && r.File.NoiseDb == noise).ToList();
            // For untaught sentences success is silence, so any command at all counts against the
            // app.
            int ran = set.Count(r => r.Ran.Length != 0);
            Console.WriteLine($"| untaught sentences ({set.Count}) | {(noise is int d ? d + " dB" : "clean")} | taken for a command: {ran} ({Pct(ran, set.Count)}) | | |");
        }
        // At most 30 misses are listed, while false commands are listed in full. Both queries are
        // lazy, so replacing them below costs nothing.
        var missed = results.Where(r => r.File.Kind != "untaught" && !(r.Ran.Length == 1 && r.Ran[0] == Url(manifest, r.File.Text))).Take(30);
        var taken = results.Where(r => r.File.Kind == "untaught" && r.Ran.Length != 0);
        // HEARING_ALL=1 lists every utterance, right or wrong; the lines still begin with "miss".
        if (Environment.GetEnvironmentVariable("HEARING_ALL") == "1") (missed, taken) = (results.Where(r => r.File.Kind != "untaught"), results.Where(r => r.File.Kind == "untaught"));
        foreach (var r in missed.Concat(taken))
            Console.WriteLine($"  miss {r.File.File} [{r.File.Voice} {r.File.Speed} {(r.File.NoiseDb is int d ? d + " dB" : "clean")}] \"{r.File.Text}\" heard \"{r.Heard}\" ran {string.Join(' ', r.Ran)} ({r.How})");
    }

    /// <summary>
    /// Every utterance decided by the recognizer alone, without the app (for tuning the decision):
    /// one line per utterance heard, with each decode's words and scores, into a TSV file.
    /// </summary>
    private static void Offline(string dir, Manifest manifest, int jobs, int every, string output)
    {
        // The same choice of files and the same stride over threads as in Speech, with one
        // recognizer per thread. Its microphone is NoDevices because the decoded samples are
        // handed over directly.
        var files = manifest.Speech.Where((_, i) => i % every == 0).ToList();
        var lines = new string[files.Count];
        var watch = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, jobs).Select(j => new Thread(() =>
        {
            var recognizer = PocketSphinxRecognizer.Create(NoDevices.Instance, new RecordingLog(), DesktopServices.KnownPhrases(new RecordingLog()))
                ?? throw new InvalidOperationException("pocketsphinx and its English model are needed");
            recognizer.SetPhrases(manifest.Taught);
            recognizer.DecodesEveryLoop = true;
            for (int i = j; i < files.Count; i += jobs)
            {
                var f = files[i];
                var clip = Companion.Platform.Audio.AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, f.File)))!;
                var heard = recognizer.HearOnce(clip.Samples, clip.frequency);
                // Segments become word:start:end:score joined by spaces, which keeps a whole list
                // within one TSV column. A null list gives an empty column.
                static string Segs(PhraseChoice.Segment[]? list) => string.Join(' ', (list ?? []).Select(g => FormattableString.Invariant($"{g.Word}:{g.Start}:{g.End}:{g.Score}")));
                string Cand(PhraseChoice.Candidate c) => FormattableString.Invariant($"{c.Text}\t{c.Score}\t{c.Phones}");
                // A recording in which nothing was heard still gets a row, built from an empty
                // decision with 0 in the utterances column. One split into two utterances gives
                // two rows, each with 2 there. The fields must keep the order of the header
                // written below; Cand fills three columns.
                lines[i] = string.Join("\n", heard.DefaultIfEmpty(new("", default, default, PocketSphinxRecognizer.Decode.None, null, 0, "")).Select(d => FormattableString.Invariant(
                    $"{f.File}\t{f.Kind}\t{f.NoiseDb?.ToString(CultureInfo.InvariantCulture) ?? "clean"}\t{f.Voice}\t{f.Text}\t{heard.Count}\t{d.Chosen}\t{d.Open}\t{Cand(d.Taught)}\t{Cand(d.Any)}\t{d.PhoneLoop.Score}\t{d.PhoneLoop.Frames}\t{d.Speech}\t{d.Milliseconds:0}\t{d.Streamed}\t{d.OpenMilliseconds:0}\t{d.PhoneLoop.Text}\t{string.Join(' ', recognizer.PhonesOf(d.Taught.Text))}\t{string.Join(' ', recognizer.PhonesOf(d.Any.Text))}\t{Segs(d.Taught.Segments)}\t{Segs(d.Any.Segments)}\t{Segs(d.PhoneLoop.Segments)}\t{d.WordLoop?.Text}\t{d.WordLoop?.Score ?? 0}\t{d.SearchTimes}\t{Segs(d.WordLoop?.Segments)}")));
            }
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Written only after all threads have ended, so rows follow the order of the recordings
        // whichever thread finished first.
        File.WriteAllText(output, "file\tkind\tnoise\tvoice\ttext\tutterances\tchosen\topen\ttaught\ttscore\ttphones\tany\tascore\taphones\tloop\tframes\tspeech\tms\tstreamed\topenms\tloopph\ttph\taph\ttseg\taseg\tlseg\twords\twscore\ttimes\twseg\n" + string.Join("\n", lines) + "\n");
        Console.WriteLine($"{files.Count} recordings in {watch.Elapsed.TotalSeconds:0} s ({jobs} jobs): {output}");
    }

    private static string Url(Manifest m, string text) => "https://cmd/" + m.Taught.IndexOf(text).ToString(CultureInfo.InvariantCulture);

    /// <summary>End of speech to the command's reply, in real time, one utterance after another on a quiet decoder.</summary>
    private static void Latency(string dir, Manifest manifest, int count)
    {
        // Speed 1 keeps sound and wall clock together, so the figures are what a user would wait.
        // There is no warm-up here: the first utterance is the cold case and is reported apart
        // from the median.
        var job = new Listener(manifest.Taught, 1);
        var clean = manifest.Speech.Where(s => s.Kind == "taught" && s.NoiseDb == null).Take(count).ToList();
        var first = job.Hear(dir, clean[0], firstUtterance: true);
        // Utterances without a timed reply are dropped, so the median covers only the replies and
        // their number is printed with it. A count of 24 leaves at most 23.
        var trials = clean.Skip(1).Select(f => job.Hear(dir, f)).Where(t => t.Latency != null).Select(t => t.Latency!.Value).Order().ToList();
        Console.WriteLine();
        Console.WriteLine($"end of speech to the reply shown, {trials.Count} clean taught phrases in real time: median {Median(trials):0.00} s, range {trials.FirstOrDefault():0.00}–{trials.LastOrDefault():0.00} s");
        Console.WriteLine($"the first utterance after the start (app start to the tap: {job.ReadySeconds:0.0} s): {(first.Latency is double l ? l.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "no reply")}");
    }

    /// <summary>
    /// The list must already be sorted. An even count gives the upper of the two middle values: of
    /// four, the third.
    /// </summary>
    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    private static string Pct(int a, int b) => b == 0 ? "-" : (100.0 * a / b).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>One app scene with the real recognizer; each utterance is a new --microphone file.</summary>
    private sealed class Listener
    {
        private readonly double speed;
        /// <summary>
        /// The recognizer and the scene share this one object, so changing its Current gives both
        /// the next recording without rebuilding the scene.
        /// </summary>
        private readonly SwitchMicrophone mic = new();
        private readonly FakeSystem system = new();
        private readonly RecordingLog log = new();
        private readonly AppRig rig;
        private readonly PocketSphinxRecognizer recognizer;
        private readonly Companion.Voice.Voice_Command voice;
        private readonly Stopwatch wall = Stopwatch.StartNew();
        private double last;

        /// <summary>
        /// Wall seconds from opening the chat until the record button can be pressed. Creating the
        /// recognizer comes before that and is not included.
        /// </summary>
        public double ReadySeconds { get; }

        public Listener(IReadOnlyList<string> taught, double speed)
        {
            this.speed = speed;
            var prefs = new MemoryPreferences();
            prefs.SetString("lang", "en");
            prefs.SetString("key_voice", "en-US");
            prefs.SetInt("is_sound_voice", 0);
            prefs.SetInt("cm_length", taught.Count);
            for (int i = 0; i < taught.Count; i++)
            {
                string k = i.ToString(CultureInfo.InvariantCulture);
                prefs.SetString("cm_keyword" + k, taught[i]);
                prefs.SetString("cm_msg" + k, "ok " + taught[i]);
                prefs.SetString("cm_fnc" + k, "1");
                prefs.SetString("cm_run" + k, "https://cmd/" + k);
            }
            recognizer = PocketSphinxRecognizer.Create(mic, log, DesktopServices.KnownPhrases(log))
                ?? throw new InvalidOperationException("pocketsphinx and its English model are needed");
            rig = new AppRig(new() { Prefs = prefs, System = system, Microphone = mic, Speech = recognizer, Log = log });
            Step();
            voice = rig.Loop.Scene.Find<Companion.Voice.Voice_Command>("app")!;
            rig.Loop.Do(rig.World.app.show_chat_function);
            var start = wall.Elapsed.TotalSeconds;
            while (!voice.startRecordingButton.Interactable && wall.Elapsed.TotalSeconds - start < 60) Step();
            // The wait above gives up after 60 s without an error, so a value near 60 can mean the
            // button never became ready.
            ReadySeconds = wall.Elapsed.TotalSeconds - start;
        }

        /// <summary>One utterance first, not counted: the model and the phrases are in place after it.</summary>
        public Listener WarmedUp(string dir, SpeechFile file)
        {
            Hear(dir, file);
            return this;
        }

        /// <summary>A frame of real time; what the recognizer posted runs in it.</summary>
        private void Step()
        {
            // The scene advances by the wall time really passed, so it stays in step with the
            // recognizer. The sleep keeps the loop from taking a whole core, and the 1 ms floor
            // keeps the time step above zero.
            Thread.Sleep(8);
            double now = wall.Elapsed.TotalSeconds;
            rig.Loop.Step(Math.Max(1e-3, now - last));
            last = now;
        }

        /// <summary>
        /// Plays one recording from the tap on the start button to the decision. Times compared
        /// with the file are wall seconds multiplied by speed: at speed 3, one second of waiting is
        /// three seconds of sound.
        /// </summary>
        public Trial Hear(string dir, SpeechFile file, bool firstUtterance = false)
        {
            // The last utterance's decision is not this one's; the first one after the start taps at once.
            while (!firstUtterance && recognizer.Busy) Step();
            Step();
            // The clock lambda below reads this variable, not a copy. Setting it again just before
            // the tap makes the recording begin at the tap.
            double started = 0;
            mic.Current = DesktopServices.OpenMicrophone(DesktopOptions.Parse(["--microphone", Path.Combine(dir, file.File)]), log, () => (wall.Elapsed.TotalSeconds - started) * speed);
            // The URL and log counts before the tap mark where this utterance begins. The lists
            // are never emptied, so everything past the marks is taken as its result.
            int opened = system.Opened.Count;
            int lines;
            lock (log.Lines) lines = log.Lines.Count;
            // Stops listening 0.2 s before the silence after the speech runs out, measured in the
            // recording's own time.
            double length = file.SpeechEnd + Recordings.Recordings.Tail - 0.2;
            started = wall.Elapsed.TotalSeconds;
            rig.World.host.Driver.Tap("btn_voice_start");
            double? resultAt = null;
            while (resultAt == null && (wall.Elapsed.TotalSeconds - started) * speed < length)
            {
                Step();
                // Whichever comes first, a command or recognized words, ends the listening and
                // fixes the time used for the latency.
                if (system.Opened.Count > opened || Heard(lines).Length != 0) resultAt = (wall.Elapsed.TotalSeconds - started) * speed;
            }
            // The panel may have closed by itself once a result came, and then there is nothing to
            // stop.
            if (voice.panel_voice_command.ActiveSelf) rig.World.host.Driver.Tap("btn_voice_stop");
            // What was heard up to the stop is still sent, as a user letting go would have it.
            // A final result may still be on its way (a loaded decoder): wait for it, and for its command.
            double stopped = wall.Elapsed.TotalSeconds;
            double? heardAt = Heard(lines).Length != 0 ? stopped : null;
            while (system.Opened.Count == opened)
            {
                double waited = wall.Elapsed.TotalSeconds - stopped;
                if (heardAt == null && Heard(lines).Length != 0) heardAt = wall.Elapsed.TotalSeconds;
                // Once words are heard, their command gets 0.5 s to run. With no words, the wait
                // lasts more than 4 s and until the recognizer is idle, so a slow decoder is not
                // mistaken for one that heard nothing. A command ends the loop at once.
                if (heardAt is double h ? wall.Elapsed.TotalSeconds - h > 0.5 : waited > 4 && !recognizer.Busy) break;
                Step();
            }
            var ran = system.Opened.Skip(opened).ToArray();
            if (Environment.GetEnvironmentVariable("HEARING_LOG") == "1")
                lock (log.Lines) Console.WriteLine($"--- {file.File} \"{file.Text}\" speech {file.SpeechStart:0.00}-{file.SpeechEnd:0.00}: " + string.Join(" | ", log.Lines.Skip(lines)));
            // Latency is turned back into wall seconds: a result at 4.1 s in a file whose speech
            // ends at 3.2 s, played at speed 3, took 0.9 / 3 = 0.3 s. It is null when no command
            // ran or when the result came only after the stop.
            return new Trial(file, Heard(lines), ran, resultAt is double r && ran.Length != 0 ? (r - file.SpeechEnd) / speed : null, recognizer.LastDecision);
        }

        /// <summary>
        /// Returns the first non-empty text logged as heard from the given log position on, or an
        /// empty string if there is none yet.
        /// </summary>
        private string Heard(int from)
        {
            lock (log.Lines)
            {
                foreach (var l in log.Lines.Skip(from))
                {
                    int i = l.IndexOf("voice input heard \"", StringComparison.Ordinal);
                    // The marker with its opening quote is 19 characters long, and ^1 drops the
                    // closing quote. Empty quotes make the line exactly i + 20 long, so the test
                    // skips them and the search goes on.
                    if (i >= 0 && l.Length > i + 20) return l[(i + 19)..^1];
                }
            }
            return "";
        }
    }

    /// <summary>The microphone of the current utterance: each utterance is its own --microphone file.</summary>
    private sealed class SwitchMicrophone : IMicrophone
    {
        /// <summary>
        /// Calls go to whichever microphone is current at that moment. Change it only between
        /// utterances, or the End of a recording would reach a different microphone from its Start.
        /// </summary>
        public IMicrophone Current { get; set; } = NoDevices.Instance;
        public IReadOnlyList<string> devices => Current.devices;
        public bool HasPermission => true;
        /// <summary>
        /// Answers within the call itself, so no permission prompt delays the first recording.
        /// </summary>
        public void RequestPermission(Action<bool> done) => done(true);
        public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency) => Current.Start(device, loop, lengthSeconds, frequency);
        public void End(string device) => Current.End(device);
        public bool IsRecording(string device) => Current.IsRecording(device);
        public int GetPosition(string device) => Current.GetPosition(device);
    }
}
