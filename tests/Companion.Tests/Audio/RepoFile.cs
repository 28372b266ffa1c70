namespace Companion.Tests.Audio;

/// <summary>Files of the repository (fixtures, committed assets), found from the test's output folder.</summary>
static class RepoFile
{
    public static string Path(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Companion.slnx"))) dir = dir.Parent;
        if (dir == null) throw new FileNotFoundException("repository root not found from " + AppContext.BaseDirectory);
        return System.IO.Path.Combine(dir.FullName, relative);
    }

    public static byte[] Read(string relative) => File.ReadAllBytes(Path(relative));
}
