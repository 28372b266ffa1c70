using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Companion.Server.Hosting;

/// <summary>
/// The address every address the server writes starts with: the configured public base address, or
/// else the one it listens on. Never the request's Host header, which a client can forge.
/// </summary>
public sealed class PublicAddress(ServerOptions options, IServer server)
{
    private string? resolved;

    /// <summary>Base address without a trailing slash, e.g. https://companion.example.org.</summary>
    public string BaseUrl => resolved ??= Resolve();

    /// <summary>The configured address (checked at start by <see cref="ServerOptionsValidator"/>), or null when none is set.</summary>
    public static string? Configured(ServerOptions options) => TryConfigured(options, out var v)
        ? v
        : throw new InvalidOperationException($"Companion:PublicBaseUrl \"{options.PublicBaseUrl}\" is not an http or https address.");

    /// <summary>False when an address is set that is not an absolute http or https address.</summary>
    public static bool TryConfigured(ServerOptions options, out string? address)
    {
        address = null;
        var v = options.PublicBaseUrl.Trim();
        if (v.Length == 0) return true;
        if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.Query.Length > 0 || u.Fragment.Length > 0)
            return false;
        address = v.TrimEnd('/');
        return true;
    }

    private string Resolve()
    {
        if (Configured(options) is { } configured) return configured;
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault() ?? ServerApp.DefaultUrl;
        // A wildcard listener has no address of its own to give out: loopback is the one that surely answers.
        var u = new UriBuilder(first.Replace("://+", "://127.0.0.1", StringComparison.Ordinal).Replace("://*", "://127.0.0.1", StringComparison.Ordinal));
        if (u.Host is "0.0.0.0" or "[::]" or "::") u.Host = "127.0.0.1";
        return u.Uri.GetLeftPart(UriPartial.Authority);
    }
}
