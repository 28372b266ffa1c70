using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// One flat folder of files. A save writes a temporary file in a sub-folder on the same disk,
/// syncs it, renames it over the old one and syncs the folder, so a reader sees the old file or
/// the new one, whole, and the new one stays after a power cut.
/// </summary>
public sealed class FolderFileStore : IFileStore
{
    private const string PartialFolder = ".partial";

    private readonly ILogger? log;

    public FolderFileStore(string folder, ILogger? log = null)
    {
        Folder = Path.GetFullPath(folder);
        this.log = log;
        Directory.CreateDirectory(Folder);
        CleanPartials();
    }

    public string Folder { get; }

    /// <summary>For tests: runs after the temporary file is written, before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public void Save(string name, byte[] data)
    {
        InvalidFileNameException.Check(name);
        ArgumentNullException.ThrowIfNull(data);
        var partials = Path.Combine(Folder, PartialFolder);
        Directory.CreateDirectory(partials);
        var temp = Path.Combine(partials, name + "." + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FullPath(name), overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Flush(Folder);
    }

    public byte[]? Load(string name)
    {
        var path = FullPath(name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public bool Exists(string name)
    {
        try
        {
            return File.Exists(FullPath(name));
        }
        catch (InvalidFileNameException)
        {
            return false;
        }
    }

    public void Delete(string name)
    {
        var path = FullPath(name);
        if (File.Exists(path)) File.Delete(path);
    }

    public string FullPath(string name)
    {
        InvalidFileNameException.Check(name);
        return Path.Combine(Folder, name);
    }

    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder)
            .Select(p => Path.GetFileName(p))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Temporary files left by a write that was cut off are never whole: drop them.</summary>
    private void CleanPartials()
    {
        var partials = Path.Combine(Folder, PartialFolder);
        if (!Directory.Exists(partials)) return;
        foreach (var f in Directory.EnumerateFiles(partials)) TryDelete(f);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"files: could not remove {path}: {e.Message}");
        }
    }
}
