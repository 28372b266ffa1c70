using System.Reflection;

namespace Companion.Server;

/// <summary>What the standalone server says about itself; the server is built by <see cref="Hosting.CompanionServerExtensions"/>.</summary>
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
          --Logging:Console:FormatterName simple|json|systemd   console log lines
          --help, -h                           show this help and exit
          --version                            show the version and exit

        Every setting (see ServerOptions and src/Companion.Server/README.md) may also come from
        appsettings.json or the environment, e.g. Companion__DataDir=/srv/companion.
        """;

    /// <summary>The wrong settings a failed start names, one sentence each; null when it failed for another reason.</summary>
    public static string? SettingProblems(Exception e)
    {
        var found = e switch
        {
            Microsoft.Extensions.Options.OptionsValidationException v => v.Failures,
            AggregateException a when a.InnerExceptions.All(i => i is Microsoft.Extensions.Options.OptionsValidationException) =>
                a.InnerExceptions.SelectMany(i => ((Microsoft.Extensions.Options.OptionsValidationException)i).Failures),
            _ => null,
        };
        return found is null ? null : string.Join(" ", found);
    }
}
