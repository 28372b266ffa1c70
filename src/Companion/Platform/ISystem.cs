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
    void Quit();
    bool KeepAwake { get; set; }
    string Clipboard { get; set; }
}
