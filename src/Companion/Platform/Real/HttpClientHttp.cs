using System.Net;
using System.Net.Http.Headers;

namespace Companion.Platform.Real;

/// <summary>
/// HTTP over <see cref="HttpClient"/>. Transfers run on the thread pool; the caller's await
/// resumes on its own context (the main loop), and progress is reported there too.
/// A failure (no connection, a status other than 2xx, a timeout) is a result with its error text;
/// only the caller's own cancellation ends the call with <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    private readonly HttpClient client;

    public HttpClientHttp(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // Each call applies Timeout itself, so it can change while the app runs.
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Companion", "1.0"));
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest body taken; a bigger one (or an endless stream) fails instead of filling memory.</summary>
    public long MaxBodyBytes { get; set; } = 128L * 1024 * 1024;

    public Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(form);
        return SendAsync(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildContent(form) }, null, ct);
    }

    public Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), progress, ct);

    public void Dispose() => client.Dispose();

    /// <summary>Multipart when the form holds a file part, else urlencoded; fields keep their order.</summary>
    public static HttpContent BuildContent(RequestForm form)
    {
        if (!form.HasFile)
        {
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text ?? "")));
        }
        var multi = new MultipartFormDataContent();
        foreach (var f in form.Fields)
        {
            HttpContent part;
            if (f.IsFile)
            {
                part = new ByteArrayContent(f.Data!);
                part.Headers.ContentType = MediaTypeHeaderValue.TryParse(f.MediaType, out var mt) ? mt : new MediaTypeHeaderValue("application/octet-stream");
            }
            else
            {
                // As a browser sends a text field: no content type of its own.
                part = new StringContent(f.Text ?? "");
                part.Headers.ContentType = null;
            }
            // Quoted names, as browsers write them (and no RFC 5987 filename* that some servers reject).
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(f.Name),
                FileName = f.IsFile ? Quote(string.IsNullOrEmpty(f.FileName) ? f.Name : f.FileName) : null,
            };
            multi.Add(part);
        }
        return multi;
    }

    private async Task<HttpResult> SendAsync(string url, Func<HttpRequestMessage> makeRequest, IProgress<float>? progress, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpResult.Failure("not an http address: " + url);
        }
        var context = SynchronizationContext.Current;
        var timeout = Timeout;
        // Off the loop from here on; the awaiting caller comes back on its own context.
        return await Task.Run(() => TransferAsync(makeRequest, Report, timeout, ct), CancellationToken.None).ConfigureAwait(false);

        void Report(float value)
        {
            if (progress == null) return;
            if (context != null) context.Post(_ => progress.Report(value), null);
            else progress.Report(value);
        }
    }

    private async Task<HttpResult> TransferAsync(Func<HttpRequestMessage> makeRequest, Action<float> report, TimeSpan timeout, CancellationToken ct)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        try
        {
            using var request = makeRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return HttpResult.Failure($"HTTP {status} {Reason(response)}".TrimEnd(), status);
            }
            var body = await ReadBodyAsync(response.Content, report, MaxBodyBytes, timer.Token).ConfigureAwait(false);
            if (body == null) return HttpResult.Failure($"the reply is larger than {MaxBodyBytes / (1024 * 1024)} MB", status);
            return HttpResult.Success(body, status);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw new OperationCanceledException(ct);
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failure($"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failure(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (IOException e)
        {
            return HttpResult.Failure(e.Message);
        }
    }

    /// <summary>The body, or null when it is larger than <paramref name="max"/> (checked while reading, whatever the header says).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, Action<float> report, long max, CancellationToken ct)
    {
        long? length = content.Headers.ContentLength;
        if (length > max) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        var chunk = new byte[81920];
        float last = -1;
        if (length > 0)
        {
            report(0f);
            last = 0;
        }
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > max) return null;
            if (length > 0)
            {
                float p = Math.Min(1f, buffer.Length / (float)length.Value);
                // Only steps of a percent or more, so a large download does not flood the loop.
                if (p - last >= 0.01f && p < 1f)
                {
                    report(p);
                    last = p;
                }
            }
        }
        report(1f);
        return buffer.ToArray();
    }

    // Control characters would break the part's header lines.
    private static string Quote(string s) =>
        "\"" + new string(s.Select(c => char.IsControl(c) ? '_' : c).ToArray()).Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string Reason(HttpResponseMessage response) =>
        !string.IsNullOrEmpty(response.ReasonPhrase) ? response.ReasonPhrase : ReasonOf(response.StatusCode);

    private static string ReasonOf(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        var name = code.ToString();
        if (int.TryParse(name, out _)) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
