using System.Net;
using Companion.Platform;
using Companion.Platform.Audio;
using Microsoft.Extensions.Logging;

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
    public static IRadioStreamPlayer Create(IAudio audio, ILogger? log = null) =>
        audio is ManagedAudio managed
            ? new RadioStreamPlayer(managed.Mixer, OpenAsync, log)
            : NoDevices.Instance;

    /// <summary>
    /// GETs the station and hands over the body as it arrives. Only web addresses are asked for,
    /// and an answer that says it is a page or text is refused before any of it is read.
    /// </summary>
    public static async Task<Stream> OpenAsync(string url, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new RadioRefusedException("the address is not a web address");
        var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        try
        {
            response.EnsureSuccessStatusCode();
            var type = response.Content.Headers.ContentType?.MediaType ?? "";
            if (type.StartsWith("text/", StringComparison.OrdinalIgnoreCase) || type.Contains("html", StringComparison.OrdinalIgnoreCase) || type.Contains("json", StringComparison.OrdinalIgnoreCase))
                throw new RadioRefusedException("the address answers with " + type + ", not radio audio");
            return await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }
}
