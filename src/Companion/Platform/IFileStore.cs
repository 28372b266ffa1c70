namespace Companion.Platform;

/// <summary>One flat folder of named files, written and read whole.</summary>
public interface IFileStore
{
    /// <summary>Writes the whole file; the old content stays whole if the write fails.</summary>
    /// <exception cref="InvalidFileNameException">the name has a separator, "..", or a control character</exception>
    void Save(string name, byte[] data);
    byte[]? Load(string name);
    bool Exists(string name);
    void Delete(string name);
    string FullPath(string name);
    IReadOnlyList<string> List();
}

public sealed class InvalidFileNameException(string name)
    : ArgumentException($"'{name}' is not a plain file name: it must not be empty or hold a path separator, '..' or a control character")
{
    public string FileName { get; } = name;

    public static void Check(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name.Contains("..") || name.IndexOfAny(['/', '\\']) >= 0 || name.Any(char.IsControl))
        {
            throw new InvalidFileNameException(name ?? "");
        }
    }
}
