using System.Net;
using System.Reflection;
using Companion.Server.Brain;
using Companion.Server.Functions;
using Companion.Server.Hosting;
using Companion.Server.Http;
using Companion.Server.StandIns;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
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

    /// <summary>The build's version (Directory.Build.props), without the source revision.</summary>
    public static string Version =>
        (typeof(ServerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0").Split('+')[0];

    /// <summary>What --help prints.</summary>
    public const string Usage = """
        Usage: Companion.Server [--urls URL] [--Companion:SETTING VALUE]...

        Runs the Companion application server (on http://127.0.0.1:5080 unless --urls names another).

          --urls URL                           where to listen, e.g. http://0.0.0.0:5080
          --Companion:DataDir DIR              database, avatars and speech cache
          --Companion:Database sqlite|postgres with --Companion:ConnectionString for PostgreSQL
          --Companion:PublicBaseUrl URL        the address users reach the server at
          --Companion:KnownProxies:0 ADDRESS   a reverse proxy whose forwarded headers are believed
          --Companion:LogFormat plain|json     console log lines
          --help, -h                           show this help and exit
          --version                            show the version and exit

        Every setting (see ServerOptions and src/Companion.Server/README.md) may also come from
        appsettings.json or the environment, e.g. Companion__DataDir=/srv/companion.
        """;

    /// <param name="listener">
    /// For <paramref name="loopbackFreePort"/>: a socket already bound (and listening) on loopback,
    /// so its caller knows the address before the server is up; connections made meanwhile wait in
    /// its queue. The server takes it over and closes it when it stops.
    /// </param>
    public static WebApplication Build(string[] args, ServerOptions? options, bool loopbackFreePort, Action<ILoggingBuilder>? logging, System.Net.Sockets.Socket? listener = null)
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
        // The model's settings come from configuration and the environment in every mode, the embedded one too.
        builder.Configuration.GetSection("Companion:Brain").Bind(options.Brain);
        builder.Logging.ClearProviders();
        if (string.Equals(options.LogFormat.Trim(), "json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        }
        else if (string.Equals(options.LogFormat.Trim(), "plain", StringComparison.OrdinalIgnoreCase) || options.LogFormat.Trim().Length == 0)
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        }
        else
        {
            throw new InvalidOperationException($"Unknown Companion:LogFormat \"{options.LogFormat}\": use \"plain\" or \"json\".");
        }
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Inside another program the console gets warnings only; added providers still see everything.
        if (loopbackFreePort) builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
            if (loopbackFreePort && listener?.LocalEndPoint is IPEndPoint bound) k.Listen(bound);
            else if (loopbackFreePort) k.Listen(IPAddress.Loopback, 0);
        });
        if (loopbackFreePort && listener is not null)
            builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(t => t.CreateBoundListenSocket = _ => listener);
        if (!loopbackFreePort && string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);

        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = 64 * 1024;
            f.KeyLengthLimit = 200;
            f.ValueCountLimit = 200;
            f.MultipartBodyLengthLimit = 4 * 1024 * 1024;
        });

        _ = PublicAddress.Configured(options);
        var forwarded = ForwardedOptions(options);
        builder.Services.Configure<HostFilteringOptions>(h =>
            h.AllowedHosts = options.AllowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Open streams end as soon as the server is asked to stop; nothing else needs long.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton<PublicAddress>();
        s.AddSingleton<AvatarCheck>();
        s.AddSingleton<Database>();
        s.AddSingleton<ContentStore>();
        s.AddSingleton<LearnedStore>();
        s.AddSingleton<ChatBrain>();
        s.AddSingleton<ReplyBuilder>();
        s.AddSingleton(options.Brain);
        s.AddSingleton<Brain.Model.LanguageModel>(sp => new(sp.GetRequiredService<Brain.Model.BrainOptions>(), sp.GetRequiredService<ILogger<Brain.Model.LanguageModel>>()));
        s.AddSingleton<Brain.Model.BrainMemory>();
        s.AddSingleton<Brain.Model.ModelBrain>();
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
        s.AddSingleton<IMailSender>(sp => MailSenders.For(options, sp));
        s.AddSingleton<PasswordResets>();
        s.AddSingleton<IFunctionArea>(sp => sp.GetRequiredService<PasswordResets>());
        s.AddHostedService(sp => sp.GetRequiredService<PasswordResets>());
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
        var db = app.Services.GetRequiredService<Database>();
        var startLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Companion.Server");
        startLog.LogInformation("Database: {Database}", db.Description);
        db.Migrate(startLog);
        if (options.Brain.Problem() is { } brainProblem)
        {
            // Alone, a wrong setting stops the start; inside the app, the app runs on without a model.
            if (!loopbackFreePort) throw new InvalidOperationException(brainProblem);
            startLog.LogWarning("Language model off: {Problem}", brainProblem);
            options.Brain.Endpoint = "";
        }
        else if (options.Brain.Enabled)
        {
            startLog.LogInformation("Language model: {Model} at {Endpoint}", options.Brain.Model, options.Brain.Endpoint);
        }
        var content = app.Services.GetRequiredService<ContentStore>();
        _ = app.Services.GetRequiredService<FunctionTable>();

        if (forwarded is not null) app.UseForwardedHeaders(forwarded);
        app.Use(CatchFailures);

        var media = new PhysicalFileProvider(Directory.Exists(content.MediaDir) ? content.MediaDir : AppContext.BaseDirectory);
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions { FileProvider = media, RequestPath = "/media", ContentTypeProvider = types });

        app.MapGet("/health", Health);
        app.MapGet("/health/live", () => Results.Text("ok"));
        app.MapPost(options.ActionPath, Action);
        app.MapGet(options.ActionPath, () => Results.Text("", "application/json"));
        StandInRoutes.Map(app);
        return app;
    }

    private static async Task Action(HttpContext ctx, FunctionTable table, PublicAddress publicAddress, ILoggerFactory logs)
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

    // Forwarded headers are believed from the configured proxies only; with none configured they are ignored.
    private static ForwardedHeadersOptions? ForwardedOptions(ServerOptions options)
    {
        if (options.KnownProxies.Length == 0 && options.KnownNetworks.Length == 0) return null;
        var f = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Walks back through the chain while each hop is one of ours.
            ForwardLimit = null,
        };
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var p in options.KnownProxies)
        {
            if (!IPAddress.TryParse(p.Trim(), out var ip)) throw new InvalidOperationException($"Companion:KnownProxies: \"{p}\" is not an IP address.");
            f.KnownProxies.Add(ip);
        }
        foreach (var n in options.KnownNetworks)
        {
            if (!System.Net.IPNetwork.TryParse(n.Trim(), out var net)) throw new InvalidOperationException($"Companion:KnownNetworks: \"{n}\" is not a network such as 10.1.0.0/16.");
            f.KnownIPNetworks.Add(net);
        }
        return f;
    }

    // Ready: the database answers with its schema. 503 otherwise, so a proxy sends requests elsewhere.
    private static async Task<IResult> Health(Database db, CancellationToken ct)
    {
        var version = await db.VersionAsync(ct).ConfigureAwait(false);
        var engine = db.Engine == DatabaseEngine.Postgres ? "postgres" : "sqlite";
        return version is { } v
            ? Results.Json(new { status = "ready", database = "ok", engine, schema = v })
            : Results.Json(new { status = "unavailable", database = "unreachable", engine }, statusCode: 503);
    }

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
