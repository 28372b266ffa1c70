namespace Companion.Platform;

/// <summary>A component's reference to another that the composition root never set.</summary>
public sealed class MissingLinkException(string link)
    : InvalidOperationException($"missing link {link}: CompanionScene.Build wires it")
{
    /// <summary>"Owner.member", e.g. "App.zorvik".</summary>
    public string Link { get; } = link;
}

/// <summary>
/// The references components hold to each other: set once by the composition root
/// (CompanionScene.Build), then read as non-null; reading one that was never set throws.
/// </summary>
public static class Links
{
    public static T Need<T>(T? value, string link) where T : class => value ?? throw new MissingLinkException(link);
}
