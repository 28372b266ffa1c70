using Companion.Server.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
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
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            log.LogInformation("Unreadable form dropped: {Reason}", e.GetType().Name);
            return;
        }
        var req = new FunctionRequest(form, publicAddress.BaseUrl, ClientAddress(ctx), ctx.RequestAborted);
        if (!table.TryGet(req.Function, out var handler))
        {
            log.LogInformation("Unknown function {Function}", req.Function.Length > 40 ? req.Function[..40] : req.Function);
            return;
        }
        var body = await handler(req).ConfigureAwait(false);
        if (body.Length > 0) await ctx.Response.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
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
    public static async Task CatchFailures(HttpContext ctx, RequestDelegate next)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
            // The path only: queries carry spoken text and service keys.
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Companion.Server.Requests");
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("{Method} {Path} {Status} in {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Companion.Server");
            log.LogError("Request {Path} failed: {Error}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            if (ctx.Response.HasStarted) return;
            ctx.Response.Clear();
            var action = ctx.RequestServices.GetRequiredService<ServerOptions>().ActionPath;
            if (ctx.Request.Path.Equals(action, StringComparison.Ordinal))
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
    }
}
