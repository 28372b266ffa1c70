using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.Tests.Knock;

/// <summary>The knock detector and voice input record from one device at once.</summary>
public sealed class SharedMicrophoneTests
{
    private double now;

    private IMicrophone Mic(out string device)
    {
        var sound = new AudioClip("tone", Enumerable.Range(0, 8000).Select(i => (float)Math.Sin(i * 0.1)).ToArray(), 1, 8000);
        var file = new FileMicrophone("file: tone", sound, () => now);
        device = file.Name;
        return SharedMicrophone.Wrap(file);
    }

    [Fact]
    public void A_second_user_gets_the_running_capture_and_the_device_closes_with_the_last_user()
    {
        var mic = Mic(out var device);
        var first = mic.Start(device, true, 10, 8000);
        now = 1;
        Assert.Equal(8000, mic.GetPosition(device));

        // Voice input joins the knock detector's capture: same clip, same write position, nothing restarted.
        var second = mic.Start(device, true, 10, 16000);
        Assert.Same(first, second);
        Assert.Equal(8000, mic.GetPosition(device));

        mic.End(device);
        Assert.True(mic.IsRecording(device));
        now = 1.5;
        Assert.Equal(12000, mic.GetPosition(device));
        mic.End(device);
        Assert.False(mic.IsRecording(device));
        // An extra end (a user that already let go) cannot close a later user's capture.
        mic.End(device);
        var third = mic.Start(device, true, 10, 8000);
        Assert.NotNull(third);
        Assert.NotSame(first, third);
        Assert.True(mic.IsRecording(device));
    }

    [Fact]
    public void Another_device_is_refused_while_one_records_and_unknown_devices_never_record()
    {
        var mic = Mic(out var device);
        Assert.Null(mic.Start("another", true, 10, 8000));
        Assert.NotNull(mic.Start(device, true, 10, 8000));
        Assert.Null(mic.Start("another", true, 10, 8000));
        Assert.False(mic.IsRecording("another"));
        Assert.Equal(0, mic.GetPosition("another"));
        Assert.Same(mic, SharedMicrophone.Wrap(mic));
    }
}
