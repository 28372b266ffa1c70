/*
 * Sends a chat request to the configured server and returns the checked answer, or null when there
 * is none to use. AskAsync first counts the question against its device, then waits for one of the
 * shared slots, and its finally block gives both back. AskCoreAsync posts the request and picks a
 * reader by the reply's content type: ReadStreamAsync joins the pieces of an event stream,
 * ReadWholeAsync parses a single JSON body. The readers report broken input by throwing, and
 * AskAsync turns those exceptions into a log line and null. One instance has to serve all callers,
 * since the limits live in its fields.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Brain.Model;

/// <summary>
/// Asks an OpenAI-compatible chat completions server for an answer, streamed, within the time-out.
/// Every failure (time-out, refusal, HTTP error, broken or unreadable stream, a device already
/// waiting) gives null, so the caller answers as it would without a model, and the log says why.
/// </summary>
public sealed class LanguageModel : IDisposable
{
    /// <summary>Most bytes read from one answer, stream or not.</summary>
    public const int MaxReplyBytes = 512 * 1024;

    private readonly BrainOptions options;
    private readonly ILogger log;
    private readonly HttpClient http;
    /// <summary>
    /// One slot per question in progress, over all devices.
    /// </summary>
    private readonly SemaphoreSlim all;
    /// <summary>
    /// Questions now inside AskAsync for each device, including those still queued for a slot;
    /// Leave drops an entry at zero so the map does not grow with every device seen.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> waiting = new(StringComparer.Ordinal);

    public LanguageModel(BrainOptions options, ILogger<LanguageModel> log, HttpMessageHandler? handler = null)
    {
        this.options = options;
        this.log = log;
        // The client's own time-out is off because AskAsync's token limits the whole exchange; the
        // default of 100 s could cut in before a TimeoutSeconds of up to 120. Renewing pooled
        // connections every five minutes lets a changed DNS entry take effect.
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(3) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // At least one slot, as a semaphore starting at zero would let no question through.
        all = new SemaphoreSlim(Math.Max(1, options.Concurrency));
    }

    public bool Enabled => options.Enabled;

    public string ModelName => options.Model.Trim();

    /// <summary>The model's answer to <paramref name="messages"/>, or null (and a log line saying why).</summary>
    public async Task<ModelAnswer?> AskAsync(string device, JsonArray messages, CancellationToken cancellationToken)
    {
        if (!Enabled) return null;
        // Requests without a device id share one key, and so one allowance.
        var key = device.Length > 0 ? device : "?";
        // Counts first and checks after, in one atomic step, so two simultaneous questions cannot
        // both pass. With PerDevice = 1 the second one gets 2, is over the limit and takes its
        // count back.
        if (waiting.AddOrUpdate(key, 1, (_, n) => n + 1) > Math.Max(1, options.PerDevice))
        {
            // The finally block below is not reached from here, so the count must be given back by
            // hand.
            Leave(key);
            log.LogInformation("Language model skipped: this device already has {Count} question(s) waiting", options.PerDevice);
            return null;
        }
        var started = Stopwatch.GetTimestamp();
        // The clock starts before the wait for a slot, so time spent queueing counts towards
        // TimeoutSeconds.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        // Tells the finally block whether a slot was taken; releasing one that was not would raise
        // the shared limit for good.
        var entered = false;
        try
        {
            await all.WaitAsync(timeout.Token).ConfigureAwait(false);
            entered = true;
            var content = await AskCoreAsync(messages, timeout.Token).ConfigureAwait(false);
            if (content is null) return null;
            var answer = ModelAnswer.Read(content);
            if (answer is null) log.LogWarning("Language model fell back: its answer held nothing usable ({Length} characters)", content.Length);
            else log.LogInformation("Language model answered in {Ms:0} ms", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return answer;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so it was the timer that ended the wait.
            log.LogWarning("Language model fell back: no answer within {Seconds} s", options.TimeoutSeconds);
            return null;
        }
        catch (OperationCanceledException)
        {
            log.LogInformation("Language model question dropped: the client went away");
            return null;
        }
        catch (HttpRequestException e)
        {
            log.LogWarning("Language model fell back: {Endpoint} could not be reached ({Error})", options.Endpoint, e.HttpRequestError);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException)
        {
            // Covers a lost connection, a reply over MaxReplyBytes, malformed text and invalid
            // JSON; only the type is logged, not the content.
            log.LogWarning("Language model fell back: its answer broke off or could not be read ({Error})", e.GetType().Name);
            return null;
        }
        finally
        {
            if (entered) all.Release();
            Leave(key);
        }
    }

    private void Leave(string key)
    {
        // Removes the entry only if it is still 0: if another question has raised it to 1 in the
        // meantime, the pair no longer matches and that count stays.
        if (waiting.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) waiting.TryRemove(new KeyValuePair<string, int>(key, 0));
    }

    private async Task<string?> AskCoreAsync(JsonArray messages, CancellationToken ct)
    {
        // The messages array becomes a child of this object, and a JSON node can have only one
        // parent, so callers must pass a new array for each question.
        var body = new JsonObject
        {
            ["model"] = options.Model.Trim(),
            ["messages"] = messages,
            ["stream"] = true,
            ["temperature"] = 0.7,
            ["max_tokens"] = 300,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, options.CompletionsUrl())
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (options.ApiKey.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", options.ApiKey);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // Returns once the headers are in; otherwise the whole body would be buffered first, and
        // neither the early stop nor the byte limit could work.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            log.LogWarning("Language model fell back: it answered HTTP {Status}", (int)response.StatusCode);
            return null;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // A server may ignore "stream" and send plain JSON; a missing content type is treated that
        // way too.
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        return type.Equals("text/event-stream", StringComparison.OrdinalIgnoreCase)
            ? await ReadStreamAsync(stream, ct).ConfigureAwait(false)
            : await ReadWholeAsync(stream, ct).ConfigureAwait(false);
    }

    // "data: {...}" events, each with the next piece in choices[0].delta.content, up to "data: [DONE]".
    // Reading stops as soon as the pieces make one whole JSON object: the answer is complete.
    private static async Task<string?> ReadStreamAsync(Stream stream, CancellationToken ct)
    {
        var text = new StringBuilder();
        var done = false;
        await foreach (var line in Lines(stream, ct).ConfigureAwait(false))
        {
            // Skips the blank lines between events and other fields such as "event:".
            if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
            var data = line.AsSpan(5).Trim();
            if (data.SequenceEqual("[DONE]")) { done = true; break; }
            using var doc = JsonDocument.Parse(data.ToString());
            if (Piece(doc.RootElement, "delta") is { } piece) text.Append(piece);
            // After the pieces {"text":"Hi and "} the object is closed, so there is no need to
            // wait for [DONE].
            if (ClosesObject(text)) { done = true; break; }
        }
        // A stream that just stops may have lost its end, so the partial text is dropped rather
        // than returned.
        if (!done) throw new IOException("The stream ended before its last event.");
        return text.ToString();
    }

    private static async Task<string?> ReadWholeAsync(Stream stream, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never grows past the limit.
            if (buffer.Length + n > MaxReplyBytes) throw new InvalidDataException("The answer is too long.");
            buffer.Write(chunk, 0, n);
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return Piece(doc.RootElement, "message");
    }

    /// <summary>
    /// Looks at the first choice only; part is "delta" for a stream event and "message" for a whole
    /// reply. Anything missing or of another type gives null, as with an event that carries only a
    /// role.
    /// </summary>
    private static string? Piece(JsonElement root, string part)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("choices", out var choices) || choices.ValueKind != JsonValueKind.Array) return null;
        foreach (var c in choices.EnumerateArray())
        {
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty(part, out var m) && m.ValueKind == JsonValueKind.Object
                && m.TryGetProperty("content", out var content) && content.ValueKind == JsonValueKind.String)
            {
                try
                {
                    return content.GetString();
                }
                catch (InvalidOperationException e)
                {
                    // GetString throws InvalidOperationException on text it cannot decode, which
                    // AskAsync does not catch; this type it does.
                    throw new InvalidDataException("The answer holds malformed text.", e);
                }
            }
            break;
        }
        return null;
    }

    // True when the text holds a JSON object that has closed (braces balanced outside strings).
    private static bool ClosesObject(StringBuilder text)
    {
        // For {"a":"}"} the brace inside the string is skipped, and the last one brings depth from
        // 1 to 0.
        var depth = 0;
        var inString = false;
        var opened = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                // Steps over the escaped character, so \" does not end the string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            // Quotes before the first brace are ignored; a stray one in leading prose would
            // otherwise hide the object.
            if (c == '"' && opened) inString = true;
            else if (c == '{') { depth++; opened = true; }
            else if (c == '}' && opened && --depth == 0) return true;
        }
        return false;
    }

    // The stream's lines, with at most MaxReplyBytes read in all.
    private static async IAsyncEnumerable<string> Lines(Stream stream, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        var buffer = new byte[8 * 1024];
        // Collects bytes, not characters, so a UTF-8 character split between two reads is decoded
        // whole once its line is complete.
        var line = new MemoryStream();
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            // Counts everything read, including lines the caller skips.
            if (total > MaxReplyBytes) throw new InvalidDataException("The answer is too long.");
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    line.WriteByte(buffer[i]);
                    continue;
                }
                yield return Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                line.SetLength(0);
            }
        }
        // The last line may come without a newline.
        if (line.Length > 0) yield return Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
    }

    /// <summary>
    /// Disposing the client also disposes its handler, even one passed to the constructor.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        all.Dispose();
    }
}
