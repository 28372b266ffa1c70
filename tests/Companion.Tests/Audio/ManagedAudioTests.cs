/*
 * Pins down how sources play, pause, seek, loop and report loudness, and how the mixer blends them
 * into an output buffer. Time moves only when a test moves it: through Update on ManagedAudio, or
 * through Advance and Mix directly on an AudioMixer. Without a device the frame time drives the
 * positions; with one, the frames that ScriptedOutput takes do, until it stalls. Clip supplies
 * tones whose position, pitch and loudness can be worked out by hand, and Run turns seconds into
 * frames.
 */
using Companion.Platform;
using Companion.Platform.Audio;

namespace Companion.Tests.Audio;

public class ManagedAudioTests
{
    /// <summary>
    /// At this rate a 400 Hz period is exactly 20 samples, and clips stay small.
    /// </summary>
    const int Rate = 8000;

    /// <summary>A mono clip: <paramref name="quiet"/> seconds of silence, then a 0.5-amplitude 400 Hz tone.</summary>
    static AudioClip Clip(double seconds, double quiet = 0, int rate = Rate, double hz = 400)
    {
        // Clip(2.0, quiet: 1.0) makes 16000 samples, of which the first 8000 stay zero.
        var s = new float[(int)(seconds * rate)];
        for (int i = (int)(quiet * rate); i < s.Length; i++) s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip("tone", s, 1, rate);
    }

    static void Run(IAudio audio, double seconds, int fps = 60)
    {
        // Rounding keeps a product such as 0.6 * 30 from losing a frame to floating-point error;
        // 0.25 s at 60 fps is 15 updates.
        int frames = (int)Math.Round(seconds * fps);
        for (int i = 0; i < frames; i++) audio.Update(1f / fps);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Without_a_device_the_clock_plays_a_clip_to_its_end(int fps)
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(1.0);
        source.Play();

        Run(audio, 0.5, fps);
        Assert.False(audio.HasDevice);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);

        // The total is now 1.1 s, past the end of the clip. A finished source looks like a stopped
        // one: not playing, not paused, position 0.
        Run(audio, 0.6, fps);
        Assert.False(source.isPlaying);
        Assert.False(source.isPaused);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Pause_holds_the_position_resume_goes_on_and_stop_rewinds()
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(2.0);
        source.Play();
        Run(audio, 0.5);

        source.Pause();
        // A full second passes here, yet the position must still be 0.5 afterwards.
        Run(audio, 1.0);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(0.5f, source.time, 2);

        source.UnPause();
        Run(audio, 0.25);
        Assert.True(source.isPlaying);
        Assert.Equal(0.75f, source.time, 2);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        // Stop also ends the paused state, so there is nothing for UnPause to resume.
        source.UnPause();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Loop_wraps_and_keeps_playing()
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(1.0);
        source.loop = true;
        source.Play();

