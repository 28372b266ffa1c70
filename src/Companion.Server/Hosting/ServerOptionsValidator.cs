/*
 * Turns bound configuration into a list of readable complaints, so that a failed start can name
 * all the wrong server settings at once. Problems walks the options from top to bottom and adds a
 * sentence for each broken rule, and Validate turns a non-empty list into a failed options result.
 * ServerApp.SettingProblems later joins those sentences for Program to print before it exits with
 * code 2. The console formatter has its own validator, while LogFormats maps the older log setting
 * to a formatter name. Nothing here keeps state between calls.
 */
using System.Net;
using Companion.Server.Storage;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Companion.Server.Hosting;

/// <summary>
/// Checks the settings when the server starts: each wrong one is named with its configuration key
/// ("Companion:Database" and so on) and what it should be, and the server does not start.
/// </summary>
public sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    /// <summary>
    /// The options name is ignored, so named instances follow the same rules as the default one.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerOptions o) =>
        Problems(o) is { Count: > 0 } problems ? ValidateOptionsResult.Fail(problems) : ValidateOptionsResult.Success;

    /// <summary>Every problem of <paramref name="o"/>, one sentence each; empty when it can work.</summary>
    public static List<string> Problems(ServerOptions o)
    {
        var p = new List<string>();
        // The connection string is looked at only once the engine is known, so an unknown engine
        // gives one complaint here, not two.
        if (!Database.TryParseEngine(o.Database, out var engine))
            p.Add($"Companion:Database \"{o.Database}\" is unknown: use \"sqlite\" or \"postgres\".");
        else if (engine == DatabaseEngine.Postgres && string.IsNullOrWhiteSpace(o.ConnectionString))
            p.Add("Companion:Database is \"postgres\" but Companion:ConnectionString is empty.");
        if (engine == DatabaseEngine.Sqlite && string.IsNullOrWhiteSpace(o.DataDir))
            p.Add("Companion:DataDir is empty: the SQLite database needs a folder.");
        // Uses the same parse as PublicAddress.Configured, so an address accepted here does not
        // make that method throw later.
        if (!PublicAddress.TryConfigured(o, out _))
            p.Add($"Companion:PublicBaseUrl \"{o.PublicBaseUrl}\" is not an http or https address.");
        // The index goes into the message because configuration addresses array items by key, so a
        // bad second proxy is reported as Companion:KnownProxies:1.
        for (var i = 0; i < o.KnownProxies.Length; i++)
            if (!IPAddress.TryParse(o.KnownProxies[i].Trim(), out _))
                p.Add($"Companion:KnownProxies:{i} \"{o.KnownProxies[i]}\" is not an IP address.");
        for (var i = 0; i < o.KnownNetworks.Length; i++)
            if (!IPNetwork.TryParse(o.KnownNetworks[i].Trim(), out _))
                p.Add($"Companion:KnownNetworks:{i} \"{o.KnownNetworks[i]}\" is not a network such as 10.1.0.0/16.");
        // A lone "/" has length 1 and is refused; "/a" is the shortest path that passes.
        if (!o.ActionPath.StartsWith('/') || o.ActionPath.Length < 2)
            p.Add($"Companion:ActionPath \"{o.ActionPath}\" must be a path such as /app.php.");
        if (LogFormats.FormatterFor(o.LogFormat) is null)
            p.Add($"Companion:LogFormat \"{o.LogFormat}\" is unknown: use \"plain\" or \"json\".");
        AtLeast(p, "LoginFailuresPerUser", o.LoginFailuresPerUser, 1);
        AtLeast(p, "LoginAttemptsPerAddress", o.LoginAttemptsPerAddress, 1);
        AtLeast(p, "LoginWindowSeconds", o.LoginWindowSeconds, 1);
        AtLeast(p, "ResetsPerAccount", o.ResetsPerAccount, 1);
        AtLeast(p, "ResetsPerAddress", o.ResetsPerAddress, 1);
        AtLeast(p, "ResetWindowSeconds", o.ResetWindowSeconds, 1);
        AtLeast(p, "SessionDays", o.SessionDays, 1);
        AtLeast(p, "MaxAvatarBytes", o.MaxAvatarBytes, 1);
        AtLeast(p, "MaxAvatarPixels", o.MaxAvatarPixels, 1);
        AtLeast(p, "AvatarDecodeParallelism", o.AvatarDecodeParallelism, 1);
        // Written as a negated comparison so that a NaN, for which each comparison is false, is
        // reported too; zero passes.
        if (!(o.LoginDelaySeconds >= 0)) p.Add("Companion:LoginDelaySeconds must be at least 0.");
        if (!(o.LoginMaxDelaySeconds >= 0)) p.Add("Companion:LoginMaxDelaySeconds must be at least 0.");
        if (!(o.RadioBurstSeconds >= 0)) p.Add("Companion:RadioBurstSeconds must be at least 0.");
        if (!(o.LearnedRefreshSeconds >= 0)) p.Add("Companion:LearnedRefreshSeconds must be at least 0.");
        // A blank host skips the mail checks, so leftover values in the other Smtp settings do not
        // stop the start.
        if (o.Smtp.Host.Trim().Length > 0)
        {
            if (o.Smtp.Security.Trim().ToLowerInvariant() is not ("" or "starttls" or "tls" or "ssl" or "none"))
                p.Add($"Companion:Smtp:Security \"{o.Smtp.Security}\" is unknown: use \"starttls\", \"tls\" or \"none\".");
            if (o.Smtp.Port is < 1 or > 65535) p.Add($"Companion:Smtp:Port {o.Smtp.Port} is not a port (1-65535).");
            // Unlike the delays above, zero is refused here.
            if (!(o.Smtp.TimeoutSeconds > 0)) p.Add("Companion:Smtp:TimeoutSeconds must be more than 0.");
            if (!MimeKit.MailboxAddress.TryParse(o.Smtp.From, out _))
                p.Add($"Companion:Smtp:From \"{o.Smtp.From}\" is not a mail address such as \"Companion <no-reply@example.org>\".");
        }
        if (o.Brain.Problem() is { } brain) p.Add(brain);
        return p;
    }

    private static void AtLeast(List<string> p, string key, long value, long least)
    {
        // The bound itself passes: SessionDays 1 adds nothing, while 0 adds "Companion:SessionDays
        // is 0: it must be at least 1."
        if (value < least) p.Add($"Companion:{key} is {value}: it must be at least {least}.");
    }
}

