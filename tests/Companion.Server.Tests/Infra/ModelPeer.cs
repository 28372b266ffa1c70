using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Tests;

/// <summary>
/// A small OpenAI-compatible chat completions server on loopback: each test scripts how it answers
/// (streamed, whole, an error, slow, broken off) and reads back every request it was sent.
/// </summary>
public sealed class ModelPeer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ModelPeer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The API's base address, as Companion:Brain:Endpoint takes it (ends in /v1).</summary>
    public string BaseUrl { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>How the next requests are answered; streamed "Hello!" with a happy face until changed.</summary>
    public Func<HttpContext, Task> Answer { get; set; } = Stream("{\"text\": \"Hello", " from the model!\", \"emotion\": \"happy\"}");

    public sealed record Received(JsonElement Body, string Authorization)
    {
        public string Model => Body.GetProperty("model").GetString() ?? "";

        public JsonElement[] Messages => [.. Body.GetProperty("messages").EnumerateArray()];

        public string System => Messages[0].GetProperty("content").GetString() ?? "";

        public string LastUser => Messages[^1].GetProperty("content").GetString() ?? "";
    }

    public static async Task<ModelPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        ModelPeer? peer = null;
        app.MapPost("/v1/chat/completions", async ctx =>
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body);
            peer!.Requests.Enqueue(new Received(doc.RootElement.Clone(), ctx.Request.Headers.Authorization.ToString()));
            await peer.Answer(ctx);
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        peer = new ModelPeer(app, url + "/v1");
        return peer;
    }

    /// <summary>Server-sent events, one per piece of content, then [DONE].</summary>
    public static Func<HttpContext, Task> Stream(params string[] pieces) => StreamPaced(TimeSpan.Zero, done: true, pieces);

    public static Func<HttpContext, Task> StreamPaced(TimeSpan between, bool done, params string[] pieces) => async ctx =>
    {
        ctx.Response.ContentType = "text/event-stream";
        foreach (var p in pieces)
        {
            var chunk = JsonSerializer.Serialize(new { choices = new[] { new { index = 0, delta = new { content = p } } } });
            await ctx.Response.WriteAsync("data: " + chunk + "\n\n");
            await ctx.Response.Body.FlushAsync();
            if (between > TimeSpan.Zero) await Task.Delay(between, ctx.RequestAborted);
        }
        if (done) await ctx.Response.WriteAsync("data: [DONE]\n\n");
        else ctx.Abort();
    };

    /// <summary>One JSON body, as a server that does not stream answers.</summary>
    public static Func<HttpContext, Task> Whole(string content) => ctx =>
    {
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { choices = new[] { new { index = 0, message = new { role = "assistant", content } } } }));
    };

    public static Func<HttpContext, Task> Status(int code) => ctx =>
    {
        ctx.Response.StatusCode = code;
        return ctx.Response.WriteAsync("{\"error\":{\"message\":\"scripted\"}}");
    };

    /// <summary>Waits before answering at all, like a model server with a long queue.</summary>
    public static Func<HttpContext, Task> Slow(TimeSpan wait) => async ctx =>
    {
        try
        {
            await Task.Delay(wait, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        await Stream("{\"text\": \"too late\"}")(ctx);
    };

    public static Func<HttpContext, Task> Raw(string contentType, string body) => ctx =>
    {
        ctx.Response.ContentType = contentType;
        return ctx.Response.WriteAsync(body, Encoding.UTF8);
    };

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
