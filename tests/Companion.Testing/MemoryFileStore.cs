/*
 * Keeps files as byte arrays in a dictionary that is also its own lock. Names are checked before
 * the dictionary is touched, and bytes are copied on the way in and out, so a caller's later edits
 * don't reach the stored file.
 */
using Companion.Platform;

namespace Companion.Testing;

/// <summary>Files in memory; safe to use from several threads, as the folder store is (photos are written beside the loop).</summary>
public sealed class MemoryFileStore : IFileStore
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public void Save(string name, byte[] data)
    {
        InvalidFileNameException.Check(name);
        var copy = (byte[])data.Clone();
        lock (files) files[name] = copy;
    }

    public byte[]? Load(string name)
    {
        InvalidFileNameException.Check(name);
        byte[]? d;
        lock (files)
        {
            if (!files.TryGetValue(name, out d)) return null;
        }
        // Copying after the lock is released works because a stored array is not written to again;
        // Save puts a new one in its place.
        return (byte[])d.Clone();
    }

    public bool Exists(string name)
    {
        // A refused name is simply absent here, while the other methods throw.
        if (!IsValid(name)) return false;
        lock (files) return files.ContainsKey(name);
    }

    public void Delete(string name)
    {
        InvalidFileNameException.Check(name);
        lock (files) files.Remove(name);
    }

    public string FullPath(string name)
    {
        InvalidFileNameException.Check(name);
        return "/memory/" + name;
    }

    public IReadOnlyList<string> List()
    {
        // ToList runs inside the lock, so the caller gets a snapshot that later saves don't
        // disturb.
        lock (files) return files.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    private static bool IsValid(string name)
    {
        try { InvalidFileNameException.Check(name); return true; }
        catch (InvalidFileNameException) { return false; }
    }
}
