/*
 * Stands in for the platform in tests. Identity, clock, culture and network state are plain values
 * the test sets, while opening a link or quitting is only recorded.
 */
using System.Globalization;
using Companion.Platform;

namespace Companion.Testing;

public sealed class FakeSystem : ISystem
{
    /// <summary>
    /// The fixed seed repeats the same numbers for the same order of calls; RandomRange and
    /// RandomValue draw from it together, so an extra call to one shifts the other.
    /// </summary>
    private readonly Random random = new(1234);

    public string PackageId { get; set; } = "com.companion.app";
    public string DeviceId { get; set; } = "test-device-0001";
    public string SystemLanguage { get; set; } = "English";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public DateTime Now { get; set; } = new(2026, 12, 23, 9, 30, 0);
    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public List<string> Opened { get; } = new();
    public bool CanOpen { get; set; } = true;
    public int QuitCalls { get; private set; }
    public bool KeepAwake { get; set; }
    public string Clipboard { get; set; } = "";

    /// <summary>Values RandomRange returns first, in order; then a seeded generator.</summary>
    public Queue<int> NextRandom { get; } = new();

    /// <summary>
    /// A queued value is returned unchecked against the range. Otherwise max is exclusive: (0, 3)
    /// gives 0, 1 or 2, and (5, 2) gives 5, where Random.Next would throw.
    /// </summary>
    public int RandomRange(int min, int max) => NextRandom.Count > 0 ? NextRandom.Dequeue() : max <= min ? min : random.Next(min, max);

    public float RandomValue() => (float)random.NextDouble();

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return CanOpen;
    }

    /// <summary>Set: the handler answers late, as an opener does by its exit code; the test completes it.</summary>
    public TaskCompletionSource<bool>? LateAnswer { get; set; }

    public Task<bool> OpenUrlAsync(string url)
    {
        // With LateAnswer set, the link is recorded at once but CanOpen plays no part in the
        // answer.
        if (LateAnswer == null) return Task.FromResult(OpenUrl(url));
        Opened.Add(url);
        return LateAnswer.Task;
    }

    public void Quit() => QuitCalls++;
}
