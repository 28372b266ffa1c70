/*
 * Feeds made-up vowels to the vowel estimator and to the lip sync and checks the mouth that
 * results. Vowel builds the samples from the frequencies in Heard, and Play wraps them in a
 * playing source. The tests then act as the frame loop: they advance the voice by a sixtieth of a
 * second and call LipSync.Update, which carries its shape over from frame to frame. Order matters
 * there, as Update should see the position the voice has just reached.
 */
using Companion.Character;
using Companion.Platform;

namespace Companion.Tests.Character;

public class LipSyncTests
{
    private const int Rate = 22050;

    /// <summary>A synthetic vowel: a sine at each of its first two formants.</summary>
    private static float[] Vowel(float f1, float f2, float seconds, float amplitude = 0.3f)
    {
        // The cast cuts a partial sample off: 0.3 s gives 6615 samples.
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // The two sines together peak at no more than 1.6 times the amplitude, 0.48 by
            // default, so the wave stays inside -1 to 1.
            s[i] = amplitude * (float)(Math.Sin(2 * Math.PI * f1 * t) + 0.6 * Math.Sin(2 * Math.PI * f2 * t + 0.4));
        }
        return s;
    }

    /// <summary>
    /// The two frequencies in Hz that stand for each vowel tested; a viseme that is not listed here
    /// throws when looked up.
    /// </summary>
    private static readonly Dictionary<Viseme, (float F1, float F2)> Heard = new()
    {
        [Viseme.A] = (730, 1090),
        [Viseme.I] = (270, 2290),
        [Viseme.U] = (300, 870),
    };

    [Theory]
    [InlineData(Viseme.A)]
    [InlineData(Viseme.I)]
    [InlineData(Viseme.U)]
    public void A_synthetic_vowel_is_heard_as_itself(Viseme vowel)
    {
        var (f1, f2) = Heard[vowel];
        // Exactly one estimator window of sound, so the result rests on a single estimate with no
        // smoothing.
        var samples = Vowel(f1, f2, VowelEstimator.WindowSeconds);
        var w = new VowelEstimator().Estimate(samples, Rate, out float loudness);
        Assert.Equal(vowel, w.Strongest);
        Assert.True(w[vowel] > 0.5f, $"{vowel} weighs only {w[vowel]:0.00}");
        // For these two sines at amplitude 0.3 the root mean square is about 0.25, well within the
        // range.
        Assert.InRange(loudness, 0.1f, 0.5f);
    }

    [Theory]
    [InlineData(Viseme.A, 0.75f, 1f, -0.1f, 0.1f, 0f, 0.1f)]
    [InlineData(Viseme.I, 0.15f, 0.45f, 0.7f, 1f, 0f, 0.1f)]
    [InlineData(Viseme.U, 0.15f, 0.5f, -1f, -0.5f, 0.7f, 1f)]
    public void A_played_vowel_drives_the_matching_mouth_shape(Viseme vowel, float openLo, float openHi, float wideLo, float wideHi, float roundLo, float roundHi)
    {
        var (f1, f2) = Heard[vowel];
        var voice = Play(Vowel(f1, f2, 1f));
        var lips = new LipSync();
        MouthShape shape = default;
        // Thirty frames are half a second of a one-second vowel: time for the mouth to settle
        // while the voice still plays.
        for (int frame = 0; frame < 30; frame++)
        {
            voice.Advance(1 / 60f);
            shape = lips.Update(voice, 1 / 60f);
        }
        Assert.InRange(shape.Open, openLo, openHi);
        Assert.InRange(shape.Wide, wideLo, wideHi);
        Assert.InRange(shape.Round, roundLo, roundHi);

        // The same shape reaches the face the painter draws.
        var face = FaceValues.Neutral with { mouth_open = shape.Open, mouth_width = 1 + shape.Wide * 0.4f, mouth_round = shape.Round };
        // Has the same opening as the face above, so a difference in pixels can only come from
        // width or roundness.
        var neutral = FaceValues.Neutral with { mouth_open = shape.Open };
        Assert.NotEqual(Paint(neutral).Pixels, Paint(face).Pixels);
    }

    [Fact]
    public void Silence_closes_the_mouth_and_a_stopped_voice_lets_it_close()
    {
        var quiet = new float[Rate];
        // 551 samples are about 25 ms at this rate.
        var w = new VowelEstimator().Estimate(quiet.AsSpan(0, 551), Rate, out float loudness);
        Assert.Equal(0f, loudness);
        Assert.Equal(1f, w[Viseme.Closed]);

        var (f1, f2) = Heard[Viseme.A];
        var samples = Vowel(f1, f2, 1.5f);
        // Keeps the first half second of the vowel and silences the second that follows.
        Array.Clear(samples, Rate / 2, samples.Length - Rate / 2);
        var voice = Play(samples);
        var lips = new LipSync();
        // 25 frames reach about 0.42 s, still short of the silence at 0.5 s.
        for (int frame = 0; frame < 25; frame++)
        {
            voice.Advance(1 / 60f);
            lips.Update(voice, 1 / 60f);
        }
        Assert.True(lips.Shape.Open > 0.6f, "open " + lips.Shape.Open);
        // Into the silent half: the mouth closes while the voice still plays.
        for (int frame = 0; frame < 30; frame++)
        {
            voice.Advance(1 / 60f);
            lips.Update(voice, 1 / 60f);
        }
        // 55 frames make about 0.92 s of a 1.5 s clip, so it was the silence that closed the mouth
        // and not the clip's end.
        Assert.True(voice.isPlaying);
        Assert.InRange(lips.Shape.Open, 0f, 0.02f);
        // And once nothing plays, it comes fully to rest.
        for (int frame = 0; frame < 30; frame++) lips.Update(null, 1 / 60f);
        // Exact equality: the shape must arrive at Closed, not merely approach it.
        Assert.Equal(MouthShape.Closed, lips.Shape);
        Assert.False(lips.Active);
    }

    [Fact]
    public void Shapes_blend_from_one_vowel_to_the_next_without_jumps()
    {
        // A, then I, then U, 0.3 s each: the mouth passes through every frame between them.
        var parts = new[] { Viseme.A, Viseme.I, Viseme.U }.SelectMany(v => Vowel(Heard[v].F1, Heard[v].F2, 0.3f)).ToArray();
        var voice = Play(parts);
        var lips = new LipSync();
        var previous = lips.Shape;
        var seen = new HashSet<Viseme>();
        float biggest = 0;
        // 54 frames cover the 0.9 s of the three vowels.
        for (int frame = 0; frame < 54; frame++)
        {
            voice.Advance(1 / 60f);
            var now = lips.Update(voice, 1 / 60f);
            // After the first few frames, where the mouth opens from rest.
            if (frame > 6)
            {
                biggest = Math.Max(biggest, Math.Max(Math.Abs(now.Open - previous.Open), Math.Max(Math.Abs(now.Wide - previous.Wide), Math.Abs(now.Round - previous.Round))));
                seen.Add(lips.Weights.Strongest);
            }
            previous = now;
        }
        // Compares whole sets, so a missing vowel fails, and so does any other viseme that was
        // strongest in between.
        Assert.Equal(new HashSet<Viseme> { Viseme.A, Viseme.I, Viseme.U }, seen);
        // The upper bound forbids jumps; the lower one makes sure that the mouth moved at all.
        Assert.InRange(biggest, 0.02f, 0.2f);
    }

    private static Picture Paint(FaceValues f)
    {
        var p = new Picture(FacePainter.Size, FacePainter.Size);
        FacePainter.Paint(f, CharacterSets.Models(CharacterSets.Girl)[0].Look, p);
        return p;
    }

    private static Companion.Platform.Audio.ManagedAudioSource Play(float[] samples)
    {
        // Each call gets its own mixer, and the tests move the voice on themselves through
        // Advance.
        var mixer = new Companion.Platform.Audio.AudioMixer();
        var voice = mixer.CreateSource();
        voice.clip = new AudioClip("vowel", samples, 1, Rate);
        voice.Play();
        return voice;
    }
}
