/*
 * Runs the SQLite preferences and the folder file store on a tiny file system that is really out
 * of room. Each test first stores good data, then calls Fill to use up the space, then attempts a
 * write that cannot fit, and finally checks that the failure is reported and the earlier data is
 * still complete. The constructor mounts the file system and Dispose detaches it; where the user
 * is not root, nothing is mounted and the tests return early.
 */
using System.Diagnostics;
using Companion.Commands;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests.Files;

/// <summary>
/// The real stores on a real full file system: a 4 MB tmpfs mounted for the test (the suite runs
/// as root in CI; elsewhere the app tests' simulated write failures stand in, FullDiskTests).
/// </summary>
public sealed class FullDiskStoreTests : IDisposable
{
    private readonly string mount = Directory.CreateTempSubdirectory("companion-full-").FullName;
    /// <summary>
    /// True only when the mount command succeeded; it decides both whether the tests do their work
    /// and whether Dispose has something to unmount.
    /// </summary>
    private readonly bool mounted;

    public FullDiskStoreTests()
    {
        // The && stops at the user check, so mount is not even started for anyone but root.
        mounted = Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount) == 0;
    }

    public void Dispose()
    {
        // Comes before the delete, since a mount point cannot be removed. The -l option detaches
        // it even if a file there is still open.
        if (mounted) Run("umount", "-l", mount);
        try
        {
            Directory.Delete(mount, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, 0 meaning success. Arguments go through
    /// ArgumentList, so a path with spaces needs no quoting.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    // Takes what room is left, so the next write finds the disk full.
    private void Fill()
    {
        // The loop ends only through the IOException of a full disk, so call this only when
        // mounted is true; elsewhere it would fill the machine's temporary folder. The filler file
        // stays, which keeps the disk full for the rest of the test.
        using var f = new FileStream(Path.Combine(mount, "filler"), FileMode.Create);
        var block = new byte[64 * 1024];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
    }

    private static CommandRecord Cm(int i) => new("keyword " + i, "the reply to keyword " + i, "1", "2", "0", "", "", "0");

    [Fact]
    public void An_import_on_a_full_disk_keeps_the_stored_commands_says_so_and_the_list_shows_them()
    {
        // Root must get the mount, otherwise the test fails here; for other users the next line
        // ends it as passed.
        Assert.True(mounted || Environment.UserName != "root", "root could not mount a tmpfs");
        if (!mounted) return;
        var log = new RecordingLog();
        var db = Path.Combine(mount, "preferences.db");
        var prefs = new SqlitePreferences(db, log);
        var rig = new AppRig(new() { Prefs = prefs }).Start();
        var store = rig.World.app.command_storage;
        Assert.True(store.replace_all_cm(Enumerable.Range(0, 3000).Select(Cm).ToList()));
        Fill();

        // Written to the normal temporary folder, because the mounted one has no room left.
        var file = Path.Combine(Path.GetTempPath(), "companion-import-" + Guid.NewGuid().ToString("N") + ".json");
        var list = Json.NewArray();
        // Numbers from 100,000 up do not overlap the stored 0 to 2999, so an imported command
        // among the old ones would be recognised.
        for (int i = 0; i < 20_000; i++) list.Add(Json.From(Cm(100_000 + i).ToJson()));
        File.WriteAllText(file, list.ToJson());
        try
        {
            Assert.False(store.Import(file, 60));
        }
        finally
        {
            File.Delete(file);
        }
        Assert.True(log.Contains("write failed"), string.Join("\n", log.Lines));
        // The running store must also hold the old list, not only the file: its count and its last
        // command are those from before the import.
        Assert.Equal(3000, store.length);
        Assert.Equal("keyword 2999", store.get_cm(2999).keyword);
        Assert.StartsWith("The commands could not be saved on this computer", rig.World.zorvik.msg_txt.Text, StringComparison.Ordinal);

        // What is on disk is the old list, whole.
        prefs.Dispose();
        using var again = new SqlitePreferences(db, new RecordingLog());
        Assert.Null(again.MovedAside);
        Assert.Equal(3000, again.GetInt("cm_length"));
        Assert.Equal("keyword 0", again.GetString(Command_storage.key(0, 0)));
        // The first and last slots together with the count show that the list was cut at neither
        // end.
        Assert.Equal("keyword 2999", again.GetString(Command_storage.key(0, 2999)));
    }

    [Fact]
    public void A_file_saved_on_a_full_disk_fails_whole_and_leaves_the_old_one()
    {
        Assert.True(mounted || Environment.UserName != "root", "root could not mount a tmpfs");
        if (!mounted) return;
        var files = new FolderFileStore(Path.Combine(mount, "files"));
        files.Save("img_photo_0", [1, 2, 3]);
        Fill();
        // One MiB is a quarter of the whole file system, far beyond anything left after Fill.
        Assert.ThrowsAny<IOException>(() => files.Save("img_photo_0", new byte[1024 * 1024]));
        Assert.Equal([1, 2, 3], files.Load("img_photo_0"));
        // The listing must hold the old name alone, so a half-written file under another name
        // would show up here.
        Assert.Equal(["img_photo_0"], files.List());
    }
}
