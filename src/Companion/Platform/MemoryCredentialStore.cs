namespace Companion.Platform;

/// <summary>Credentials kept for this run only.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new();

    public bool Remembers => false;

    public string? Get(string key) => values.GetValueOrDefault(key);

    public void Set(string key, string value) => values[key] = value;

    public void Delete(string key) => values.Remove(key);
}
