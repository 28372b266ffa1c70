using Companion.Platform;

namespace Companion.Desktop.Services;

/// <summary>
/// The app's flat file store, with the pictures it can fetch again (the account's avatar, the
/// language's flag) kept in the user's cache folder instead of among the user's own files.
/// </summary>
public sealed class CachedFileStore(IFileStore data, IFileStore cache) : IFileStore
{
    /// <summary>Files that are copies of something on the server.</summary>
    public static readonly IReadOnlySet<string> CacheNames = new HashSet<string>(StringComparer.Ordinal) { "avatar", "lang_icon" };

    /// <summary>Files made from the user's own (the photo library's thumbnails), made again when missing.</summary>
    public static readonly IReadOnlyList<string> CachePrefixes = [Companion.Camera.Zorvik_camera.ThumbFile];

    private static bool Cached(string name) => CacheNames.Contains(name) || CachePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

    private IFileStore For(string name) => Cached(name) ? cache : data;

    public void Save(string name, byte[] data) => For(name).Save(name, data);

    public byte[]? Load(string name) => For(name).Load(name);

    public bool Exists(string name) => For(name).Exists(name);

    public void Delete(string name) => For(name).Delete(name);

    public string FullPath(string name) => For(name).FullPath(name);

    public IReadOnlyList<string> List() => data.List().Concat(cache.List().Where(Cached)).ToList();

    /// <summary>Moves copies an older build kept among the user's files into the cache.</summary>
    public static void MoveOldCopies(IFileStore data, IFileStore cache)
    {
        foreach (var name in CacheNames)
        {
            if (!data.Exists(name)) continue;
            if (!cache.Exists(name) && data.Load(name) is { } bytes) cache.Save(name, bytes);
            data.Delete(name);
        }
    }

    /// <summary>$XDG_CACHE_HOME/companion, else ~/.cache/companion; a data folder given on the command line keeps its cache inside it.</summary>
    public static string CacheDir(DesktopOptions options, string dataDir)
    {
        if (!string.IsNullOrEmpty(options.DataDir)) return Path.Combine(dataDir, "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "companion");
    }
}
