/*
 * Forwards each wait to the main loop current at the time of the call, throwing at once when there
 * is none.
 */
namespace Companion.Platform;

/// <summary>Waits on the current loop's clock, so tests step time exactly.</summary>
public static class Frames
{
    public static Task Next(CancellationToken ct = default) => Loop().WaitFrames(1, ct);

    /// <summary>
    /// Zero or a negative count still waits one frame.
    /// </summary>
    public static Task Count(int frames, CancellationToken ct = default) => Loop().WaitFrames(Math.Max(1, frames), ct);

    public static Task Seconds(double seconds, CancellationToken ct = default) => Loop().WaitSeconds(seconds, ct);

    private static MainLoop Loop() => MainLoop.Current ?? throw new InvalidOperationException("Frames can only be awaited on the main loop.");
}
