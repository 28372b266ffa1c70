/*
 * Keeps files in a dictionary with case-sensitive names, checking each name before use, so tests
 * touch no disk.
 */
using Companion.Platform;

namespace Companion.Testing;

public sealed class MemoryFileStore : IFileStore
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public void Save(string name, byte[] data)
    {
        InvalidFileNameException.Check(name);
        // Copied here and again in Load, so changing an array afterwards cannot alter the stored
        // file.
        files[name] = (byte[])data.Clone();
    }

    public byte[]? Load(string name)
    {
        InvalidFileNameException.Check(name);
        return files.TryGetValue(name, out var d) ? (byte[])d.Clone() : null;
    }

    /// <summary>
    /// A bad name gives false here, where the other methods let the exception through.
    /// </summary>
    public bool Exists(string name) => IsValid(name) && files.ContainsKey(name);

    public void Delete(string name)
    {
        InvalidFileNameException.Check(name);
        files.Remove(name);
    }

    public string FullPath(string name)
    {
        InvalidFileNameException.Check(name);
        return "/memory/" + name;
    }

    /// <summary>
    /// Sorted by ordinal value, so the order does not depend on when files were saved.
    /// </summary>
    public IReadOnlyList<string> List() => files.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    private static bool IsValid(string name)
    {
        try { InvalidFileNameException.Check(name); return true; }
        catch (InvalidFileNameException) { return false; }
    }
}
