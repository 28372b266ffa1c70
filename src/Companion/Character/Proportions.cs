/*
 * Turns a few body measures into the skeleton of a model. Build lists the bones parent first, each
 * with its parent's index and its offset from that parent, and Skeleton throws if a parent does
 * not come earlier. The list comes out in the order of BoneNames; keep the two in step, since
 * poses address bones by index.
 */
using System.Numerics;

namespace Companion.Character;

/// <summary>Body measures of one model, about a metre tall with a head a third of that.</summary>
public sealed record Proportions(float Leg = 0.12f, float Torso = 0.09f, float HeadRadius = 0.2f, float Shoulder = 0.085f, float Arm = 0.105f, float Hip = 0.062f)
{
    /// <summary>The bone list every model shares, so one clip drives every model of both sets.</summary>
    public static readonly string[] BoneNames =
    [
        "root", "hips", "spine", "chest", "neck", "head",
        "shoulder_l", "upper_arm_l", "lower_arm_l", "hand_l",
        "shoulder_r", "upper_arm_r", "lower_arm_r", "hand_r",
        "upper_leg_l", "lower_leg_l", "foot_l",
        "upper_leg_r", "lower_leg_r", "foot_r",
        "hair_back", "hair_tail_l", "hair_tail_r",
    ];

    /// <summary>Where the centre of the head sits on the head bone.</summary>
    public Vector3 HeadCentre => new(0, HeadRadius * 0.95f, 0);

    public Skeleton Build()
    {
        // Summed from the ground up: the foot bone rests at 0.05 whatever Leg is, and 0.02 cancels
        // the drop from hips to upper leg. With Leg 0.12 the hips sit at 0.31.
        float hipY = 0.05f + Leg * 2 + 0.02f;
        float r = HeadRadius;
        var c = HeadCentre;
        var bones = new List<Bone>
        {
            new("root", -1, Vector3.Zero),
            new("hips", 0, new Vector3(0, hipY, 0)),
            new("spine", 1, new Vector3(0, 0.055f, 0)),
            new("chest", 2, new Vector3(0, Torso, 0)),
            new("neck", 3, new Vector3(0, 0.085f, 0)),
            new("head", 4, new Vector3(0, 0.035f, 0)),
        };
        foreach (var (side, sx) in new[] { ("l", 1f), ("r", -1f) })
        {
            // Taken before the shoulder is added, so it is that bone's own index: 6 on the left,
            // 10 on the right.
            int shoulder = bones.Count;
            bones.Add(new("shoulder_" + side, 3, new Vector3(sx * Shoulder, 0.055f, 0)));
            bones.Add(new("upper_arm_" + side, shoulder, new Vector3(sx * 0.02f, 0, 0)));
            bones.Add(new("lower_arm_" + side, shoulder + 1, new Vector3(0, -Arm, 0)));
            bones.Add(new("hand_" + side, shoulder + 2, new Vector3(0, -Arm * 0.95f, 0)));
        }
        foreach (var (side, sx) in new[] { ("l", 1f), ("r", -1f) })
        {
            int upper = bones.Count;
            bones.Add(new("upper_leg_" + side, 1, new Vector3(sx * Hip, -0.02f, 0)));
            bones.Add(new("lower_leg_" + side, upper, new Vector3(0, -Leg, 0)));
            bones.Add(new("foot_" + side, upper + 1, new Vector3(0, -Leg, 0)));
        }
        // Parent 5 is the head bone, so these offsets start from the head's centre.
        bones.Add(new("hair_back", 5, c + new Vector3(r * 0.45f, r * 0.75f, -r * 0.55f)));
        bones.Add(new("hair_tail_l", 5, c + new Vector3(r * 0.95f, r * 0.35f, -r * 0.2f)));
        bones.Add(new("hair_tail_r", 5, c + new Vector3(-r * 0.95f, r * 0.35f, -r * 0.2f)));
        return new Skeleton(bones);
    }
}