/// <summary>Checks Logging:Console:FormatterName at start: an unknown one would quietly fall back to the simple lines.</summary>
public sealed class ConsoleFormatterValidator : IValidateOptions<ConsoleLoggerOptions>
{
    /// <summary>
    /// An unset name (null) passes. The match is exact, so "JSON" in capitals fails, unlike in
    /// LogFormats, which trims and lowers its input first.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ConsoleLoggerOptions options) =>
        options.FormatterName is null or ConsoleFormatterNames.Simple or ConsoleFormatterNames.Json or ConsoleFormatterNames.Systemd
            ? ValidateOptionsResult.Success
            : ValidateOptionsResult.Fail($"Logging:Console:FormatterName \"{options.FormatterName}\" is unknown: use \"simple\", \"json\" or \"systemd\".");
}

/// <summary>The older setting Companion:LogFormat, read as a console formatter's name.</summary>
public static class LogFormats
{
    /// <summary>"plain" (or empty) is the simple formatter's one line per entry, "json" the JSON one; null for anything else.</summary>
    public static string? FormatterFor(string logFormat) => logFormat.Trim().ToLowerInvariant() switch
    {
        "" or "plain" => ConsoleFormatterNames.Simple,
        "json" => ConsoleFormatterNames.Json,
        _ => null,
    };
}
