namespace Companion.Platform;

/// <summary>
/// A persistent map from keys to an int, a float or a string. Each key holds one type; a read
/// of another type, or of a missing key, gives the default. Every write is durable when it returns.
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

    /// <summary>Applies every write of <paramref name="writes"/> at once: all of them land or none.</summary>
    void Batch(Action<IPreferenceWriter> writes);

    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The writes of one batch.</summary>
public interface IPreferenceWriter
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}
