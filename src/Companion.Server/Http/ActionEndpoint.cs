using System.Text;
using Companion.Server.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Http;

/// <summary>The action address: a form post whose field "function" names the server function that answers it.</summary>
public sealed class ActionEndpoint(FunctionTable table, PublicAddress publicAddress, ILoggerFactory logs)
{
    private readonly ILogger log = logs.CreateLogger("Companion.Server.Action");

    public async Task HandleAsync(HttpContext ctx)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (!ctx.Request.HasFormContentType) return;
        FunctionRequest req;
        try
        {
            req = await ReadPlainAsync(ctx).ConfigureAwait(false) is { } plain
                ? new FunctionRequest(plain, publicAddress.BaseUrl, ClientAddress(ctx), ctx.RequestAborted)
                : new FunctionRequest(await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false), publicAddress.BaseUrl, ClientAddress(ctx), ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            log.LogInformation("Unreadable form dropped: {Reason}", e.GetType().Name);
            return;
        }
        if (!table.TryGet(req.Function, out var handler))
        {
            log.LogInformation("Unknown function {Function}", req.Function.Length > 40 ? req.Function[..40] : req.Function);
            return;
        }
        var body = await handler(req).ConfigureAwait(false);
        if (body.Length == 0) return;
        // Written whole with its length: no chunked framing, and one write at the end of the request.
        var length = Encoding.UTF8.GetByteCount(body);
        ctx.Response.ContentLength = length;
        var writer = ctx.Response.BodyWriter;
        writer.Advance(Encoding.UTF8.GetBytes(body, writer.GetSpan(length)));
    }

    /// <summary>
    /// A short url-encoded body in UTF-8 read as a <see cref="PlainForm"/>; null, with nothing of the body
    /// consumed, for any other (multipart, another charset, long, of unknown length, not plain), which
    /// ASP.NET Core's form reader then reads.
    /// </summary>
    private static async ValueTask<PlainForm?> ReadPlainAsync(HttpContext ctx)
    {
        var type = ctx.Request.ContentType;
        if (ctx.Request.ContentLength is not (> 0 and <= PlainForm.MaxBytes) || type is null
            || !(type.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
                 || type.Equals("application/x-www-form-urlencoded; charset=utf-8", StringComparison.OrdinalIgnoreCase)))
            return null;
        var reader = ctx.Request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (read.IsCompleted || read.Buffer.Length > PlainForm.MaxBytes)
            {
                var form = read.Buffer.Length <= PlainForm.MaxBytes ? PlainForm.TryRead(read.Buffer) : null;
                // Taken: the body is used up. Not taken: all of it stays for the form reader.
                reader.AdvanceTo(form is null ? read.Buffer.Start : read.Buffer.End, form is null ? read.Buffer.Start : read.Buffer.End);
                return form;
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    /// <summary>The client's address: the connection's, or the one a configured proxy forwarded.</summary>
    public static string ClientAddress(HttpContext ctx)
    {
        var a = ctx.Connection.RemoteIpAddress;
        if (a is null) return "";
        return (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
    }

    /// <summary>
    /// A failing handler answers like an unknown function (an empty body) on the action address and a
    /// plain error elsewhere; the client never sees a stack trace.
    /// </summary>
    public static Func<RequestDelegate, RequestDelegate> CatchFailures(ILoggerFactory logs, string actionPath)
    {
        // Made once: a request that goes well costs one try block and one level check.
        var requests = logs.CreateLogger("Companion.Server.Requests");
        var failures = logs.CreateLogger("Companion.Server");
        return next => async ctx =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                await next(ctx).ConfigureAwait(false);
                // The path only: queries carry spoken text and service keys.
                if (requests.IsEnabled(LogLevel.Debug))
                    requests.LogDebug("{Method} {Path} {Status} in {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                        System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                failures.LogError("Request {Path} failed: {Error}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
                if (ctx.Response.HasStarted) return;
                ctx.Response.Clear();
                if (ctx.Request.Path.Equals(actionPath, StringComparison.Ordinal))
                {
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                }
                else
                {
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("Server error").ConfigureAwait(false);
                }
            }
        };
    }
}
