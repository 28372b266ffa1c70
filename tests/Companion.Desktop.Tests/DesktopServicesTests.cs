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
        using (var desktop = DesktopServices.Create(options, options.ResolveDataDir(), DesktopAudio.Create(silent: true)))
        {
            var s = desktop.Services;
            Assert.IsType<SqlitePreferences>(s.Preferences);
            Assert.IsType<FolderFileStore>(s.Files);
            Assert.IsType<HttpClientHttp>(s.Http);
            Assert.IsType<StbImageCodec>(s.Images);
            Assert.Equal("http://127.0.0.1:9999", s.Settings.LocalhostUrl);
            s.Preferences.SetString("lang", "vi");
            s.Files.Save("photo.png", [1]);
            deviceId = s.System.DeviceId;
        }
        Assert.True(File.Exists(dir["preferences.db"]));
        Assert.True(File.Exists(Path.Combine(dir["files"], "photo.png")));
        Assert.Contains("start: data in", File.ReadAllText(dir["companion.log"]));
        using var again = DesktopServices.Create(DesktopOptions.Parse(["--data-dir", dir.Path]), dir.Path, DesktopAudio.Create(silent: true));
        Assert.Equal("vi", again.Services.Preferences.GetString("lang"));
        Assert.Equal(deviceId, again.Services.System.DeviceId);
    }
}
