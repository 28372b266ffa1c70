using System.Collections.Concurrent;

namespace Companion.Server.Functions;

/// <summary>Counts sign-in attempts per client address and failures per user name in a sliding window.</summary>
public sealed class LoginLimiter(ServerOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> byAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> failuresByUser = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Records an attempt from <paramref name="address"/>; false when this one is over a limit.</summary>
    public bool TryBegin(string address, string userName)
    {
        var now = clock.GetUtcNow();
        var window = TimeSpan.FromSeconds(options.LoginWindowSeconds);
        var a = byAddress.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (a)
        {
            Trim(a, now - window);
            if (a.Count >= options.LoginAttemptsPerAddress) return false;
            a.Enqueue(now);
        }
        if (failuresByUser.TryGetValue(userName, out var f))
        {
            lock (f)
            {
                Trim(f, now - window);
                if (f.Count >= options.LoginFailuresPerUser) return false;
            }
        }
        return true;
    }

    public void Failed(string userName)
    {
        var f = failuresByUser.GetOrAdd(userName, _ => new Queue<DateTimeOffset>());
        lock (f) f.Enqueue(clock.GetUtcNow());
    }

    public void Succeeded(string userName) => failuresByUser.TryRemove(userName, out _);

    private static void Trim(Queue<DateTimeOffset> q, DateTimeOffset oldest)
    {
        while (q.Count > 0 && q.Peek() < oldest) q.Dequeue();
    }
}
