/*
 * Checks that SdlMicrophone.HasCaptureNode answers from the names in a sound device folder, with
 * empty files in a temporary folder standing in for device nodes.
 */
using Companion.Desktop.Services;
using Companion.Testing;

namespace Companion.Desktop.Tests.Voice;

/// <summary>A sound system on ALSA alone has a microphone only when a card has a capture node.</summary>
public sealed class SdlMicrophoneTests
{
    /// <summary>
    /// pcmC0D0p, a playback node, gives false until pcmC0D0c joins it; the last row records with no
    /// playback node at all.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "controlC0", "pcmC0D0p", "timer", "seq" }, false)]
    [InlineData(new[] { "controlC0", "pcmC0D0p", "pcmC0D0c" }, true)]
    [InlineData(new[] { "controlC1", "pcmC1D3c" }, true)]
    public void A_capture_node_is_a_card_that_records(string[] nodes, bool records)
    {
        using var dir = new TempDir();
        var snd = dir["snd"];
        Directory.CreateDirectory(snd);
        foreach (var n in nodes) File.WriteAllBytes(Path.Combine(snd, n), []);
        Assert.Equal(records, SdlMicrophone.HasCaptureNode(snd));
    }

    [Fact]
    public void No_device_folder_is_no_card()
    {
        // The path is never created, so this expects false instead of an exception.
        using var dir = new TempDir();
        Assert.False(SdlMicrophone.HasCaptureNode(dir["missing"]));
    }
}
