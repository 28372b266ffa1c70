using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Tests.Audio;

/// <summary>The radio reader against streams made in the test: a page instead of audio, a stream that breaks.</summary>
public class RadioBreakTests
{
    static readonly byte[] Mp3 = RepoFile.Read("tests/Companion.Tests/Audio/fixtures/sine_mono_22050.mp3");

    // The file opens with an "Info" frame whose frame count tells the decoder where the file ends,
    // so looping the whole file would end the sound after one pass, a few milliseconds of decoding.
    // A live station sends no count: the endless streams loop the audio frames alone.
    static readonly byte[] LiveFrames = WithoutInfoFrame(Mp3);

    static byte[] WithoutInfoFrame(byte[] mp3)
    {
        // An MPEG-2 Layer III frame is 72 × bit rate / sample rate bytes, one more when padded.
        int[] kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        int[] rates = [22050, 24000, 16000];
        if (mp3[0] != 0xFF || (mp3[1] & 0xFE) != 0xF2) throw new InvalidDataException("the fixture is not MPEG-2 Layer III");
        int length = 72000 * kbps[mp3[2] >> 4] / rates[(mp3[2] >> 2) & 3] + ((mp3[2] >> 1) & 1);
        if (!System.Text.Encoding.ASCII.GetString(mp3, 0, length).Contains("Info")) throw new InvalidDataException("the fixture's first frame is not its Info frame");
        return mp3[length..];
    }

    static bool Within(Func<bool> condition, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Not a station</body></html>")]
    [InlineData("{\"error\":\"no such station\"}")]
    public void An_address_that_answers_a_page_is_refused_logged_and_not_asked_again(string body)
    {
        var log = new RecordingLog();
        int opened = 0;
        using var radio = new RadioStreamPlayer(new AudioMixer(), (url, ct) =>
        {
            Interlocked.Increment(ref opened);
            return Task.FromResult<Stream>(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(body)));
        }, log)
        { RestartDelay = 0.05f };

        radio.Play("http://station.test/page");

        Assert.True(Within(() => radio.Error.Length > 0), string.Join("\n", log.Lines));
        Assert.Contains("not radio audio", radio.Error);
        Assert.False(radio.IsPlaying);
        Thread.Sleep(200);
        Assert.Equal(1, Volatile.Read(ref opened));
        Assert.True(log.Contains("refused"));
    }

    [Fact]
    public void A_stream_that_breaks_stops_with_a_log_line_keeps_its_total_and_is_asked_for_again()
    {
        var log = new RecordingLog();
        int opened = 0;
        using var radio = new RadioStreamPlayer(new AudioMixer(), (url, ct) =>
        {
            // The first answer ends after the file; the second never ends.
            int n = Interlocked.Increment(ref opened);
            return Task.FromResult<Stream>(n == 1 ? new MemoryStream(Mp3) : new LoopedStream(LiveFrames));
        }, log)
        { RestartDelay = 0.2f };

        radio.Play("http://station.test/live");
        Assert.True(Within(() => log.Contains("the stream ended")), string.Join("\n", log.Lines));
        long afterBreak = radio.BytesReceived;
        Assert.Equal(Mp3.Length, afterBreak);

        Assert.True(Within(() => Volatile.Read(ref opened) >= 2 && radio.IsPlaying), string.Join("\n", log.Lines));
        Assert.True(Within(() => radio.BytesReceived > afterBreak));
        Assert.Equal("", radio.Error);
        radio.Stop();
        long stopped = radio.BytesReceived;
        Assert.False(radio.IsPlaying);
        Assert.Equal(stopped, radio.BytesReceived);
    }

    [Fact]
    public void A_new_station_counts_from_zero_and_plays_at_the_volume_set()
    {
        var second = new TaskCompletionSource();
        using var radio = new RadioStreamPlayer(new AudioMixer(), async (url, ct) =>
        {
            // The second station answers only when the test lets it.
            if (url.EndsWith("/b", StringComparison.Ordinal)) await second.Task;
            return new LoopedStream(LiveFrames);
        });
        radio.Volume = 0.25f;
        radio.Play("http://station.test/a");
        Assert.True(Within(() => radio.BytesReceived > 5000));

        radio.Play("http://station.test/b");
        Assert.Equal(0, radio.BytesReceived);
        second.SetResult();
        Assert.True(Within(() => radio.BytesReceived > 0 && radio.IsPlaying));
        Assert.Equal(0.25f, radio.Voice!.volume);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, true)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, true)]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l' }, false)]
    [InlineData(new byte[] { 0xFF }, false)]
    public void Audio_is_told_from_a_page_by_its_first_bytes(byte[] head, bool audio) =>
        Assert.Equal(audio, RadioStreamPlayer.LooksLikeAudio(head));
}
