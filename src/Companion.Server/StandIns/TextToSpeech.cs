using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Companion.Server.StandIns;

/// <summary>
/// The text-to-speech stand-in. English is spoken by Festival in a voice per character set (a
/// female voice for the girls, a male one for the boys) when it is installed, with its segment
/// timings kept beside the sound; every other language, and English when Festival or the voice is
/// missing, by espeak-ng. lame encodes the MP3. Programs run with argument lists and the text never
/// reaches a command line; results are cached by voice and text.
/// </summary>
public sealed class TextToSpeech
{
    /// <summary>
    /// SpeakAsync does not check this limit; the caller cuts the text.
    /// </summary>
    public const int MaxText = 2000;
    private const int MaxCached = 2000;

    private static readonly Dictionary<string, string> Voices = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "en-us",
        ["vi"] = "vi",
        ["fr"] = "fr",
        ["de"] = "de",
        ["es"] = "es",
        ["it"] = "it",
        ["pt"] = "pt",
        ["ru"] = "ru",
        ["ja"] = "ja",
        ["ko"] = "ko",
        ["zh"] = "cmn",
        ["th"] = "th",
        ["id"] = "id",
    };

    /// <summary>The English voices by character set when none is configured, chosen by how well our recognizer understands them (bench/README.md).</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultVoices = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["female"] = "festival:cmu_us_slt_arctic_hts",
        ["male"] = "flite:rms",
    };

    /// <summary>
    /// What lame puts before the first sound, in samples, as our MP3 decoder plays it: timings are
    /// moved later by this much so that they match the decoded audio.
    /// </summary>
    public const int Mp3LeadSamples = 530;

    private readonly ServerOptions options;
    private readonly ILogger<TextToSpeech> log;
    private readonly SemaphoreSlim slots = new(4);
    private readonly string cacheDir;
    private readonly string? espeak;
    private readonly string? lame;
    private readonly string? festival;
    private readonly HashSet<string> festivalVoices;
    private int written;

    public TextToSpeech(ServerOptions options, ILogger<TextToSpeech> log)
    {
        this.options = options;
        this.log = log;
        cacheDir = Path.Combine(Path.GetFullPath(options.DataDir), "tts");
        espeak = FindProgram(options.EspeakCommand);
        lame = FindProgram(options.LameCommand);
        festival = FindProgram(options.FestivalCommand);
        festivalVoices = festival is null ? [] : InstalledFestivalVoices(options.FestivalVoiceDirs);
    }

    public bool Available => lame is not null && (espeak is not null || festival is not null);

    /// <summary>A spoken text: its MP3 and, when the synthesizer told them, the times of its sounds (JSON).</summary>
    public sealed record Speech(byte[] Mp3, string? Timings);

    public static string VoiceFor(string tl)
    {
        // "pt-BR" and "pt_BR" both give "pt"; an empty or unlisted language gets the en-us voice.
        var key = tl.Split('-', '_')[0];
        return Voices.TryGetValue(key, out var v) ? v : "en-us";
    }

    /// <summary>The synthesizer and voice a request gets: ("festival", name) or ("espeak", name).</summary>
    public (string Engine, string Voice) Choose(string tl, string sex)
    {
        var espeakVoice = VoiceFor(tl);
        var configured = sex == "female" ? options.FemaleVoice : sex == "male" ? options.MaleVoice : "";
        if (espeakVoice == "en-us" && configured.Split(':', 2) is [var engine, var name] && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '+' or '-'))
        {
            if (engine == "festival" && festival is not null && festivalVoices.Contains(name)) return ("festival", name);
            if (engine == "flite" && FliteLibrary.Names.Contains(name)) return ("flite", name);
            if (engine == "espeak" && espeak is not null) return ("espeak", name);
        }
        return ("espeak", espeakVoice);
    }

    /// <summary>The spoken text, or null when speaking failed. <paramref name="sex"/> is "female", "male" or "".</summary>
    public async Task<Speech?> SpeakAsync(string text, string tl, string sex, CancellationToken ct)
    {
        if (!Available) return null;
        var (engine, voice) = Choose(tl, sex);
        if (engine == "espeak" && espeak is null) return null;
        Directory.CreateDirectory(cacheDir);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(engine + "\n" + voice + "\n" + text))).ToLowerInvariant();
        var mp3 = Path.Combine(cacheDir, key + ".mp3");
        var timings = Path.Combine(cacheDir, key + ".json");
        if (File.Exists(mp3))
            return new Speech(await File.ReadAllBytesAsync(mp3, ct).ConfigureAwait(false), File.Exists(timings) ? await File.ReadAllTextAsync(timings, ct).ConfigureAwait(false) : null);

        await slots.WaitAsync(ct).ConfigureAwait(false);
        var work = Path.Combine(cacheDir, key + "." + Guid.NewGuid().ToString("N"));
        var wav = work + ".wav";
        var tmp = work + ".part";
        var segs = work + ".segs";
        var script = work + ".scm";
        try
        {
            string? times = null;
            if (engine == "festival")
            {
                await File.WriteAllTextAsync(script, FestivalScript(voice, text, wav, segs), ct).ConfigureAwait(false);
                // Festival's default heap (10 million cells) is touched whole: 300-400 MB a voice at once.
                // A million gives the same sound in a sixth of that, and sooner.
                if (!await RunAsync(festival!, ["--heap", "1000000", "-b", script], null, ct).ConfigureAwait(false) || !File.Exists(wav)) return null;
                var rate = WavRate(wav);
                if (File.Exists(segs) && rate > 0)
                {
                    var lead = Mp3LeadSamples / (double)rate;
                    times = SpeechTimings.ToJson(SpeechTimings.Shift(SpeechTimings.FromFestivalSegments(await File.ReadAllTextAsync(segs, ct).ConfigureAwait(false)), lead));
                }
            }
            else if (await Task.Run(() => engine == "flite" ? FliteLibrary.Speak(voice, text) : EspeakLibrary.Speak(voice, text, 160), ct).ConfigureAwait(false) is { } spoken)
            {
                // The libraries say when each sound starts; espeak-ng's command line cannot.
                await File.WriteAllBytesAsync(wav, spoken.Wav(), ct).ConfigureAwait(false);
                if (spoken.Phonemes.Count > 0) times = SpeechTimings.ToJson(SpeechTimings.Shift(spoken.Phonemes, Mp3LeadSamples / (double)spoken.Rate));
            }
            else if (espeak is null || !await RunAsync(espeak, ["-v", engine == "flite" ? VoiceFor(tl) : voice, "-s", "160", "-w", wav, "--stdin"], text, ct).ConfigureAwait(false))
            {
                return null;
            }
            if (!await RunAsync(lame!, ["--quiet", "-m", "m", "-b", "64", wav, tmp], null, ct).ConfigureAwait(false)) return null;
            if (times is not null) await File.WriteAllTextAsync(timings, times, ct).ConfigureAwait(false);
            File.Move(tmp, mp3, overwrite: true);
            if (Interlocked.Increment(ref written) % 100 == 0) Prune();
            return new Speech(await File.ReadAllBytesAsync(mp3, ct).ConfigureAwait(false), times);
        }
        finally
        {
            slots.Release();
            foreach (var f in new[] { wav, tmp, segs, script }) TryDelete(f);
        }
    }

    /// <summary>
    /// Festival's commands for one text. The text is a string literal in them, with every character
    /// that could end the literal escaped and control characters dropped, so it is only ever spoken.
    /// </summary>
    public static string FestivalScript(string voice, string text, string wav, string segs)
    {
        if (!voice.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) throw new ArgumentException("voice name", nameof(voice));
        return $"(voice_{voice})\n(set! utt (utt.synth (Utterance Text {Literal(text)})))\n(utt.save.wave utt {Literal(wav)} 'riff)\n(utt.save.segs utt {Literal(segs)})\n";
    }

    public static string Literal(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            if (c is '\\' or '"') b.Append('\\').Append(c);
            else if (char.IsControl(c)) b.Append(' ');
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    // The sample rate in a RIFF WAV header (0 when it is not one).
    private static int WavRate(string wav)
    {
        try
        {
            Span<byte> head = stackalloc byte[28];
            using var f = File.OpenRead(wav);
            if (f.Read(head) < 28 || head[0] != 'R' || head[8] != 'W') return 0;
            return BitConverter.ToInt32(head[24..28]);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    // Festival's voices are folders named after them under its voice directories.
    private static HashSet<string> InstalledFestivalVoices(string[] dirs)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var lang in Directory.EnumerateDirectories(dir))
                foreach (var v in Directory.EnumerateDirectories(lang))
                    found.Add(Path.GetFileName(v));
        }
        return found;
    }

    // The cache keeps the newest clips only.
    private void Prune()
    {
        try
        {
            var files = new DirectoryInfo(cacheDir).GetFiles("*.mp3").OrderByDescending(f => f.LastWriteTimeUtc).Skip(MaxCached);
            foreach (var f in files)
            {
                f.Delete();
                TryDelete(Path.ChangeExtension(f.FullName, ".json"));
            }
        }
        catch (IOException e)
        {
            log.LogWarning("Speech cache not pruned: {Error}", e.Message);
        }
    }

    /// <summary>
    /// True only for exit code 0. A failure or timeout is logged and gives false, while the
    /// caller's own cancellation is thrown on.
    /// </summary>
    private async Task<bool> RunAsync(string program, string[] args, string? stdin, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return false;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            // Both outputs are read from the start; otherwise a program that filled a pipe would
            // block while this method waited for it.
            var output = p.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = p.StandardError.ReadToEndAsync(timeout.Token);
            if (stdin is not null) await p.StandardInput.WriteAsync(stdin.AsMemory(), timeout.Token).ConfigureAwait(false);
            // Closing the input marks the end of the text; without it a program reading to the end
            // would wait until the timeout.
            p.StandardInput.Close();
            await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            await output.ConfigureAwait(false);
            var err = await errors.ConfigureAwait(false);
            if (p.ExitCode != 0)
            {
                log.LogWarning("{Program} ended with code {Code}: {Error}", Path.GetFileName(program), p.ExitCode, err.Length > 200 ? err[..200] : err);
                return false;
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            // The linked token fires for both causes, and only ct tells the caller leaving from
            // the 30 seconds running out.
            if (ct.IsCancellationRequested) throw;
            log.LogWarning("{Program} took too long and was stopped", Path.GetFileName(program));
            return false;
        }
    }

    private static string? FindProgram(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        // The first match in PATH order wins. The name is tried exactly as given, with no
        // extension added.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
