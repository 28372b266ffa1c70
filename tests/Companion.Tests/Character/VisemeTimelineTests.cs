/*
 * Checks that timings supplied with a synthesized voice decide the mouth's shape, and that the
 * sound itself decides it when there are none. The first tests look at VisemeTimeline alone:
 * ShapeOf maps a phoneme to a Viseme, Parse builds a timeline or returns null, and At reads the
 * shape at a time in seconds. The last two play a generated clip through an AudioMixer source,
 * advance it by hand at 60 frames a second and feed it to LipSync, with and without a timeline.
 */
using Companion.Character;
using Companion.Platform;

namespace Companion.Tests.Character;

/// <summary>The mouth driven by a synthesizer's own times of its sounds.</summary>
public sealed class VisemeTimelineTests
{
    private const int Rate = 22050;

    // "Maybe we can play some music above five." as Festival's female voice said it.
    private static string Fixture => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Character", "Fixtures", "maybe-we-can-play.timings.json"));

    /// <summary>
    /// Two phoneme spellings share one table, so case matters: "v" is the lip sound FV while "V" is
    /// the vowel A, and "m" closes the lips while "M" gives I.
    /// </summary>
    [Theory]
    [InlineData("m", Viseme.MBP)]
    [InlineData("b", Viseme.MBP)]
    [InlineData("p", Viseme.MBP)]
    [InlineData("f", Viseme.FV)]
    [InlineData("v", Viseme.FV)]
    [InlineData("aa", Viseme.A)]
    [InlineData("ay", Viseme.A)]
    [InlineData("eh", Viseme.E)]
    [InlineData("iy", Viseme.I)]
    [InlineData("s", Viseme.I)]
    [InlineData("ow", Viseme.O)]
    [InlineData("uw", Viseme.U)]
    [InlineData("w", Viseme.U)]
    [InlineData("pau", Viseme.Closed)]
    [InlineData("_:", Viseme.Closed)]
    [InlineData("a", Viseme.A)]
    [InlineData("i:", Viseme.I)]
    [InlineData("u:", Viseme.U)]
    [InlineData("@", Viseme.E)]
    [InlineData("V", Viseme.A)]
    [InlineData("M", Viseme.I)]
    [InlineData("_|", Viseme.Closed)]
    [InlineData("oU", Viseme.O)]
    [InlineData("0", Viseme.O)]
    [InlineData("D", Viseme.I)]
    [InlineData("a:", Viseme.A)]
    public void Sounds_of_either_synthesizer_map_to_their_mouth_shape(string phoneme, Viseme shape) =>
        Assert.Equal(shape, VisemeTimeline.ShapeOf(phoneme));

    [Fact]
    public void A_timing_file_gives_the_shape_heard_at_each_moment()
    {
        var t = VisemeTimeline.Parse(Fixture);
        Assert.NotNull(t);
        Assert.Equal(30, t.Count);
        Assert.Equal(2.765f, t.Duration, 3);
        // At takes seconds. Times outside the list give Closed instead of failing: 3.5 lies past
        // the end at 2.765, and -1 lies before the start.
        Assert.Equal(Viseme.Closed, t.At(0.1f));
        Assert.Equal(Viseme.MBP, t.At(0.2f));
        Assert.Equal(Viseme.E, t.At(0.3f));
        Assert.Equal(Viseme.FV, t.At(2.2f));
        Assert.Equal(Viseme.A, t.At(2.3f));
        Assert.Equal(Viseme.Closed, t.At(3.5f));
        Assert.Equal(Viseme.Closed, t.At(-1f));
    }

