namespace Companion.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device: identity, language, network, clock, randomness, links and quitting.</summary>
public interface ISystem
{
    string PackageId { get; }
    string DeviceId { get; }

    /// <summary>The system language as its English name ("Vietnamese", "ChineseSimplified", ... "Unknown").</summary>
    string SystemLanguage { get; }
    NetworkReachability Reachability { get; }
    DateTime Now { get; }
    System.Globalization.CultureInfo Culture { get; }

    /// <summary>A uniform integer in [min, max).</summary>
    int RandomRange(int min, int max);
    float RandomValue();

    /// <summary>Opens an address with the desktop's handler; false when none took it.</summary>
    bool OpenUrl(string url);

    /// <summary>
    /// Opens an address and completes once the handler has had its say: false also when a handler
    /// started but failed soon after (seen only in its exit code).
    /// </summary>
    Task<bool> OpenUrlAsync(string url) => Task.FromResult(OpenUrl(url));
    void Quit();
    bool KeepAwake { get; set; }
    string Clipboard { get; set; }
}
