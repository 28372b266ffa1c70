/*
 * Tests streamed sound at two levels. PcmStreamTests queues chunks by hand and checks what the
 * mixer, or the clock when there is no device, takes out of the queue. RadioStreamPlayerTests
 * starts an embedded server in a temporary folder for each test and lets the player fetch a
 * station from it, decode it and feed its Voice to the mixer. That work runs in the background, so
 * these tests poll with Within, while the mixer moves only when a test calls Mix.
 */
using Companion.Platform.Audio;
using Companion.Server;
using Companion.Testing;

namespace Companion.Tests.Audio;

public class PcmStreamTests
{
    /// <summary>
    /// start carries the phase on from chunk to chunk. 2205 frames hold 44.1 periods, so chunks
    /// that each began at phase zero would jump at the joins and upset the measured tone.
    /// </summary>
    static float[] Tone(int frames, int rate, double hz, int start = 0)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * (start + i) / rate);
        return s;
    }

    [Fact]
    public void Chunks_play_in_order_resampled_and_an_empty_queue_plays_silence_until_more_comes()
    {
        var mixer = new AudioMixer();
        var pcm = new PcmStream();
        mixer.AddStream(pcm);
        // Four chunks of 2205 frames at 22050 Hz are 0.1 s each, 0.4 s in all.
        for (int i = 0; i < 4; i++) Assert.True(pcm.Write(Tone(2205, 22050, 441, i * 2205), 22050, 1));
        Assert.Equal(0.4, pcm.BufferedSeconds, 3);
        // A chunk whose rate and channel count differ from the queued ones is refused.
        Assert.False(pcm.Write(new float[100], 44100, 2));

        // 8820 frames at 44100 Hz take 0.2 s out of the queue, whatever the source rate, and leave
        // 0.2 s.
        var out1 = new float[8820 * 2];
        mixer.Mix(out1, 8820, 44100, 2);
        Assert.InRange(AudioDecoderTests.ToneFrequency(out1, 2, 1, 44100), 436, 446);
        Assert.Equal(0.2, pcm.BufferedSeconds, 2);

        // This asks for 0.4 s when 0.2 s is left: the start still has sound, the end is silent,
        // and the shortfall shows up in UnderrunFrames.
        var out2 = new float[17640 * 2];
        mixer.Mix(out2, 17640, 44100, 2);
        Assert.True(out2[..8000].Max() > 0.4f);
        Assert.All(out2[^2000..], v => Assert.Equal(0f, v));
        Assert.True(pcm.UnderrunFrames > 0);

        // Running dry does not end the stream: the next chunk is heard. It covers 4410 output
        // frames, enough for the 4000 mixed.
        pcm.Write(Tone(2205, 22050, 441), 22050, 1);
        mixer.Mix(out1, 4000, 44100, 2);
        Assert.True(out1[..8000].Max() > 0.4f);

        // Once removed, the stream can still be written to, but the same mix now gives silence.
        mixer.RemoveStream(pcm);
        pcm.Write(Tone(2205, 22050, 441), 22050, 1);
        mixer.Mix(out1, 4000, 44100, 2);
        Assert.All(out1[..8000], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Without_a_device_the_clock_drops_what_would_have_played()
    {
        var audio = new ManagedAudio();
        var pcm = new PcmStream();
        audio.Mixer.AddStream(pcm);
        pcm.Write(new float[22050], 22050, 1);
        // 30 updates of 1/60 s drop half of the one second queued.
        for (int i = 0; i < 30; i++) audio.Update(1f / 60);
        Assert.Equal(0.5, pcm.BufferedSeconds, 2);
    }
}

/// <summary>The radio player against the embedded server's live MP3 streams, over real HTTP.</summary>
public sealed class RadioStreamPlayerTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("radio-test-").FullName;
    /// <summary>
    /// With no client timeout, it is Within that limits how long a test waits.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private EmbeddedServer server = null!;

    public async Task InitializeAsync() => server = await EmbeddedServer.StartAsync(dir);

    public async Task DisposeAsync()
    {
        // The server stops first because it works in the folder deleted below. A folder that
        // cannot be removed must not fail the test, so IOException is swallowed.
        await server.StopAsync();
        http.Dispose();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Polls every 10 ms and tests the condition before the deadline, so a condition that already
    /// holds succeeds at once.
    /// </summary>
    static bool Within(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public void A_station_plays_into_the_mixer_stops_and_restarts()
    {
        var mixer = new AudioMixer();
        var log = new RecordingLog();
        using var radio = new RadioStreamPlayer(mixer, (url, ct) => http.GetStreamAsync(url, ct), log);
        string station = server.BaseUrl + "/radio/r1";

        radio.Play(station);
        Assert.Equal(station, radio.CurrentStation);
        // Waiting for more than 1 s of buffered sound ensures that the half second mixed below
        // does not run dry.
        Assert.True(Within(() => radio.IsPlaying && radio.Voice!.BufferedSeconds > 1), string.Join("\n", log.Lines));
        Assert.True(radio.BytesReceived > 8000);
        var buffer = new float[22050 * 2];
        mixer.Mix(buffer, 22050, 44100, 2);
        Assert.True(buffer.Max(Math.Abs) > 0.02f, "the station is silent");

        radio.Stop();
        Assert.False(radio.IsPlaying);
        // Voice is null once stopped, so it may only be read while the player is playing.
        Assert.Null(radio.Voice);
        mixer.Mix(buffer, 22050, 44100, 2);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        // Stop keeps both the station and the byte count, so Restart needs no address and progress
        // can be measured against this value.
        long before = radio.BytesReceived;
        radio.Restart(0.2f);
        // Restart returns before its 0.2 s delay is over, so nothing plays yet.
        Assert.False(radio.IsPlaying);
        Assert.True(Within(() => radio.IsPlaying), string.Join("\n", log.Lines));
        Assert.Equal(station, radio.CurrentStation);
        Assert.True(Within(() => radio.BytesReceived > before));
    }

    [Fact]
    public void A_station_that_is_not_there_is_logged_and_does_not_play()
    {
        var mixer = new AudioMixer();
        var log = new RecordingLog();
        using var radio = new RadioStreamPlayer(mixer, (url, ct) => http.GetStreamAsync(url, ct), log);

        radio.Play(server.BaseUrl + "/radio/nowhere");

        // The failure reaches the test as a log line; Play itself does not throw.
        Assert.True(Within(() => log.Contains("radio: ")), "no log line");
        Assert.False(radio.IsPlaying);
    }

    [Fact]
    public void A_restart_gives_way_to_a_stop_made_while_it_waits()
    {
        var mixer = new AudioMixer();
        using var radio = new RadioStreamPlayer(mixer, (url, ct) => http.GetStreamAsync(url, ct));
        radio.Play(server.BaseUrl + "/radio/r2");
        Assert.True(Within(() => radio.IsPlaying));

        radio.Restart(0.3f);
        radio.Stop();
        // 800 ms is well past the 0.3 s delay, so a restart that had survived the Stop would have
        // begun by now.
        Thread.Sleep(800);

        Assert.False(radio.IsPlaying);
        Assert.Null(radio.Voice);
    }
}
