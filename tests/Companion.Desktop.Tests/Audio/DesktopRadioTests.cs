using Companion.Desktop.Audio;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Server;

namespace Companion.Desktop.Tests.Audio;

public class DesktopRadioTests
{
    [Fact]
    public async Task The_windows_services_play_a_station_of_the_embedded_server_through_the_apps_mixer()
    {
        var dir = Directory.CreateTempSubdirectory("desktop-radio-").FullName;
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(dir, "server"));
        var desktop = DesktopServices.Create(new DesktopOptions(), Path.Combine(dir, "data"));
        try
        {
            await PlaysThroughTheMixer(desktop, server);
        }
        finally
        {
            desktop.Dispose();
            await server.StopAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task PlaysThroughTheMixer(DesktopServices desktop, EmbeddedServer server)
    {
        var radio = Assert.IsType<RadioStreamPlayer>(desktop.Services.Radio);

        radio.Play(server.BaseUrl + "/radio/r3");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!(radio.IsPlaying && radio.Voice!.BufferedSeconds > 0.5) && DateTime.UtcNow < until) await Task.Delay(10);

        Assert.True(radio.IsPlaying, "the station did not start");
        var mixer = ((ManagedAudio)desktop.Services.Audio).Mixer;
        var buffer = new float[8192 * 2];
        mixer.Mix(buffer, 8192, 44100, 2);
        Assert.True(buffer.Max(Math.Abs) > 0.02f, "the station is silent in the mix");
        radio.Stop();
        Assert.False(radio.IsPlaying);
    }

    [Fact]
    public void Another_audio_service_gets_no_radio()
    {
        Assert.Same(NoDevices.Instance, DesktopRadio.Create(new Companion.Testing.FakeAudio()));
    }
}
