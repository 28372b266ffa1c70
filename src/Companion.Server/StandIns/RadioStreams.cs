/*
 * Loads the stations' MP3 files into memory once, at construction, and serves each as an endless
 * response. StreamAsync gives every listener its own clock, frame position and sum of seconds
 * sent, so listeners share only the loaded bytes and frame list. Pacing compares the seconds sent
 * with the seconds passed and lets the stream run RadioBurstSeconds ahead.
 */
using System.Diagnostics;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Server.StandIns;

/// <summary>
/// The radio stations: each loops its MP3 file as an endless live stream, sent at the pace it plays
/// (after a short head start so that a player can buffer).
/// </summary>
public sealed class RadioStreams
{
    private readonly Dictionary<string, Station> stations = new(StringComparer.Ordinal);
    private readonly ServerOptions options;
    private readonly ILogger<RadioStreams> log;

    private readonly CancellationToken stopping;

    public RadioStreams(ContentStore content, ServerOptions options, IHostApplicationLifetime lifetime, ILogger<RadioStreams> log)
    {
        this.options = options;
        stopping = lifetime.ApplicationStopping;
        this.log = log;
        foreach (var r in content.Radio)
        {
            var path = Path.Combine(content.MediaDir, r.File);
            if (!File.Exists(path))
            {
                log.LogWarning("Radio station {Id} has no audio file", r.Id);
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            var frames = Mp3Frames.Parse(bytes);
            // A station without frames is left out, so it answers 404; this also keeps the modulo
            // in StreamAsync from dividing by zero.
            if (frames.Count == 0) continue;
            stations[r.Id] = new Station(r.Name, bytes, frames);
        }
    }

    public bool Has(string id) => stations.ContainsKey(id);

    public async Task StreamAsync(string id, HttpContext ctx)
    {
        if (!stations.TryGetValue(id, out var st))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentType = "audio/mpeg";
        ctx.Response.Headers.CacheControl = "no-cache, no-store";
        ctx.Response.Headers["icy-name"] = AsciiName(st.Name);
        // A stream never ends by itself: it ends when the listener leaves or the server stops.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var ct = both.Token;
        var body = ctx.Response.Body;
        var clock = Stopwatch.StartNew();
        double sent = 0;
        var i = 0;
        try
        {
            // Twelve hours is the upper limit for one response, even if the listener stays.
            while (!ct.IsCancellationRequested && clock.Elapsed < TimeSpan.FromHours(12))
            {
                // With a burst of 3, having sent 10 s of sound after 6 s gives 1 s ahead: wait 0.5
                // s, then measure again.
                var ahead = sent - clock.Elapsed.TotalSeconds - options.RadioBurstSeconds;
                if (ahead > 0)
                {
                    // Flushing before the pause hands over what was written, so that it does not
                    // sit in a buffer while the listener plays on.
                    await body.FlushAsync(ct).ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromSeconds(Math.Min(ahead, 0.5)), ct).ConfigureAwait(false);
                    continue;
                }
                var f = st.Frames[i];
                await body.WriteAsync(st.Bytes.AsMemory(f.Offset, f.Length), ct).ConfigureAwait(false);
                sent += f.Seconds;
                i = (i + 1) % st.Frames.Count;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        log.LogDebug("Radio {Id} listener left after {Seconds:0} s", id, clock.Elapsed.TotalSeconds);
    }

    // Header values must be ASCII: accents are dropped ("Café" becomes "Cafe").
    private static string AsciiName(string name)
    {
        // FormD splits "é" into "e" and a combining mark, and the filter drops the mark. A letter
        // that does not decompose, such as "đ", is lost entirely.
        var d = name.Normalize(System.Text.NormalizationForm.FormD);
        return new string(d.Where(c => c is >= ' ' and <= '~').ToArray());
    }

    private sealed record Station(string Name, byte[] Bytes, List<Mp3Frames.Frame> Frames);
}
