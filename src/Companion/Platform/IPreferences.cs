namespace Companion.Platform;

/// <summary>
/// A persistent map from keys to an int, a float or a string. Each key holds one type; a read
/// of another type, or of a missing key, gives the default. Every write is durable when it returns;
/// one that cannot be made (a full disk, a file that cannot be written) changes nothing, neither
/// on disk nor in what the reads give, and raises <see cref="WriteFailed"/>.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Applies every write of <paramref name="writes"/> at once: all of them land (true) or none (false).</summary>
    bool Batch(Action<IPreferenceWriter> writes);

    /// <summary>Raised after a write that could not be made, with why; on the thread that wrote.</summary>
    event Action<string>? WriteFailed;

    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Every text value whose key starts with <paramref name="prefix"/>, read in one pass: a store that
    /// keeps some keys on disk only reads them all at once instead of one query a key.
    /// </summary>
    IEnumerable<KeyValuePair<string, string>> StringsStartingWith(string prefix)
    {
        foreach (var k in Keys.ToArray())
        {
            if (k.StartsWith(prefix, StringComparison.Ordinal) && GetString(k, null!) is { } v) yield return new(k, v);
        }
    }

    /// <summary>The keys starting with <paramref name="prefix"/> whose text value is exactly <paramref name="value"/>.</summary>
    IEnumerable<string> KeysWithString(string prefix, string value) =>
        StringsStartingWith(prefix).Where(kv => kv.Value == value).Select(kv => kv.Key);

    /// <summary>Every text value that contains <paramref name="text"/>, with its key: a store with keys on disk searches them there.</summary>
    IEnumerable<KeyValuePair<string, string>> StringsContaining(string text) =>
        StringsStartingWith("").Where(kv => kv.Value.Contains(text, StringComparison.Ordinal));
}

/// <summary>The writes of one batch.</summary>
public interface IPreferenceWriter
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}
