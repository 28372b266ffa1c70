/*
 * Checks that a VRM model moves as the app's own skeleton does. Rig pairs our skeleton and its
 * animator with a VrmInstance built from a file; a test fills one Pose, hands it to Apply and
 * compares the model's world matrices with ours. VrmRig.NodeOf is the bridge, turning the index of
 * one of our bones into the model's node. The remaining tests look at the model at rest and at its
 * spring chains, which carry their state from one Apply to the next.
 */
using System.Numerics;
using Companion.Character;
using Companion.Character.Vrm;
using Companion.Platform.Real;
using Companion.VrmMaker;

namespace Companion.Tests.Avatar;

public class VrmMotionTests
{
    private static readonly StbImageCodec images = new();

    /// <summary>
    /// Each pair is a bone's start and end by our skeleton's names. Only the direction between them
    /// is compared, so a model with longer or shorter limbs can still pass.
    /// </summary>
    private static readonly (string From, string To)[] limbs =
    [
        ("upper_arm_l", "lower_arm_l"), ("lower_arm_l", "hand_l"), ("upper_arm_r", "lower_arm_r"), ("lower_arm_r", "hand_r"),
        ("upper_leg_l", "lower_leg_l"), ("lower_leg_l", "foot_l"), ("upper_leg_r", "lower_leg_r"), ("lower_leg_r", "foot_r"),
        ("hips", "spine"), ("spine", "chest"), ("chest", "neck"), ("neck", "head"),
    ];

    private static (Skeleton Ours, VrmInstance Vrm, Animator Animator) Rig(byte[] file)
    {
        var ours = new Proportions().Build();
        var rig = new VrmRig(VrmReader.Read(file, images), ours);
        return (ours, new VrmInstance(rig), new Animator(ours, ClipLibrary.Controller(girl: true)));
    }

    [Theory]
    [InlineData(0, "wave", 0.7f)]
    [InlineData(1, "wave", 0.7f)]
    [InlineData(0, "dance", 1.3f)]
    [InlineData(1, "dance", 1.3f)]
    [InlineData(1, "cheer", 0.5f)]
    [InlineData(0, "hit_spin", 0.3f)]
    [InlineData(1, "bow", 0.8f)]
    public void A_T_posed_model_takes_our_clips_bone_for_bone(int version, string clip, float at)
    {
        var (ours, vrm, animator) = Rig(VrmFiles.Of(version));
        Assert.True(animator.Play(clip));
        animator.Update(0.25f);
        // Goes on in small steps up to about the wanted time: for 0.7 the first 0.25 is followed
        // by about nine steps of 0.05.
        for (float t = 0.25f; t < at; t += 0.05f) animator.Update(0.05f);
        var pose = new Pose(ours.Count);
        animator.Evaluate(pose);
        var mine = new Matrix4x4[ours.Count];
        // Placed with an identity root, so our matrices and the model's can be compared directly.
        ours.ComputeMatrices(pose, Matrix4x4.Identity, mine);
        vrm.Apply(pose, 0);

        foreach (var (from, to) in limbs)
        {
            var a = mine[ours.IndexOf(to)].Translation - mine[ours.IndexOf(from)].Translation;
            var b = vrm.World[vrm.Rig.NodeOf[ours.IndexOf(to)]].Translation - vrm.World[vrm.Rig.NodeOf[ours.IndexOf(from)]].Translation;
            // The angle between the two unit directions, in degrees; the limit of 3 is a dot
            // product of about 0.9986. Rounding can push the product just past 1, where Acos gives
            // NaN and the assert would fail on a perfect match, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;
            Assert.True(angle < 3, $"{clip} at {at}s: {from}→{to} points {angle:0.0}° away from ours");
        }
        // The arm that waves is up in both: the model is moved, not only its directions compared at rest.
        if (clip == "wave")
        {
            int hand = ours.IndexOf("hand_r"), head = ours.IndexOf("head");
            // The two answers have to agree: the hand is above the head in both skeletons or in
            // neither.
            Assert.Equal(mine[hand].Translation.Y > mine[head].Translation.Y, vrm.World[vrm.Rig.NodeOf[hand]].Translation.Y > vrm.World[vrm.Rig.NodeOf[head]].Translation.Y);
        }
    }

