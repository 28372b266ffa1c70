using System.Net;
using Companion.Server.Brain;
using Companion.Server.Functions;
using Companion.Server.Http;
using Companion.Server.StandIns;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Server;

/// <summary>Builds the web application: services, the action address, media and the stand-ins.</summary>
public static class ServerApp
{
    /// <summary>Address used when the server runs alone and no --urls is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static WebApplication Build(string[] args, ServerOptions? options, bool loopbackFreePort, Action<ILoggingBuilder>? logging)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = loopbackFreePort ? Environments.Production : null,
        });
        if (options is null)
        {
            options = new ServerOptions();
            builder.Configuration.GetSection("Companion").Bind(options);
        }
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Inside another program the console gets warnings only; added providers still see everything.
        if (loopbackFreePort) builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
            if (loopbackFreePort) k.Listen(IPAddress.Loopback, 0);
        });
        if (!loopbackFreePort && string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);

        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = 64 * 1024;
            f.KeyLengthLimit = 200;
            f.ValueCountLimit = 200;
            f.MultipartBodyLengthLimit = 4 * 1024 * 1024;
        });

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton<Database>();
        s.AddSingleton<ContentStore>();
        s.AddSingleton<LearnedStore>();
        s.AddSingleton<ChatBrain>();
        s.AddSingleton<ReplyBuilder>();
        s.AddSingleton<LoginLimiter>();
        s.AddSingleton<TimeProvider>(TimeProvider.System);
        s.AddSingleton<IFunctionArea, ChatFunctions>();
        s.AddSingleton<IFunctionArea, TipFunctions>();
        s.AddSingleton<IFunctionArea, LanguageFunctions>();
        s.AddSingleton<IFunctionArea, AppListFunctions>();
        s.AddSingleton<IFunctionArea, MusicFunctions>();
        s.AddSingleton<IFunctionArea, StyleFunctions>();
        s.AddSingleton<AccountFunctions>();
        s.AddSingleton<IFunctionArea>(sp => sp.GetRequiredService<AccountFunctions>());
        s.AddSingleton<IFunctionArea, CommandFunctions>();
        s.AddSingleton<IFunctionArea, ReportFunctions>();
        s.AddSingleton(sp =>
        {
            var t = new FunctionTable();
            foreach (var area in sp.GetServices<IFunctionArea>()) area.Register(t);
            return t;
        });
        s.AddSingleton<TextToSpeech>();
        s.AddSingleton<RadioStreams>();
        s.AddSingleton<AccountFunctionsPath>();

        var app = builder.Build();
        app.Services.GetRequiredService<Database>().CreateSchema();
        var content = app.Services.GetRequiredService<ContentStore>();
        _ = app.Services.GetRequiredService<FunctionTable>();

        app.Use(CatchFailures);

        var media = new PhysicalFileProvider(Directory.Exists(content.MediaDir) ? content.MediaDir : AppContext.BaseDirectory);
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions { FileProvider = media, RequestPath = "/media", ContentTypeProvider = types });

        app.MapGet("/health", () => Results.Text("ok"));
        app.MapPost(options.ActionPath, Action);
        app.MapGet(options.ActionPath, () => Results.Text("", "application/json"));
        StandInRoutes.Map(app);
        return app;
    }

    private static async Task Action(HttpContext ctx, FunctionTable table, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Companion.Server.Action");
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
        var req = new FunctionRequest(form, BaseUrl(ctx.Request), ctx.Connection.RemoteIpAddress?.ToString() ?? "", ctx.RequestAborted);
        if (!table.TryGet(req.Function, out var handler))
        {
            log.LogInformation("Unknown function {Function}", req.Function.Length > 40 ? req.Function[..40] : req.Function);
            return;
        }
        var body = await handler(req).ConfigureAwait(false);
        if (body.Length > 0) await ctx.Response.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The address the client reached this server at, for the addresses in replies.</summary>
    public static string BaseUrl(HttpRequest r) => $"{r.Scheme}://{r.Host.Value}{r.PathBase.Value}";

    // A failing handler answers like an unknown function (an empty body) on the action address and a
    // plain error elsewhere; the client never sees a stack trace.
    private static async Task CatchFailures(HttpContext ctx, RequestDelegate next)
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
