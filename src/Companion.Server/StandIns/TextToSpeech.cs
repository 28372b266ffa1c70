/*
 * Turns text into MP3 bytes by running two programs in turn, and keeps the clips as files named by
 * a hash of voice and text. The constructor looks for both programs once, so one installed later
 * is noticed only by a new instance. SpeakAsync answers from the cache if it can; otherwise it
 * takes one of four slots, makes a WAV and then an MP3 under unique names, and moves the MP3 into
 * place. Every hundredth new clip sets off Prune.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Companion.Server.StandIns;

/// <summary>
/// The text-to-speech stand-in: espeak-ng speaks the text into a WAV file and lame encodes it as MP3.
/// Both run with argument lists; the text goes in on standard input, never on a command line.
/// Results are cached by language and text.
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

    private readonly ServerOptions options;
    private readonly ILogger<TextToSpeech> log;
    private readonly SemaphoreSlim slots = new(4);
    private readonly string cacheDir;
    private readonly string? espeak;
    private readonly string? lame;
    /// <summary>
    /// Counts clips made by this instance, not files in the folder. Up to four callers may raise it
    /// at once, hence Interlocked.
    /// </summary>
    private int written;

    public TextToSpeech(ServerOptions options, ILogger<TextToSpeech> log)
    {
        this.options = options;
        this.log = log;
        cacheDir = Path.Combine(Path.GetFullPath(options.DataDir), "tts");
        espeak = FindProgram(options.EspeakCommand);
        lame = FindProgram(options.LameCommand);
    }

    public bool Available => espeak is not null && lame is not null;

    public static string VoiceFor(string tl)
    {
        // "pt-BR" and "pt_BR" both give "pt"; an empty or unlisted language gets the en-us voice.
        var key = tl.Split('-', '_')[0];
        return Voices.TryGetValue(key, out var v) ? v : "en-us";
    }

    /// <summary>MP3 bytes of the spoken text, or null when speaking failed.</summary>
    public async Task<byte[]?> SpeakAsync(string text, string tl, CancellationToken ct)
    {
        if (!Available) return null;
        var voice = VoiceFor(tl);
        Directory.CreateDirectory(cacheDir);
        // Keyed by voice, not by tl, so "en" and "en-GB" share a clip. The hash gives a file name
        // of fixed length whatever the text holds.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(voice + "\n" + text))).ToLowerInvariant();
        var mp3 = Path.Combine(cacheDir, key + ".mp3");
        if (File.Exists(mp3)) return await File.ReadAllBytesAsync(mp3, ct).ConfigureAwait(false);

        // Cache hits need no slot. The wait stands before the try, so a cancelled wait does not
        // release a slot it never got.
        await slots.WaitAsync(ct).ConfigureAwait(false);
        // Two requests for the same new text may run together; the Guid keeps their working files
        // apart.
        var wav = Path.Combine(cacheDir, key + "." + Guid.NewGuid().ToString("N") + ".wav");
        var tmp = Path.Combine(cacheDir, key + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            if (!await RunAsync(espeak!, ["-v", voice, "-s", "160", "-w", wav, "--stdin"], text, ct).ConfigureAwait(false)) return null;
            if (!await RunAsync(lame!, ["--quiet", "-m", "m", "-b", "64", wav, tmp], null, ct).ConfigureAwait(false)) return null;
            // The final name appears only after lame has succeeded, so a cache lookup does not
            // find a half-encoded clip.
            File.Move(tmp, mp3, overwrite: true);
            if (Interlocked.Increment(ref written) % 100 == 0) Prune();
            return await File.ReadAllBytesAsync(mp3, ct).ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
            TryDelete(wav);
            TryDelete(tmp);
        }
    }

    // The cache keeps the newest clips only.
    private void Prune()
    {
        try
        {
            // Age is the time of writing, and a cache hit does not renew it. With 2100 clips, the
            // 100 oldest go.
            var files = new DirectoryInfo(cacheDir).GetFiles("*.mp3").OrderByDescending(f => f.LastWriteTimeUtc).Skip(MaxCached);
            foreach (var f in files) f.Delete();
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