        // 2.25 s over a 1 s clip is two wraps and a quarter, hence the 0.25 below.
        Run(audio, 2.25);

        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 2);
    }

    [Theory]
    [InlineData(2.0f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void Pitch_changes_how_long_the_clip_lasts(float pitch, double lasts)
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(1.0);
        source.pitch = pitch;
        source.Play();

        // A 1 s clip lasts 1 / pitch seconds, so 0.5 s at pitch 2. The checks fall 0.05 s before
        // and after that end.
        Run(audio, lasts - 0.05);
        Assert.True(source.isPlaying);
        Run(audio, 0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Seeking_sets_the_position_within_the_clip()
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(1.0);
        source.Play();
        source.time = 0.9f;
        Run(audio, 0.05);
        Assert.Equal(0.95f, source.time, 2);

        // A seek past the end lands inside the clip, and a negative one goes to 0.
        source.time = 7f;
        Assert.True(source.time < 1f);
        source.time = -3f;
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing_and_a_new_clip_stops_the_old_one()
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.Play();
        Assert.False(source.isPlaying);

        source.clip = Clip(1.0);
        source.Play();
        Run(audio, 0.3);
        // Assigning a clip to a playing source stops and rewinds it; Play must be called again.
        source.clip = Clip(2.0);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Loudness_follows_the_samples_playing_now()
    {
        var audio = new ManagedAudio();
        var source = audio.CreateSource();
        source.clip = Clip(2.0, quiet: 1.0);
        Assert.Equal(0f, source.Loudness);

        source.Play();
        Run(audio, 0.5);
        Assert.Equal(0f, source.Loudness, 3);

        // The position is now 1.5 s, half a second into the tone. The expected value is 0.5 / √2,
        // about 0.354.
        Run(audio, 1.0);
        // RMS of a sine of amplitude 0.5.
        Assert.Equal(0.354f, source.Loudness, 2);

        // Mute silences the reading at once but does not hold the clip: 0.25 s later the position
        // has gone from 1.5 to 1.75.
        source.mute = true;
        Assert.Equal(0f, source.Loudness);
        Run(audio, 0.25);
        Assert.Equal(1.75f, source.time, 2);
        source.mute = false;

        source.Pause();
        Assert.Equal(0f, source.Loudness);
        source.UnPause();
        Assert.True(source.Loudness > 0.3f);
        source.Stop();
        Assert.Equal(0f, source.Loudness);
    }

    [Fact]
    public void Loudness_looks_back_by_the_device_latency()
    {
        var mixer = new AudioMixer { LatencySeconds = 0.2f };
        var source = mixer.CreateSource();
        source.clip = Clip(2.0, quiet: 1.0);
        source.Play();

        // Loudness reads 0.2 s behind the position: at 1.1 s it looks at 0.9, still in the
        // silence, and at 1.3 s it looks at 1.1, inside the tone.
        mixer.Advance(1.1);
        Assert.Equal(0f, source.Loudness, 3);
        mixer.Advance(0.2);
        Assert.True(source.Loudness > 0.3f);
    }

    [Fact]
    public void Mixing_resamples_to_the_output_rate_and_pitch_raises_the_tone()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.clip = Clip(1.0, hz: 400);
        source.Play();
        // 11025 frames at 44100 Hz are a quarter second, long enough for about 100 periods of the
        // 400 Hz tone.
        int outRate = 44100, frames = 11025;
        var buffer = new float[frames * 2];

        mixer.Mix(buffer, frames, outRate, 2);
        Assert.InRange(AudioDecoderTests.ToneFrequency(buffer, 2, 0, outRate), 395, 405);
        // Samples 1000 and 1001 are left and right of frame 500; a mono clip must reach both
        // alike.
        Assert.Equal(buffer[1000], buffer[1001]);
        Assert.Equal(0.25f, source.time, 3);

        // At pitch 1.5 the tone rises to 600 Hz and the same quarter second uses up 0.375 s of the
        // clip, so the position goes from 0.25 to 0.625.
        source.pitch = 1.5f;
        mixer.Mix(buffer, frames, outRate, 2);
        Assert.InRange(AudioDecoderTests.ToneFrequency(buffer, 2, 0, outRate), 590, 610);
        Assert.Equal(0.625f, source.time, 3);
    }

    [Fact]
    public void Mixing_sums_voices_scales_by_volume_clips_and_leaves_muted_ones_silent()
    {
        var mixer = new AudioMixer();
        var constant = new AudioClip("dc", Enumerable.Repeat(0.4f, 800).ToArray(), 1, Rate);
        var a = mixer.CreateSource();
        var b = mixer.CreateSource();
        a.clip = constant;
        b.clip = constant;
        a.Play();
        b.Play();
        var buffer = new float[100];

        // The expected sum is 0.4 + 0.4 * 0.5 = 0.6.
        b.volume = 0.5f;
        mixer.Mix(buffer, 100, Rate, 1);
        Assert.Equal(0.6f, buffer[50], 4);

        b.volume = 1f;
        var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 800).ToArray(), 1, Rate);
        a.clip = loud;
        // The new clip stopped a, so it has to be started again; b is still playing. 0.9 + 0.4
        // would be 1.3, which the mixer limits to 1.
        a.Play();
        mixer.Mix(buffer, 100, Rate, 1);
        Assert.Equal(1f, buffer[50]);

        a.mute = true;
        b.mute = true;
        // The buffer still holds the last mix, so zeros show that Mix overwrites old content even
        // when the voices are muted.
        mixer.Mix(buffer, 100, Rate, 1);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void A_clip_ending_inside_a_buffer_leaves_the_rest_silent()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.clip = new AudioClip("dc", Enumerable.Repeat(0.5f, 10).ToArray(), 1, Rate);
        source.Play();
        var buffer = new float[40];

        mixer.Mix(buffer, 40, Rate, 1);

        Assert.Equal(0.5f, buffer[5]);
        // The clip fills frames 0 to 9. Frames 10 and 11 go unchecked, so the test does not fix
        // how the last sample tails off.
        Assert.All(buffer[12..], v => Assert.Equal(0f, v));
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// An output device under the test's control: each pump takes FramesPerPump frames, or none
    /// while Taking is false.
    /// </summary>
    sealed class ScriptedOutput : IAudioOutput
    {
        public int FramesPerPump = 4096;
        public bool Taking = true;
        public int SampleRate => 44100;
        public int Channels => 2;
        public float LatencySeconds => 0.05f;

        /// <summary>
        /// The mixed samples are thrown away; mixing them is what moves the sources on. Returning 0
        /// tells the caller that the device took nothing.
        /// </summary>
        public int Pump(AudioMixer mixer)
        {
            if (!Taking) return 0;
            mixer.Mix(new float[FramesPerPump * 2], FramesPerPump, SampleRate, Channels);
            return FramesPerPump;
        }

        public void Dispose() { }
    }

    [Fact]
    public void With_a_device_positions_follow_what_it_took_and_the_clock_takes_over_when_it_stalls()
    {
        // 4410 frames at 44100 Hz are 0.1 s per pump. Ten updates make 1.0 s of sound although
        // their frame times add up to only a sixth of a second.
        var output = new ScriptedOutput { FramesPerPump = 4410 };
        using var audio = new ManagedAudio(output);
        var source = audio.CreateSource();
        source.clip = Clip(5.0);
        source.Play();

        // Ten pumps of 0.1 s each, whatever the frame time says.
        for (int i = 0; i < 10; i++) audio.Update(1f / 60);
        Assert.True(audio.HasDevice);
        Assert.Equal(1.0f, source.time, 2);

        // 0.2 s is still under the quarter second of grace, so the position must not move yet.
        output.Taking = false;
        Run(audio, 0.2);
        Assert.Equal(1.0f, source.time, 2);
        // After a quarter second without the device, the clock moves it on.
        Run(audio, 1.0);
        // The stall has lasted 1.2 s, but the first 0.25 s is not made up, so the position is
        // about 1.0 + 0.95 = 1.95.
        Assert.InRange(source.time, 1.9f, 2.0f);
    }

    [Fact]
    public async Task A_short_wav_decodes_at_once_and_mpeg_audio_or_a_long_wav_off_the_loop()
    {
        var audio = new ManagedAudio();
        var click = WavEncoder.Encode(new float[800], 1, 8000);
        var song = WavEncoder.Encode(new float[44100 * 30], 1, 44100);
        var mp3 = RepoFile.Read("tests/Companion.Tests/Audio/fixtures/sine_mono_22050.mp3");

        var quick = audio.DecodeAsync(click, "click");
        // Checked before any await: the 0.1 s click must be finished when the call returns.
        Assert.True(quick.IsCompleted);
        Assert.Equal(0.1f, (await quick)!.length, 4);
        Assert.Equal(30f, (await audio.DecodeAsync(song, "song"))!.length, 3);
        Assert.InRange((await audio.DecodeAsync(mp3, "voice"))!.length, 1f, 1.12f);
        // Bytes that cannot be decoded give null through the task, not an exception.
        Assert.Null(await audio.DecodeAsync([1, 2, 3, 4, 5], "junk"));
    }
}
