using System.Diagnostics;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// Credentials in the desktop keyring (the Secret Service, through libsecret's secret-tool).
/// Secrets go to the tool on its standard input, never on its command line where other users
/// could read them. Where no keyring answers, <see cref="Create"/> keeps them in memory for the
/// run rather than writing them to a file in the clear.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Service = "companion";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly string tool;
    private readonly ILogger log;
    private readonly IReadOnlyDictionary<string, string>? environment;

    /// <param name="environment">variables the tool runs with besides the app's own (a test's private session bus)</param>
    public SecretToolCredentialStore(string tool, ILogger log, IReadOnlyDictionary<string, string>? environment = null)
    {
        this.tool = tool;
        this.log = log;
        this.environment = environment;
    }

    /// <summary>The keyring store when secret-tool is installed and a keyring answers; else memory.</summary>
    /// <param name="toolName">the tool, by name (looked up on PATH) or by path</param>
    /// <param name="busAddress">the session bus; the environment's when not given</param>
    /// <param name="environment">variables the tool runs with besides the app's own</param>
    public static ICredentialStore Create(ILogger log, string toolName = "secret-tool", string? busAddress = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var tool = Programs.Find(toolName);
        busAddress ??= environment?.GetValueOrDefault("DBUS_SESSION_BUS_ADDRESS") ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (tool != null && !string.IsNullOrEmpty(busAddress))
        {
            var store = new SecretToolCredentialStore(tool, log, environment);
            // A lookup of a key that is not there exits 1; a missing keyring fails with a message.
            var probe = store.Run(["lookup", "service", Service, "key", "probe"], null);
            if (probe is { Code: 0 or 1, Error: "" }) return store;
            log.Warn("credentials: no keyring answers (" + probe?.Error.Trim() + "); sign-in is kept for this run only");
        }
        else
        {
            log.Info("credentials: no desktop keyring (secret-tool); sign-in is kept for this run only");
        }
        return new MemoryCredentialStore();
    }

    public string? Get(string key)
    {
        var r = Run(["lookup", "service", Service, "key", key], null);
        return r is { Code: 0 } ? r.Output : null;
    }

    public void Set(string key, string value)
    {
        var r = Run(["store", "--label", "Companion " + key, "service", Service, "key", key], value ?? "");
        if (r is not { Code: 0 }) log.Error($"credentials: could not keep '{key}' in the keyring: {r?.Error.Trim()}");
    }

    public void Delete(string key)
    {
        var r = Run(["clear", "service", Service, "key", key], null);
        if (r is not { Code: 0 or 1 }) log.Warn($"credentials: could not remove '{key}' from the keyring: {r?.Error.Trim()}");
    }

    private sealed record Result(int Code, string Output, string Error);

    private Result? Run(string[] args, string? input)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            if (!p.WaitForExit(Patience))
            {
                p.Kill(entireProcessTree: true);
                return new Result(-1, "", "the keyring did not answer in time");
            }
            return new Result(p.ExitCode, output.Result, error.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return new Result(-1, "", e.Message);
        }
    }
}
