/*
 * Compares the folder paths in docs/architecture.md with the directories on disk, once in each
 * direction. MappedPaths reads the table cells; one test checks that each path named there exists,
 * the other that the app's own folders are named. Both resolve paths against Root, so they look at
 * the source tree and not at the build output.
 */
using System.Text.RegularExpressions;

namespace Companion.Tests.Spine;

/// <summary>docs/architecture.md names the folders as they are: none missing, none left out.</summary>
public partial class ArchitectureMapTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries; Parent is null above the drive root, which
        // ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Companion.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Companion.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The paths in the first column of the page's tables.</summary>
    private static List<string> MappedPaths()
    {
        var page = File.ReadAllLines(Path.Combine(Root, "docs", "architecture.md"));
        // A trailing slash is cut because GetRelativePath gives none, and the second test compares
        // the strings exactly.
        return page.Select(l => FirstCell().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value.TrimEnd('/')).ToList();
    }

    [GeneratedRegex(@"^\| `([\w./-]+)` \|")]
    private static partial Regex FirstCell();

    [Fact]
    public void Every_folder_the_map_names_is_in_the_tree()
    {
        var paths = MappedPaths();
        // Assert.All passes on an empty list, so one known path proves that the pattern still
        // matches the page.
        Assert.Contains("src/Companion/Scenes", paths);
        Assert.All(paths, p => Assert.True(Directory.Exists(Path.Combine(Root, p)), $"docs/architecture.md names {p}, which is not in the tree"));
    }

    [Fact]
    public void Every_folder_of_the_app_is_on_the_map()
    {
        var paths = MappedPaths().ToHashSet(StringComparer.Ordinal);
        var app = Path.Combine(Root, "src", "Companion");
        // Only direct children of the app and of Platform must be listed; deeper folders are not
        // looked at.
        var folders = Directory.GetDirectories(app).Concat(Directory.GetDirectories(Path.Combine(app, "Platform")))
            .Where(d => Path.GetFileName(d) is not ("bin" or "obj"))
            .Select(d => Path.GetRelativePath(Root, d).Replace('\\', '/'));
        Assert.All(folders, f => Assert.True(paths.Contains(f), $"{f} is not on docs/architecture.md"));
    }
}
