using System.Net;
using Companion.Platform;
using Companion.Platform.Audio;

namespace Companion.Desktop.Audio;

/// <summary>The window's internet radio: live MP3 streams over HTTP into the app's mixer.</summary>
public static class DesktopRadio
{
    // A stream is read for as long as it plays: no overall timeout, only one for connecting.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A radio on <paramref name="audio"/>'s mixer; none when the audio service is not the managed one.</summary>
    public static IRadioStreamPlayer Create(IAudio audio, ILog? log = null) =>
        audio is ManagedAudio managed
            ? new RadioStreamPlayer(managed.Mixer, (url, ct) => Http.GetStreamAsync(url, ct), log)
            : NoDevices.Instance;
}
