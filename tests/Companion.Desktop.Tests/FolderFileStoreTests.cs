/*
 * Exercises the file store on a real temporary folder, checking both what its methods return and
 * what is left on disk. Files lie directly in the store's folder, while unfinished writes belong
 * in its .partial subfolder. The tests cover overwriting and deleting, a write that fails before
 * the replace step, leftovers from an earlier run, and which names are accepted. Each test works
 * in a fresh temporary folder that Dispose removes.
 */
using Companion.Desktop.Services;
using Companion.Platform;

namespace Companion.Desktop.Tests;

public sealed class FolderFileStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Saves_loads_lists_and_deletes_whole_files()
    {
        var store = new FolderFileStore(dir["files"]);
        var photo = new byte[300_000];
        new Random(5).NextBytes(photo);
        store.Save("photo_1.jpg", photo);
        store.Save("avatar.png", [1, 2, 3]);
        // The second save is shorter than the first, so loading exactly [4, 5] shows that no old
        // byte survives at the end.
        store.Save("avatar.png", [4, 5]);

        Assert.Equal(photo, store.Load("photo_1.jpg"));
        Assert.Equal([4, 5], store.Load("avatar.png"));
        // The photo was saved first but is listed second, so the list is in name order here, not
        // in order of saving.
        Assert.Equal(["avatar.png", "photo_1.jpg"], store.List());
        Assert.True(store.Exists("avatar.png"));
        Assert.Equal(Path.Combine(dir["files"], "avatar.png"), store.FullPath("avatar.png"));

        store.Delete("avatar.png");
        // Deleting a name that does not exist must pass without an exception.
        store.Delete("never-there.png");
        Assert.False(store.Exists("avatar.png"));
        Assert.Null(store.Load("avatar.png"));
        // A second store on the same folder sees the same files, so the listing does not depend on
        // the first object's memory.
        Assert.Equal(["photo_1.jpg"], new FolderFileStore(dir["files"]).List());
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_whole()
    {
        var store = new FolderFileStore(dir["files"]);
        var old = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        store.Save("music_avatar3", old);

        // The hook throws just before the new content would take the old file's place, and Save
        // must let that exception through.
        store.BeforeReplace = _ => throw new IOException("disk full");
        Assert.Throws<IOException>(() => store.Save("music_avatar3", new byte[] { 9, 9, 9 }));

        Assert.Equal(old, File.ReadAllBytes(Path.Combine(dir["files"], "music_avatar3")));
        Assert.Equal(["music_avatar3"], store.List());
        // EnumerateFiles throws for a missing folder, so .partial must still exist here, and be
        // empty.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(dir["files"], ".partial")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_never_listed_and_is_cleared_at_start()
    {
        var files = dir["files"];
        Directory.CreateDirectory(Path.Combine(files, ".partial"));
        // The leftover is planted before the store is created, since creating the store is what
        // should clear it.
        File.WriteAllBytes(Path.Combine(files, ".partial", "photo.png.0123"), [1]);
        var store = new FolderFileStore(files);
        Assert.Empty(store.List());
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(files, ".partial")));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape.txt")]
    [InlineData("a/b.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.txt")]
    [InlineData("x..y")]
    [InlineData("bad\nname")]
    [InlineData("nul\0name")]
    [InlineData("tab\tname")]
    public void Names_that_are_not_plain_are_refused_and_nothing_is_written(string name)
    {
        var files = dir["files"];
        var store = new FolderFileStore(files);
        var e = Assert.Throws<InvalidFileNameException>(() => store.Save(name, [1, 2, 3]));
        Assert.Equal(name, e.FileName);
        Assert.Throws<InvalidFileNameException>(() => store.Load(name));
        Assert.Throws<InvalidFileNameException>(() => store.Delete(name));
        // Exists answers false for a refused name, where Save, Load and Delete throw.
        Assert.False(store.Exists(name));
        // A name such as ../escape.txt would land beside the files folder, so its parent may hold
        // nothing else. The next check allows subfolders but no file at any depth.
        Assert.Equal([files], Directory.EnumerateFileSystemEntries(dir.Path));
        Assert.Empty(Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A leading dot is allowed, although the names "." and ".." and any tested name containing
    /// ".." are refused.
    /// </summary>
    [Theory]
    [InlineData("photo.png")]
    [InlineData(".hidden")]
    [InlineData("Tên bài hát.mp3")]
    [InlineData("with space and 'quote'")]
    public void Plain_names_are_kept_exactly(string name)
    {
        var store = new FolderFileStore(dir["files"]);
        store.Save(name, [7]);
        Assert.Equal([name], store.List());
        Assert.Equal([7], store.Load(name));
    }
}
