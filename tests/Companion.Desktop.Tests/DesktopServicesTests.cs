/*
 * Checks on the disk itself where DesktopServices puts each kind of data: preferences in a
 * database, the user's own files under files, and copies that can be had again under cache. Each
 * test gets a temporary data directory and silent audio. The first closes one set of services and
 * creates a second on the same directory, so the values it reads back must have been stored. The
 * other lays files in the old place before Create and expects the store to have moved them.
 */
using Companion.Desktop.Audio;
using Companion.Desktop.Services;
using Companion.Platform.Real;

namespace Companion.Desktop.Tests;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_real_services_keep_their_data_in_the_data_directory()
    {
        var options = DesktopOptions.Parse(["--data-dir", dir.Path, "--server", "http://127.0.0.1:9999/"]);
        string deviceId;
        // The services are disposed at the end of this block, so the path checks and the second
        // Create below see what is left on disk after closing.
        using (var desktop = DesktopServices.Create(options, options.ResolveDataDir(), DesktopAudio.Create(silent: true)))
        {
            var s = desktop.Services;
            Assert.IsType<SqlitePreferences>(s.Preferences);
            Assert.IsType<CachedFileStore>(s.Files);
            Assert.IsType<HttpClientHttp>(s.Http);
            Assert.IsType<StbImageCodec>(s.Images);
            // The address was given with a trailing slash and is expected without it.
            Assert.Equal("http://127.0.0.1:9999", s.Settings.LocalhostUrl);
            s.Preferences.SetString("lang", "vi");
            s.Files.Save("photo.png", [1]);
            // A picture the server can give again is a cache, not one of the user's files.
            s.Files.Save("avatar", [2]);
            // Exists, List and Load answer alike for cached names and the user's files; only the
            // paths checked below tell the two apart.
            Assert.True(s.Files.Exists("avatar"));
            Assert.Contains("avatar", s.Files.List());
            // So is a photo's thumbnail, made again from the photo when missing.
            s.Files.Save("img_photo_3", [3]);
            s.Files.Save("thumb_photo_3", [4]);
            Assert.Equal([4], s.Files.Load("thumb_photo_3"));
            deviceId = s.System.DeviceId;
        }
        Assert.True(File.Exists(dir["preferences.db"]));
        Assert.True(File.Exists(Path.Combine(dir["files"], "photo.png")));
        Assert.False(File.Exists(Path.Combine(dir["files"], "avatar")));
        Assert.True(File.Exists(Path.Combine(dir["cache"], "avatar")));
        Assert.True(File.Exists(Path.Combine(dir["files"], "img_photo_3")));
        Assert.False(File.Exists(Path.Combine(dir["files"], "thumb_photo_3")));
        Assert.True(File.Exists(Path.Combine(dir["cache"], "thumb_photo_3")));
        Assert.Contains("start: data in", File.ReadAllText(dir["companion.log"]));
        using var again = DesktopServices.Create(DesktopOptions.Parse(["--data-dir", dir.Path]), dir.Path, DesktopAudio.Create(silent: true));
        Assert.Equal("vi", again.Services.Preferences.GetString("lang"));
        Assert.Equal(deviceId, again.Services.System.DeviceId);
    }

    [Fact]
    public void Copies_an_older_build_kept_among_the_files_move_to_the_cache()
    {
        Directory.CreateDirectory(dir["files"]);
        File.WriteAllBytes(Path.Combine(dir["files"], "lang_icon"), [7]);
        File.WriteAllBytes(Path.Combine(dir["files"], "music1"), [8]);
        using var desktop = DesktopServices.Create(DesktopOptions.Parse(["--data-dir", dir.Path]), dir.Path, DesktopAudio.Create(silent: true));
        // Load must give the old bytes, and only after it is the old path checked, so the test
        // does not care whether the move happens in Create or at the first read.
        Assert.Equal([7], desktop.Services.Files.Load("lang_icon"));
        Assert.False(File.Exists(Path.Combine(dir["files"], "lang_icon")));
        Assert.Equal([8], desktop.Services.Files.Load("music1"));
        // Sorted because the store's own order is not part of the test; the exact match also shows
        // that a moved name is listed once.
        Assert.Equal(["lang_icon", "music1"], desktop.Services.Files.List().Order());
    }
}
