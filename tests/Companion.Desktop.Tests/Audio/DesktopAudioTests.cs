/*
 * Plays short sound files through DesktopAudio, once forced silent and once with whatever device
 * the machine has. Playback is driven by calling Update with fixed steps of 1/60 second, so the
 * tests decide how much audio time passes.
 */
using Companion.Desktop.Audio;
using Companion.Platform.Audio;

namespace Companion.Desktop.Tests.Audio;

public class DesktopAudioTests
{
    /// <summary>
    /// Fails with the missing path in the message, before decoding is tried.
    /// </summary>
    static string Asset(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name);
        Assert.True(File.Exists(path), path + " is copied beside the app");
        return path;
    }

    [Fact]
    public void Without_a_device_the_windows_audio_plays_silently_on_the_clock()
    {
        using var audio = DesktopAudio.Create(silent: true);
        var source = audio.CreateSource();
        source.clip = audio.Decode(File.ReadAllBytes(Asset("voice_test_0.wav")), "voice");
        Assert.NotNull(source.clip);
        source.Play();

        // The middle of the second syllable.
        for (int i = 0; i < 19; i++) audio.Update(1f / 60);
        Assert.False(audio.HasDevice);
        // Nineteen steps of 1/60 come to about 0.317 seconds, compared to three decimals.
        Assert.Equal(19 / 60f, source.time, 3);
        Assert.True(source.Loudness > 0.05f);

        // Sixty more steps bring the total to about 1.32 seconds, past the clip's end.
        for (int i = 0; i < 60; i++) audio.Update(1f / 60);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_sound_device_is_opened_when_there_is_one_and_a_click_plays_through()
    {
        // Whether this machine has a device or not, the click must play and end.
        using var audio = DesktopAudio.Create();
        var source = audio.CreateSource();
        source.clip = audio.Decode(File.ReadAllBytes(Asset("click.wav")), "click");
        source.Play();
        Assert.True(source.isPlaying);

        // Allows at most 12 steps, 0.2 seconds of audio time; with a device, each step also waits
        // 20 ms of real time.
        for (int i = 0; i < 12 && source.isPlaying; i++)
        {
            audio.Update(1f / 60);
            if (audio.HasDevice) Thread.Sleep(20);
        }

        Assert.False(source.isPlaying);
    }
}
