/*
 * Simulates a radio player as plain state: Play logs the address and clears the byte count and
 * error of the previous run, while a test sets later progress or failure by hand.
 */
using Companion.Platform;

namespace Companion.Testing;

/// <summary>A radio whose received total and failure the test sets; it records what it was told.</summary>
public sealed class FakeRadio : IRadioStreamPlayer
{
    public List<string> Played { get; } = new();
    public int Stops { get; private set; }
    public bool IsPlaying { get; set; }
    public string CurrentStation { get; private set; } = "";
    public string StationName { get; set; } = "";
    public long BytesReceived { get; set; }
    public float RestartDelay { get; set; }
    public float Volume { get; set; } = 1f;
    public string Error { get; set; } = "";

    public void Play(string url)
    {
        Played.Add(url);
        CurrentStation = url;
        IsPlaying = true;
        BytesReceived = 0;
        Error = "";
    }

    public void Stop()
    {
        Stops++;
        IsPlaying = false;
    }

    /// <summary>
    /// Only ends playback: the delay is not stored, Stops does not rise and nothing starts again by
    /// itself.
    /// </summary>
    public void Restart(float delaySeconds) => IsPlaying = false;
}
