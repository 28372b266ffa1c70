/*
 * Runs an HTTP server inside the test process, so that client tests meet real sockets: echoed
 * posts, sized and chunked bodies, an endless stream, an error status and a request that hangs.
 * StartAsync maps the endpoints, starts the app and only then builds the wrapper, because the
 * address is not known earlier. A test can await SlowArrived and then SlowAborted to follow a
 * request that its client cancels.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Tests;

/// <summary>A real HTTP server on 127.0.0.1 with a few endpoints for the client tests.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Completed when a request reaches /slow.</summary>
    public TaskCompletionSource SlowArrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completed when the client went away from /slow.</summary>
    public TaskCompletionSource SlowAborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide;
        // the real address is read from app.Urls after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The /slow handler captures this variable, not its present null; it is set before the
        // caller learns the address.
        LoopbackServer? self = null;

        // Echoes the request's content type and raw body, so a test sees exactly what was sent.
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            return Results.Text(ctx.Request.ContentType + "\n" + body);
        });
        app.MapGet("/bytes/{n:int}", async (HttpContext ctx, int n) =>
        {
            // The loop below must write exactly this many bytes: for 5000 it sends 4096 and then
            // 904.
            ctx.Response.ContentLength = n;
            ctx.Response.ContentType = "application/octet-stream";
            var chunk = new byte[4096];
            for (int sent = 0; sent < n; sent += chunk.Length)
            {
                int len = Math.Min(chunk.Length, n - sent);
                // Each byte is the low byte of its offset, so offset 300 holds 44 and a client can
                // detect lost or reordered data.
                for (int i = 0; i < len; i++) chunk[i] = (byte)(sent + i);
                await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, len));
                await ctx.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            await ctx.Response.WriteAsync("part one, ");
            // Flushing before the end sends the headers with no length, which makes an HTTP/1.1
            // response chunked.
            await ctx.Response.Body.FlushAsync();
            await ctx.Response.WriteAsync("part two");
        });
        // No length and no end: a hostile or broken server.
        app.MapGet("/endless", async (HttpContext ctx) =>
        {
            var chunk = new byte[65536];
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
            }
        });
        app.MapGet("/text", () => Results.Text("Xin chào", "text/plain; charset=utf-8"));
        app.MapGet("/fail", () => Results.Text("server trouble", statusCode: 503));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            // The Try form lets a second request to /slow pass without an exception.
            self!.SlowArrived.TrySetResult();
            try
            {
                // Only cancellation ends this delay, so the catch block is reached when the
                // request is aborted.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                self.SlowAborted.TrySetResult();
            }
        });
        await app.StartAsync();
        self = new LoopbackServer(app, app.Urls.First());
        return self;
    }

    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
