using Microsoft.Extensions.Logging;
namespace Companion.Platform;

/// <summary>
/// The count of numbered slots kept in the preferences ("cm_length", "music_length"...), read as
/// what it may be rather than what it should be: a damaged count (two billion, say) would have a
/// screen walk empty slots for minutes.
/// </summary>
public static class StoredCount
{
    /// <summary>
    /// The stored count, at least 0 and held to the slots that can exist: a slot holds at least one
    /// key, so the count is never above the number of keys; above that it is cut to the last slot
    /// that <paramref name="slotExists"/>, and the cut count is written back.
    /// </summary>
    public static int Read(IPreferences prefs, ILogger log, string key, Func<int, bool> slotExists)
    {
        int stored = Math.Max(0, prefs.GetInt(key, 0));
        // The usual case, asked without counting every key: the last slot is there.
        if (stored == 0 || slotExists(stored - 1)) return stored;
        int bound = prefs.Keys.Count;
        if (stored <= bound) return stored;
        int last = bound;
        while (last > 0 && !slotExists(last - 1)) last--;
        log.Warn($"{key} {stored} is beyond the {last} slots stored; using {last}");
        prefs.SetInt(key, last);
        return last;
    }
}
