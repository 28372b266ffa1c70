using Companion.Platform;

namespace Companion.Testing;

/// <summary>The link the app opens with, and links handed to it while it runs (call <see cref="Open"/> on the loop).</summary>
public sealed class FakeDeepLinks(string? startUrl = null) : IDeepLinks
{
    public string? StartUrl { get; } = startUrl;

    public event Action<string>? Activated;

    public void Open(string url) => Activated?.Invoke(url);
}
