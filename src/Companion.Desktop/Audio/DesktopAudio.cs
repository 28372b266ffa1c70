using Companion.Platform;
using Companion.Platform.Audio;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Audio;

/// <summary>The window's audio service: the managed mixer on the sound device, or silent when there is none.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens the device unless <paramref name="silent"/>; dispose the result at exit to close it.
    /// Call its <see cref="IAudio.Update"/> once a frame.
    /// </summary>
    public static ManagedAudio Create(ILogger? log = null, bool silent = false) =>
        new(silent ? null : RaylibAudioOutput.TryOpen(log));
}
