using System.Net;
using Companion.Server.Brain;
using Companion.Server.Brain.Model;
using Companion.Server.Functions;
using Companion.Server.Http;
using Companion.Server.StandIns;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Companion.Server.Hosting;

/// <summary>
/// The server as ASP.NET Core pieces: <c>builder.AddCompanionServer()</c> adds its settings, services,
/// logging and Kestrel limits, <c>app.MapCompanion()</c> its middleware and addresses.
/// </summary>
public static class CompanionServerExtensions
{
    /// <summary>
    /// The server's services, with its settings bound from <paramref name="companion"/> (the section
    /// "Companion"), then changed by <paramref name="configure"/>, and checked when the host starts.
    /// </summary>
    public static IServiceCollection AddCompanionServer(this IServiceCollection s, IConfiguration companion, Action<ServerOptions>? configure = null)
    {
        var options = s.AddOptions<ServerOptions>().Bind(companion);
        if (configure is not null) options.Configure(configure);
        options.ValidateOnStart();
        s.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidator>();
        // The handlers take the settings themselves, read once. The monitor's instance is the one the
        // start-up check validates, so the settings are made (and any change to them run) once.
        s.AddSingleton(sp => sp.GetRequiredService<IOptionsMonitor<ServerOptions>>().CurrentValue);
        s.AddSingleton(sp => sp.GetRequiredService<ServerOptions>().Brain);

        s.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = 64 * 1024;
            f.KeyLengthLimit = 200;
            f.ValueCountLimit = 200;
            f.MultipartBodyLengthLimit = 4 * 1024 * 1024;
        });
        s.AddOptions<HostFilteringOptions>().Configure<ServerOptions>((h, o) =>
            h.AllowedHosts = o.AllowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        s.AddOptions<ForwardedHeadersOptions>().Configure<ServerOptions>(Forwarding);
        // Open streams end as soon as the server is asked to stop; nothing else needs long.
        s.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));
        s.AddHealthChecks().AddCheck<DatabaseHealthCheck>(DatabaseHealthCheck.Name);

        s.AddSingleton<PublicAddress>();
        s.AddSingleton<AvatarCheck>();
        s.AddSingleton<Database>();
        s.AddSingleton<ContentStore>();
        s.AddSingleton<LearnedStore>();
        s.AddSingleton<ChatBrain>();
        s.AddSingleton<ReplyBuilder>();
        s.AddSingleton<LanguageModel>(sp => new(sp.GetRequiredService<BrainOptions>(), sp.GetRequiredService<ILogger<LanguageModel>>()));
        s.AddSingleton<BrainMemory>();
        s.AddSingleton<ModelBrain>();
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
        s.AddSingleton<IMailSender>(sp => MailSenders.For(sp.GetRequiredService<ServerOptions>(), sp));
        s.AddSingleton<PasswordResets>();
        s.AddSingleton<IFunctionArea>(sp => sp.GetRequiredService<PasswordResets>());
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
        s.AddSingleton<ActionEndpoint>();
        // First the schema and the content, then the reset mailer.
        s.AddHostedService<ServerStartup>();
        s.AddHostedService(sp => sp.GetRequiredService<PasswordResets>());
        return s;
    }

    /// <summary>
    /// The server on this builder: settings from the section "Companion" of its configuration (then
    /// <paramref name="configure"/>), its services, Kestrel's limits, and the console log in the format
    /// Logging:Console:FormatterName names ("simple", one line each, by default; "json"; "systemd").
    /// </summary>
    public static WebApplicationBuilder AddCompanionServer(this WebApplicationBuilder builder, Action<ServerOptions>? configure = null) =>
        builder.AddCompanionServer(builder.Configuration.GetSection("Companion"), configure);

    /// <summary>The same with the settings bound from another section (the embedded server's).</summary>
    public static WebApplicationBuilder AddCompanionServer(this WebApplicationBuilder builder, IConfiguration companion, Action<ServerOptions>? configure)
    {
        builder.Services.AddCompanionServer(companion, configure);
        AddConsoleLog(builder.Logging, builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
        });
        return builder;
    }

    /// <summary>
    /// The console log: the formatter Logging:Console:FormatterName names, or else the one the older
    /// setting Companion:LogFormat names ("plain" or "json"); simple lines are one line each with the time.
    /// </summary>
    private static void AddConsoleLog(ILoggingBuilder logging, IConfiguration config)
    {
        logging.ClearProviders();
        logging.AddConsole();
        var console = config.GetSection("Logging:Console");
        var formatterOptions = console.GetSection("FormatterOptions");
        logging.Services.PostConfigure<ConsoleLoggerOptions>(o =>
        {
            if (console["FormatterName"] is null) o.FormatterName = LogFormats.FormatterFor(config["Companion:LogFormat"] ?? "") ?? o.FormatterName;
        });
        logging.Services.PostConfigure<SimpleConsoleFormatterOptions>(o =>
        {
            if (formatterOptions["SingleLine"] is null) o.SingleLine = true;
            if (formatterOptions["TimestampFormat"] is null) o.TimestampFormat = "HH:mm:ss ";
        });
        logging.Services.PostConfigure<JsonConsoleFormatterOptions>(o =>
        {
            if (formatterOptions["TimestampFormat"] is null) o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            if (formatterOptions["UseUtcTimestamp"] is null) o.UseUtcTimestamp = true;
        });
        logging.Services.AddSingleton<IValidateOptions<ConsoleLoggerOptions>, ConsoleFormatterValidator>();
        logging.Services.AddOptions<ConsoleLoggerOptions>().ValidateOnStart();
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // With this category on at any level, the host opens a log scope and an Activity for every
        // request; it only says when requests start and end (off anyway), and failures are caught and
        // logged by the server's own middleware.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
    }

    /// <summary>
    /// The server's middleware and addresses: forwarded headers from the configured proxies, failures
    /// answered without a trace, media files, /health (database check) and /health/live, the action
    /// address and the stand-ins.
    /// </summary>
    public static WebApplication MapCompanion(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        if (options.KnownProxies.Length > 0 || options.KnownNetworks.Length > 0) app.UseForwardedHeaders();
        app.Use(ActionEndpoint.CatchFailures(app.Services.GetRequiredService<ILoggerFactory>(), options.ActionPath));

        var mediaDir = Path.Combine(options.ResolveContentDir(), "media");
        var media = new PhysicalFileProvider(Directory.Exists(mediaDir) ? mediaDir : AppContext.BaseDirectory);
        app.UseStaticFiles(new StaticFileOptions { FileProvider = media, RequestPath = "/media" });

        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            ResponseWriter = DatabaseHealthCheck.WriteAsync,
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status503ServiceUnavailable,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
        });
        app.MapGet("/health/live", () => Results.Text("ok"));
        // Made at the first request: its function table needs the content, which is read at start.
        ActionEndpoint? action = null;
        app.MapPost(options.ActionPath, ctx => (action ??= app.Services.GetRequiredService<ActionEndpoint>()).HandleAsync(ctx));
        app.MapGet(options.ActionPath, () => Results.Text("", "application/json"));
        StandInRoutes.Map(app);
        return app;
    }

    // Forwarded headers are believed from the configured proxies only; with none configured they are ignored.
    private static void Forwarding(ForwardedHeadersOptions f, ServerOptions options)
    {
        f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // Walks back through the chain while each hop is one of ours.
        f.ForwardLimit = null;
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var p in options.KnownProxies)
            if (IPAddress.TryParse(p.Trim(), out var ip)) f.KnownProxies.Add(ip);
        foreach (var n in options.KnownNetworks)
            if (System.Net.IPNetwork.TryParse(n.Trim(), out var net)) f.KnownIPNetworks.Add(net);
    }
}
