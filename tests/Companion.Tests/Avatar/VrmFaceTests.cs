/*
 * Checks how the app's face values and mouth shapes become the named expressions of a VRM model,
 * and how those move its mesh. The first tests need no model: they call VrmFaceMap.Weights and
 * read the dictionary it fills. The last one builds a VrmInstance from a generated file, sets
 * expressions by hand and reads morph weights and vertex positions after Apply.
 */
using Companion.Character;
using Companion.Character.Vrm;
using Companion.Platform.Real;

namespace Companion.Tests.Avatar;

public class VrmFaceTests
{
    public static TheoryData<string, string> Faces => new()
    {
        { "face_happy", "happy" },
        { "face_sad", "sad" },
        { "face_angry", "angry" },
        { "face_surprised", "surprised" },
        { "face_shy", "relaxed" },
        { "face_wink", "blinkRight" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Each_of_our_faces_shows_as_its_expression(string face, string expression)
    {
        var clip = ClipLibrary.FaceClips().Single(f => f.name == face);
        var weights = new Dictionary<string, float>();
        // The three zeros are the mouth's open, wide and round values, so only the face clip has a
        // say in the weights.
        VrmFaceMap.Weights(clip.Sample(0.1f), 0, 0, 0, weights);
        Assert.True(weights[expression] >= 0.85f, $"{face}: {expression} only {weights[expression]:0.00}");
        // A wink may come with a smile, so "happy" is not held against it. The indexer throws on a
        // missing key, so Weights must write these expressions even when they are near zero.
        foreach (var other in new[] { "happy", "sad", "angry", "surprised", "relaxed" }.Where(e => e != expression && !(face == "face_wink" && e == "happy")))
            Assert.True(weights[other] < 0.35f, $"{face}: {other} at {weights[other]:0.00}");
    }

    [Fact]
    public void The_neutral_face_sets_no_expression_and_a_blink_closes_both_eyes()
    {
        var weights = new Dictionary<string, float>();
        VrmFaceMap.Weights(FaceValues.Neutral, 0, 0, 0, weights);
        Assert.All(weights, w => Assert.True(w.Value < 0.05f, w.Key));
        VrmFaceMap.Weights(FaceValues.Neutral with { eye_open_l = 0, eye_open_r = 0 }, 0, 0, 0, weights);
        Assert.Equal(1, weights["blink"]);
        // Two eyes shut alike go to "blink" alone; with "blinkLeft" on as well, the left lid would
        // be closed twice over.
        Assert.Equal(0, weights["blinkLeft"]);
    }

    [Theory]
    [InlineData(Viseme.A, "aa")]
    [InlineData(Viseme.E, "ee")]
    [InlineData(Viseme.I, "ih")]
    [InlineData(Viseme.O, "oh")]
    [InlineData(Viseme.U, "ou")]
    public void The_voices_mouth_shape_becomes_the_models_vowel(Viseme heard, string vowel)
    {
        var w = new VisemeWeights();
        w[heard] = 1;
        // The same path as a heard vowel takes: viseme weights are blended at 0.8 into open, wide
        // and round, and the map has to find the vowel again from those three numbers.
        var shape = MouthShape.Blend(w, 0.8f);
        var weights = new Dictionary<string, float>();
        VrmFaceMap.Weights(FaceValues.Neutral, shape.Open, shape.Wide, shape.Round, weights);
        var strongest = VrmFaceMap.Vowels.MaxBy(v => weights[v]);
        Assert.Equal(vowel, strongest);
        Assert.True(weights[vowel] > 0.5f, $"{vowel} only {weights[vowel]:0.00}");
    }

    [Fact]
    public void An_expression_moves_its_morph_targets_and_a_smile_holds_the_blink_back()
    {
        var rig = new VrmRig(VrmReader.Read(VrmFiles.Version1, new StbImageCodec()), new Proportions().Build());
        var vrm = new VrmInstance(rig);
        var pose = new Pose(rig.Ours.Count);
        vrm.Apply(pose, 0);
        var face = vrm.Draws.First(d => d.Material?.Name == "face");
        // A copy, because the next Apply may write its result into the same positions, and the
        // comparison would then find no movement.
        var rest = face.Positions.ToArray();
        int aa = rig.Model.Expressions["aa"].Binds[0].Morph;

        vrm.Expressions["aa"] = 1;
        vrm.Apply(pose, 0);
        Assert.Equal(1, vrm.MorphWeights(face.Mesh)[aa]);
        // The farthest that any one vertex moved: a shift of (0, -0.003, 0.004) counts as 0.005
        // and passes.
        float moved = face.Positions.Zip(rest).Max(p => (p.First - p.Second).Length());
        Assert.True(moved > 0.003f, "the mouth did not open: " + moved);

        // Drops "aa", so that only the blink and the smile meet in the next Apply.
        vrm.Expressions.Clear();
        vrm.Expressions["blink"] = 1;
        vrm.Expressions["happy"] = 1;
        vrm.Apply(pose, 0);
        // The blink was asked for in full yet reaches its morph as 0, while the smile keeps its 1:
        // lids closing on top of smiling eyes would move too far.
        Assert.Equal(0, vrm.MorphWeights(face.Mesh)[rig.Model.Expressions["blink"].Binds[0].Morph]);
        Assert.Equal(1, vrm.MorphWeights(face.Mesh)[rig.Model.Expressions["happy"].Binds[0].Morph]);
    }
}
