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
        // Staged first, as the real store does: a throwing batch changes nothing, and nothing is
        // copied (a hundred thousand taught commands made every write copy them all).
        var staged = new Staged();
        writes(staged);
        if (!Writable()) return false;
        foreach (var op in staged.Ops) op(values);
        Batches++;
        return true;
    }

    private sealed class Staged : IPreferenceWriter
    {
        public readonly List<Action<Dictionary<string, object>>> Ops = new();

        public void SetInt(string key, int value) => Add(key, v => v[key] = value);
        public void SetFloat(string key, float value) => Add(key, v => v[key] = value);
        public void SetString(string key, string value) => Add(key, v => v[key] = value ?? "");
        public void DeleteKey(string key) => Add(key, v => v.Remove(key));

        private void Add(string key, Action<Dictionary<string, object>> op)
        {
            // A bad key fails the batch while it is staged, before anything is applied.
            ArgumentNullException.ThrowIfNull(key);
            Ops.Add(op);
        }
    }

    private bool Writable()
    {
        if (FailWrites == null) return true;
        WriteFailed?.Invoke(FailWrites);
        return false;
    }
}