    [Fact]
    public void At_rest_the_model_stands_as_tall_as_ours_on_the_floor_facing_the_camera()
    {
        foreach (var version in new[] { 0, 1 })
        {
            var (ours, vrm, _) = Rig(VrmFiles.Of(version));
            // A new Pose is the rest pose, and a time step of 0 leaves the springs no time to
            // swing.
            vrm.Apply(new Pose(ours.Count), 0);
            var all = vrm.Draws.SelectMany(d => d.Positions).ToList();
            // The highest vertex has to reach our height within 0.01, so the model is scaled to
            // ours whatever size its file had.
            Assert.InRange(all.Max(p => p.Y), VrmRig.OurHeight - 0.01f, VrmRig.OurHeight + 0.01f);
            Assert.InRange(all.Min(p => p.Y), -0.03f, 0.03f);
            // The face shapes are in front: the eyes sit at +Z whichever way the file faced.
            var face = vrm.Draws.First(d => d.Material?.Name == "face");
            Assert.True(face.Positions.Average(p => p.Z) > 0.1f, $"version {version}: the face is behind");
            // The left hand is on the character's left, which faces the camera: +X.
            Assert.True(vrm.World[vrm.Rig.NodeOf[ours.IndexOf("hand_l")]].Translation.X > 0.05f);
        }
    }

    [Fact]
    public void Spring_chains_swing_after_a_turn_settle_back_and_stay_out_of_the_head()
    {
        var (ours, vrm, _) = Rig(VrmFiles.Make(new MakerOptions { Strands = 3, StrandBones = 4 }));
        var pose = new Pose(ours.Count);
        // One step first, so that the chains have been placed before the tip's resting point is
        // read.
        vrm.Apply(pose, 1 / 60f);
        int strand = vrm.Rig.Model.Springs.FindIndex(s => vrm.Rig.Model.Nodes[s.Joints[0].Node].Name == "strand_1_0");
        // Joint 3 is the last of the strand's four, so this is its tip.
        var rest = vrm.SpringTail(strand, 3);
        // The body turns quickly: the strand's tip lags behind, then settles where it hung.
        pose.Rotations[0] = Quaternion.CreateFromYawPitchRoll(0.9f, 0, 0);
        vrm.Apply(pose, 1 / 60f);
        var lag = vrm.SpringTail(strand, 3);
        // Where the tip would be if the hair were stiff: the resting point turned by the same 0.9
        // radians, about 52 degrees. It is the measure for both checks, far from it after one
        // frame and close to it in the end.
        var turned = Vector3.Transform(rest, Quaternion.CreateFromYawPitchRoll(0.9f, 0, 0));
        Assert.True(Vector3.Distance(lag, turned) > 0.02f, "the tip moved rigidly with the body");
        // 240 steps of a sixtieth make four seconds for the swing to die down.
        for (int i = 0; i < 240; i++) vrm.Apply(pose, 1 / 60f);
        var settled = vrm.SpringTail(strand, 3);
        Assert.True(Vector3.Distance(settled, turned) < 0.04f, $"the tip did not settle: {Vector3.Distance(settled, turned)}");
        // Every joint's tail stays outside the head's collider.
        var head = vrm.Rig.Model.Colliders[0];
        var centre = Vector3.Transform(head.Offset, vrm.World[head.Node]);
        // The radius is given in the file's units and the positions in ours, so it takes the
        // model's scale. The check below allows one percent for rounding.
        float radius = head.Radius * vrm.Rig.Scale;
        for (int s = 0; s < vrm.Rig.Model.Springs.Count; s++)
        {
            for (int j = 0; j < vrm.Rig.Model.Springs[s].Joints.Count; j++)
                Assert.True(Vector3.Distance(vrm.SpringTail(s, j), centre) >= radius * 0.99f, $"spring {s} joint {j} went into the head");
        }
    }
}
