using Companion.Platform;

namespace Companion.Testing;

/// <summary>Preferences kept in memory, typed per key as the real store.</summary>
public sealed class MemoryPreferences : IPreferences, IPreferenceWriter
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    /// <summary>While set, every write fails with this reason and changes nothing, as on a full disk.</summary>
    public string? FailWrites { get; set; }

    public event Action<string>? WriteFailed;
    public int Batches { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) { if (Writable()) { values[key] = value; Writes++; } }
    public void SetFloat(string key, float value) { if (Writable()) { values[key] = value; Writes++; } }
    public void SetString(string key, string value) { if (Writable()) { values[key] = value ?? ""; Writes++; } }
    public void DeleteKey(string key) { if (Writable()) { values.Remove(key); Writes++; } }
    public void DeleteAll() { if (Writable()) { values.Clear(); Writes++; } }

    public bool Batch(Action<IPreferenceWriter> writes)
    {
        // Stage on a copy so a throwing batch changes nothing, as the real store does.
        var copy = new MemoryPreferences();
        foreach (var kv in values) copy.values[kv.Key] = kv.Value;
        writes(copy);
        if (!Writable()) return false;
        values.Clear();
        foreach (var kv in copy.values) values[kv.Key] = kv.Value;
        Batches++;
        return true;
    }

    private bool Writable()
    {
        if (FailWrites == null) return true;
        WriteFailed?.Invoke(FailWrites);
        return false;
    }
}