    /// <summary>
    /// One bad entry refuses the whole list: an end before its start, a start earlier than the
    /// entry before it, text where a number belongs, or 1e999, which no double can hold. Valid JSON
    /// with no entries is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("<html>not found</html>")]
    [InlineData("[{\"phoneme\":\"a\",\"start\":0.5,\"end\":0.2}]")]
    [InlineData("[{\"phoneme\":\"a\",\"start\":0.5,\"end\":0.6},{\"phoneme\":\"b\",\"start\":0.1,\"end\":0.2}]")]
    [InlineData("[{\"phoneme\":\"a\",\"start\":\"x\",\"end\":0.6}]")]
    [InlineData("[{\"phoneme\":\"a\",\"start\":0,\"end\":1e999}]")]
    public void A_list_that_is_not_timings_is_refused_and_the_mouth_estimates(string json) =>
        Assert.Null(VisemeTimeline.Parse(json));

    [Fact]
    public void Frame_by_frame_the_mouth_shows_the_sound_heard_and_the_lip_consonants_close_it()
    {
        var timeline = VisemeTimeline.Parse(Fixture)!;
        // A voice as loud as speech, as long as the timings; its sound itself is not read for the shape.
        var samples = new float[(int)(timeline.Duration * Rate)];
        // A steady tone of about 246 Hz (0.07 × 22050 / 2π) carries no change of sound, so shapes
        // that follow the speech can only come from the timeline.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.07f);
        var mixer = new Companion.Platform.Audio.AudioMixer();
        var voice = mixer.CreateSource();
        voice.clip = new AudioClip("reply", samples, 1, Rate);
        voice.Play();
        var lips = new LipSync { Timeline = timeline };

        int frames = 0, agree = 0;
        var closedDuring = new Dictionary<int, bool>();
        for (float dt = 1 / 60f; voice.isPlaying; frames++)
        {
            // The voice moves first, so that Update and the timeline lookup below both see the
            // same playback time.
            voice.Advance(dt);
            var shape = lips.Update(voice, dt);
            var now = timeline.At(voice.time);
            // What the drawn mouth looks like, against the sound heard at that frame.
            if (MouthShape.Nearest(shape) == (now == Viseme.MBP ? Viseme.Closed : now)) agree++;
            if (now == Viseme.MBP)
            {
                int k = (int)(voice.time * 1000);
                // Groups frames into closures, keyed by the millisecond of their first frame. With
                // key 180, a frame at 196 joins it, while one at 400 finds no key within 120 ms
                // and starts its own entry.
                int at = closedDuring.Keys.FirstOrDefault(x => Math.Abs(x - k) < 120, k);
                // Once a closure has had one frame with the lips nearly shut it stays true, so the
                // opening and closing frames around it do no harm.
                closedDuring[at] = closedDuring.GetValueOrDefault(at) || shape.Open < 0.05f;
            }
        }
        // 2.765 s at 60 frames a second is about 166 frames. Without this check a voice that never
        // played would pass the next one, as 0 of 0.
        Assert.True(frames > 150, $"{frames} frames");
        Assert.True(agree >= 0.9 * frames, $"the mouth showed the sound heard in {agree} of {frames} frames");
        // m, b, p, m m, b: each shuts the lips at least once while it is heard.
        Assert.True(closedDuring.Count >= 5, $"{closedDuring.Count} lip closures heard");
        Assert.All(closedDuring, c => Assert.True(c.Value, $"lips stayed open through the M/B/P near {c.Key} ms"));
    }

    [Fact]
    public void Without_timings_the_estimate_still_drives_the_mouth()
    {
        var samples = new float[Rate];
        // The two tones peak at 0.48 together at most, so the clip stays within ±1. It lasts one
        // second and the 30 frames below use half of it.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 730 * i / Rate) + 0.18f * MathF.Sin(2 * MathF.PI * 1090 * i / Rate);
        var voice = new Companion.Platform.Audio.AudioMixer().CreateSource();
        voice.clip = new AudioClip("song", samples, 1, Rate);
        voice.Play();
        var lips = new LipSync { Timeline = null };
        for (int f = 0; f < 30; f++)
        {
            voice.Advance(1 / 60f);
            lips.Update(voice, 1 / 60f);
        }
        Assert.Equal(Viseme.A, lips.Weights.Strongest);
    }
}
