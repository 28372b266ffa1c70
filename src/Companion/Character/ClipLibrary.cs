/*
 * Defines the body and face animations of a set as keyframes written out in code. Controller joins
 * the clips from Clips, the faces from FaceClips, the default state and face, and the action order
 * into one AnimatorController. Clips writes each body clip through a ClipBuilder that knows the
 * standing pose from Rest, so that arm bones a clip leaves alone keep that pose; the speaking
 * clips are built without it because they are added on top of another pose. The name arrays must
 * match the clip names letter for letter, as no compiler check links them.
 */
using System.Numerics;
using static Companion.Character.ClipBuilder;

namespace Companion.Character;

/// <summary>
/// Every clip of a set, keyed by hand: eased keys, anticipation before big moves, a little
/// overshoot and settle, and the head lagging the chest. The girl's set stands and moves a little
/// differently (hands closer, more sway).
/// </summary>
public static class ClipLibrary
{
    /// <summary>
    /// The order is the action numbering and is handed to the controller, so inserting or moving a
    /// name renumbers the actions after it. Clips adds its action clips in this same order.
    /// </summary>
    public static readonly string[] Actions = ["wave", "nod", "bow", "shake_head", "think", "laugh", "cheer", "shy", "angry", "surprised", "point", "clap"];
    /// <summary>
    /// CharacterSets copies this and the arrays below into each manager's tables, so a name added
    /// here also needs a clip of that name.
    /// </summary>
    public static readonly string[] Idles = ["idle", "idle_look", "idle_stretch"];
    public static readonly string[] Dances = ["dance"];
    public static readonly string[] DanceEnds = ["dance_end_pose", "dance_end_bow"];
    public static readonly string[] Hits = ["hit_flinch", "hit_giggle", "hit_spin"];
    /// <summary>
    /// These name the additive clips, which are built without the standing pose. A new one has to
    /// be built the same way.
    /// </summary>
    public static readonly string[] Speaks = ["speak_nod", "speak_gesture"];
    /// <summary>
    /// Leaves out the neutral face, which goes to the controller separately as its default.
    /// </summary>
    public static readonly string[] Faces = ["face_happy", "face_laugh", "face_sad", "face_surprised", "face_angry", "face_shy", "face_thinking", "face_wink"];
    public const string NeutralFace = "face_neutral";

    /// <summary>
    /// Short form of a key: a time in seconds, then pitch, yaw and roll in degrees for a rotation
    /// track, or x, y and z in model units for an offset track.
    /// </summary>
    private static K k(float t, float x, float y, float z, Ease e = Ease.InOut) => new(t, x, y, z, e);

    /// <summary>
    /// A scale key. The builder reads the scale from X alone, so 1 is normal size and the other two
    /// stay zero.
    /// </summary>
    private static K s(float t, float scale, Ease e = Ease.InOut) => new(t, scale, 0, 0, e);

    /// <summary>The controller of a set: every state, the faces, and the action order.</summary>
    public static AnimatorController Controller(bool girl) => new(Clips(girl), FaceClips(), "idle", NeutralFace, Actions);

    /// <summary>
    /// Returns 23 new clips on each call. Signs, as the clips use them: positive pitch tips trunk
    /// and head forward, negative pitch swings an arm or thigh forward, and positive pitch on the
    /// lower leg bends the knee. Positive roll lifts the left arm outward and negative roll the
    /// right one. Where a clip keys an arm, it starts and ends that arm on the standing pose, so
    /// that it joins the idle without a jump.
    /// </summary>
    public static IReadOnlyList<AnimationClip> Clips(bool girl)
    {
        var rest = Rest(girl);
        // Passes the standing pose to the builder, which adds a single key at time 0 for each arm
        // bone that has no rotation track of its own. A clip that keys only the head therefore
        // still keeps its arms down.
        ClipBuilder B(string name, float len, ClipEnd end = ClipEnd.ReturnToDefault) => new(name, len, end, rest);
        // Switches the girl's extra sway on or off inside the idle. At 2 s her hips shift 0.006 +
        // 0.004 = 0.01 and roll -2.5 - 1.5 = -4 degrees, against 0.006 and -2.5 for the boy.
        float g = girl ? 1 : 0;
        // The left arm's standing angles. Right-arm tracks written by hand negate Y and Z, as Both
        // does.
        var ua = rest["upper_arm_l"];
        // Its Y and Z are zero in both poses, which is why right forearm tracks can use it without
        // negating. If Rest ever gives the forearm a yaw or roll, those tracks will need the minus
        // signs.
        var la = rest["lower_arm_l"];
        var list = new List<AnimationClip>();

        // --- idles ---------------------------------------------------------------------------
        // Two breaths, the weight on one foot and then the other, and a soft glance aside in the second.
        list.Add(B("idle", 8, ClipEnd.Loop)
            .S("chest", s(0, 1), s(2, 1.018f), s(4, 1), s(6, 1.018f), s(8, 1))
            .O("hips", k(0, 0, 0, 0), k(2, 0.006f + g * 0.004f, -0.002f, 0), k(4, 0, 0, 0), k(6, -0.005f - g * 0.003f, -0.002f, 0), k(8, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(2, 0, 2 * g, -2.5f - g * 1.5f), k(4, 0, 0, 0), k(6, 0, -2 * g, 2f + g * 1.5f), k(8, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(2.2f, 1, 0, 1.5f + g), k(4, 0, 0, 0), k(6.2f, 1, 0, -1.2f - g), k(8, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(2.4f, -1, 0, 1), k(4, 0, 0, 0), k(5.2f, -1, 4, -1), k(6.6f, -1, 3, -1), k(8, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(1.2f, 2, 0, 2 + g * 3), k(2.8f, 1, 0, -1.5f), k(4, 0, 0, 0),
                k(4.4f, 1, -2, 0), k(5.1f, -1, 11, 3, Ease.Back), k(6.4f, -1, 10, 2), k(7.3f, 1, 0, -1.5f), k(8, 0, 0, 0))
            .R("neck", k(0, 0, 0, 0), k(4.4f, 0, 0, 0), k(5.2f, 0, 4, 0), k(6.5f, 0, 4, 0), k(7.4f, 0, 0, 0), k(8, 0, 0, 0))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(2, ua.X - 2, ua.Y, ua.Z + 2), k(4, ua.X, ua.Y, ua.Z), k(6.2f, ua.X + 1.5f, ua.Y, ua.Z - 1), k(8, ua.X, ua.Y, ua.Z))
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(2.3f, ua.X + 2, -ua.Y, -ua.Z + 1.5f), k(4, ua.X, -ua.Y, -ua.Z), k(6, ua.X - 2, -ua.Y, -ua.Z - 2), k(8, ua.X, -ua.Y, -ua.Z))
            .R("upper_leg_r", k(0, 0, 0, 0), k(2, -4, 0, 0), k(4, 0, 0, 0), k(8, 0, 0, 0))
            .R("lower_leg_r", k(0, 0, 0, 0), k(2, 7, 0, 0), k(4, 0, 0, 0), k(8, 0, 0, 0))
            .R("foot_r", k(0, 0, 0, 0), k(2, -3, 0, 0), k(4, 0, 0, 0), k(8, 0, 0, 0))
            .R("upper_leg_l", k(0, 0, 0, 0), k(4, 0, 0, 0), k(6, -4, 0, 0), k(8, 0, 0, 0))
            .R("lower_leg_l", k(0, 0, 0, 0), k(4, 0, 0, 0), k(6, 7, 0, 0), k(8, 0, 0, 0))
            .R("foot_l", k(0, 0, 0, 0), k(4, 0, 0, 0), k(6, -3, 0, 0), k(8, 0, 0, 0))
            .R("hair_back", k(0, 0, 0, 0), k(1.4f, 3, 0, 2), k(3, -1, 0, -2), k(4, 0, 0, 0), k(5.3f, 2, 0, -3), k(6.8f, -1, 0, 2), k(8, 0, 0, 0))
            .Build());

        // A look to one side and then the other, passed down the body: the head reaches 32 degrees
        // at 0.9 s, the neck 10 at 1.0 and the chest 6 at 1.1. Only the left upper arm is keyed;
        // the right arm and both forearms are filled in from the standing pose.
        list.Add(B("idle_look", 4.4f)
            .S("chest", s(0, 1), s(1.6f, 1.016f), s(3.2f, 1), s(4.4f, 1.01f))
            .R("head", k(0, 0, 0, 0), k(0.3f, -3, 3, 0), k(0.9f, -2, 32, 4, Ease.Back), k(1.8f, -2, 30, 3), k(2.4f, 3, -30, -4, Ease.InOut), k(3.4f, 3, -28, -3), k(4.4f, 0, 0, 0))
            .R("neck", k(0, 0, 0, 0), k(1.0f, 0, 10, 0), k(1.8f, 0, 9, 0), k(2.6f, 0, -10, 0), k(3.4f, 0, -9, 0), k(4.4f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(1.1f, 0, 6, 0), k(2.7f, 0, -6, 0), k(4.4f, 0, 0, 0))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(1.2f, ua.X, ua.Y, ua.Z + 4), k(2.8f, ua.X, ua.Y, ua.Z - 2), k(4.4f, ua.X, ua.Y, ua.Z))
            .Build());

        // A small crouch at 0.5 s leads into the stretch at 1.1 s, with the arms almost straight
        // up at a roll of 168. The spine then leans 8 degrees to each side, at 1.8 and 2.5 s. The
        // chest has both a rotation and a scale track, which are separate channels and do not
        // clash.
        list.Add(B("idle_stretch", 3.6f)
            .O("hips", k(0, 0, 0, 0), k(0.5f, 0, -0.012f, 0), k(1.1f, 0, 0.01f, 0, Ease.Out), k(2.6f, 0, 0.008f, 0), k(3.6f, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(0.5f, 6, 0, 0), k(1.1f, -6, 0, 0, Ease.Out), k(1.8f, -5, 0, 8), k(2.5f, -5, 0, -8), k(3.6f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(1.1f, -8, 0, 0, Ease.Out), k(2.5f, -6, 0, 0), k(3.6f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.5f, 10, 0, 0), k(1.2f, -14, 0, 0, Ease.Back), k(2.5f, -10, 0, 4), k(3.6f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.5f, -10, 0, 20), k(1.1f, 0, 0, 168, Ease.Back), k(2.5f, 0, 0, 160), k(3.1f, 0, 0, 60), k(3.6f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.5f, -40, 0, 0), k(1.1f, 0, 0, 0), k(2.5f, 0, 0, 0), k(3.6f, la.X, la.Y, la.Z))
            .Both("hand", k(0, 0, 0, 0), k(1.1f, 0, 0, -20), k(2.5f, 0, 0, -20), k(3.6f, 0, 0, 0))
            .S("chest", s(0, 1), s(1.1f, 1.03f), s(2.5f, 1.03f), s(3.6f, 1))
            .Build());

        // --- actions, in action-number order -------------------------------------------------
        list.Add(B("wave", 2.4f)
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(0.2f, 5, 0, -5), k(0.5f, 0, 0, -118, Ease.Back), k(2.0f, 0, 0, -115), k(2.4f, ua.X, -ua.Y, -ua.Z))
            .R("lower_arm_r", k(0, la.X, la.Y, la.Z), k(0.5f, -10, 0, -45, Ease.Back), k(0.75f, -10, 0, -15), k(1.0f, -10, 0, -50), k(1.25f, -10, 0, -15), k(1.5f, -10, 0, -50), k(1.75f, -10, 0, -20), k(2.0f, -10, 0, -40), k(2.4f, la.X, la.Y, la.Z))
            .R("hand_r", k(0, 0, 0, 0), k(0.5f, 0, 0, -10), k(0.75f, 0, 0, 12), k(1.0f, 0, 0, -12), k(1.25f, 0, 0, 12), k(1.5f, 0, 0, -12), k(1.75f, 0, 0, 10), k(2.4f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.5f, -3, -6, 5), k(2.0f, -3, -6, 5), k(2.4f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.6f, 0, 0, -7), k(1.2f, 0, 0, -4), k(2.0f, 0, 0, -7), k(2.4f, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(0.5f, 0, 0, 2), k(2.0f, 0, 0, 2), k(2.4f, 0, 0, 0))
            .Build());

        // The head lifts 7 degrees first, then dips 18 and, more weakly, 14. The neck dips a tenth
        // of a second after the head each time, which makes the nod roll down instead of hinging
        // at one joint.
        list.Add(B("nod", 1.6f)
            .R("head", k(0, 0, 0, 0), k(0.15f, -7, 0, 0), k(0.4f, 18, 0, 0, Ease.Back), k(0.65f, -2, 0, 0), k(0.9f, 14, 0, 0, Ease.Back), k(1.2f, -1, 0, 0), k(1.6f, 0, 0, 0))
            .R("neck", k(0, 0, 0, 0), k(0.2f, -3, 0, 0), k(0.5f, 7, 0, 0), k(0.75f, 0, 0, 0), k(1.0f, 5, 0, 0), k(1.6f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.5f, 3, 0, 0), k(1.1f, 2, 0, 0), k(1.6f, 0, 0, 0))
            .Build());

        // The bend is spread along the body: 12 degrees at the hips, 20 in the spine, 14 in the
        // chest and 14 in the head, each peaking a little after the one below. The upper legs take
        // -12 while the hips take 12, which cancels the tilt and keeps the legs upright, so change
        // those numbers together. The hips also slide back 0.02 to balance the lean.
        list.Add(B("bow", 2.4f)
            .O("hips", k(0, 0, 0, 0), k(0.25f, 0, 0.006f, 0), k(0.7f, 0, -0.004f, -0.02f), k(1.6f, 0, -0.004f, -0.02f), k(2.4f, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(0.25f, -4, 0, 0), k(0.7f, 12, 0, 0, Ease.Back), k(1.6f, 12, 0, 0), k(2.4f, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(0.25f, -3, 0, 0), k(0.75f, 20, 0, 0, Ease.Back), k(1.6f, 19, 0, 0), k(2.3f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.8f, 14, 0, 0, Ease.Back), k(1.6f, 13, 0, 0), k(2.35f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.3f, -6, 0, 0), k(0.9f, 14, 0, 0, Ease.Back), k(1.6f, 12, 0, 0), k(2.4f, 0, 0, 0))
            .R("upper_leg_l", k(0, 0, 0, 0), k(0.7f, -12, 0, 0), k(1.6f, -12, 0, 0), k(2.4f, 0, 0, 0))
            .R("upper_leg_r", k(0, 0, 0, 0), k(0.7f, -12, 0, 0), k(1.6f, -12, 0, 0), k(2.4f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.75f, -25, -10, 6), k(1.6f, -25, -10, 6), k(2.4f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.75f, -35, 0, 0), k(1.6f, -35, 0, 0), k(2.4f, la.X, la.Y, la.Z))
            .Build());

        // The swings die away: 24, 22, 16 and then 9 degrees, to alternate sides. The neck follows
        // 0.05 s behind with about a third of the angle, and the chest turns by 3. The arms open
        // by up to 10 degrees for the duration.
        list.Add(B("shake_head", 1.8f)
            .R("head", k(0, 0, 0, 0), k(0.15f, 3, 6, 0), k(0.4f, 3, -24, -3, Ease.Back), k(0.7f, 3, 22, 3, Ease.Back), k(1.0f, 3, -16, -2, Ease.Back), k(1.3f, 2, 9, 1), k(1.8f, 0, 0, 0))
            .R("neck", k(0, 0, 0, 0), k(0.45f, 0, -8, 0), k(0.75f, 0, 7, 0), k(1.05f, 0, -5, 0), k(1.8f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.5f, 0, -3, 0), k(0.8f, 0, 3, 0), k(1.8f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.4f, ua.X, ua.Y, ua.Z + 10), k(1.3f, ua.X, ua.Y, ua.Z + 8), k(1.8f, ua.X, ua.Y, ua.Z))
            .Build());

        // The right hand comes up toward the chin while the left forearm folds across below it, so
        // the arms are keyed one by one and not with Both. The pose is held from about 0.6 to 2.7
        // s; the forearm easing to -106 and back, and the head's drift, keep the hold from looking
        // frozen.
        list.Add(B("think", 3.2f)
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(0.5f, -72, 28, -4, Ease.Back), k(2.7f, -72, 28, -4), k(3.2f, ua.X, -ua.Y, -ua.Z))
            .R("lower_arm_r", k(0, la.X, la.Y, la.Z), k(0.5f, -112, 0, 0, Ease.Back), k(1.5f, -106, 0, 0), k(2.7f, -112, 0, 0), k(3.2f, la.X, la.Y, la.Z))
            .R("hand_r", k(0, 0, 0, 0), k(0.5f, -25, 0, 0), k(2.7f, -25, 0, 0), k(3.2f, 0, 0, 0))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(0.6f, -25, -45, 8), k(2.7f, -25, -45, 8), k(3.2f, ua.X, ua.Y, ua.Z))
            .R("lower_arm_l", k(0, la.X, la.Y, la.Z), k(0.6f, -85, 0, 0), k(2.7f, -85, 0, 0), k(3.2f, la.X, la.Y, la.Z))
            .R("head", k(0, 0, 0, 0), k(0.7f, -8, 8, 10), k(1.7f, -10, 12, 12), k(2.7f, -8, 8, 10), k(3.2f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.6f, 3, 5, 0), k(2.7f, 3, 5, 0), k(3.2f, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(0.7f, 0, 0, -3), k(2.7f, 0, 0, -3), k(3.2f, 0, 0, 0))
            .Build());

        // Lasts 2.4 s, the length LaughKeys is timed to, so a new length here needs new timing
        // there. The hips dip every 0.4 s from 0.3 to 1.5 s, a little less deep by the end, while
        // chest and head rock from side to side on the backward lean.
        list.Add(B("laugh", 2.4f)
            .O("hips", k(0, 0, 0, 0), k(0.3f, 0, -0.01f, 0), k(0.5f, 0, 0.004f, 0), k(0.7f, 0, -0.008f, 0), k(0.9f, 0, 0.004f, 0), k(1.1f, 0, -0.008f, 0), k(1.3f, 0, 0.003f, 0), k(1.5f, 0, -0.006f, 0), k(2.4f, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(0.3f, 8, 0, 0), k(0.6f, -10, 0, 0, Ease.Back), k(1.8f, -8, 0, 0), k(2.4f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.6f, -8, 0, 0), k(0.8f, -4, 0, 3), k(1.0f, -9, 0, -3), k(1.2f, -4, 0, 3), k(1.4f, -8, 0, -2), k(1.8f, -5, 0, 0), k(2.4f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.35f, 10, 0, 0), k(0.7f, -16, 0, 4, Ease.Back), k(1.0f, -12, 0, -4), k(1.3f, -16, 0, 4), k(1.8f, -8, 0, 0), k(2.4f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.5f, -30, -35, 14), k(1.8f, -30, -35, 14), k(2.4f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.5f, -70, 0, 0), k(1.8f, -70, 0, 0), k(2.4f, la.X, la.Y, la.Z))
            .Build());

        // Two hops, 0.09 high at 0.55 s and 0.05 at 1.05 s. The root lifts the whole figure, while
        // the hips track adds the crouch before and after. On the ground the three leg pitches add
        // up to zero, as in -25 + 45 - 20 at 0.3 s, so the soles stay level; a deeper knee bend
        // needs a matching foot angle. The tails are keyed for every model, since all share the
        // same bones.
        list.Add(B("cheer", 2.2f)
            .O("root", k(0, 0, 0, 0), k(0.3f, 0, 0, 0), k(0.55f, 0, 0.09f, 0, Ease.Out), k(0.8f, 0, 0, 0, Ease.In), k(1.05f, 0, 0.05f, 0, Ease.Out), k(1.25f, 0, 0, 0, Ease.In), k(2.2f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.3f, 0, -0.03f, 0), k(0.5f, 0, 0, 0, Ease.Out), k(0.82f, 0, -0.02f, 0), k(1.0f, 0, 0, 0), k(1.3f, 0, -0.015f, 0), k(1.6f, 0, 0, 0))
            .Both("upper_leg", k(0, 0, 0, 0), k(0.3f, -25, 0, 0), k(0.5f, 5, 0, 2, Ease.Out), k(0.82f, -18, 0, 0), k(1.0f, 3, 0, 0), k(1.3f, -12, 0, 0), k(1.6f, 0, 0, 0))
            .Both("lower_leg", k(0, 0, 0, 0), k(0.3f, 45, 0, 0), k(0.5f, 10, 0, 0, Ease.Out), k(0.82f, 34, 0, 0), k(1.0f, 8, 0, 0), k(1.3f, 22, 0, 0), k(1.6f, 0, 0, 0))
            .Both("foot", k(0, 0, 0, 0), k(0.3f, -20, 0, 0), k(0.5f, 10, 0, 0), k(0.82f, -16, 0, 0), k(1.3f, -10, 0, 0), k(1.6f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.3f, 10, 0, 18), k(0.55f, 0, 0, 158, Ease.Back), k(0.8f, 0, 0, 140), k(1.05f, 0, 0, 160), k(1.8f, 0, 0, 150), k(2.2f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.3f, -50, 0, 0), k(0.55f, -5, 0, 0), k(1.8f, -10, 0, 0), k(2.2f, la.X, la.Y, la.Z))
            .Both("hand", k(0, 0, 0, 0), k(0.55f, 0, 0, -15), k(0.8f, 0, 0, 15), k(1.05f, 0, 0, -15), k(1.3f, 0, 0, 15), k(1.8f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.3f, 10, 0, 0), k(0.55f, -12, 0, 0, Ease.Back), k(1.3f, -8, 0, 4), k(2.2f, 0, 0, 0))
            .R("hair_back", k(0, 0, 0, 0), k(0.55f, 18, 0, 0), k(0.8f, -20, 0, 0), k(1.05f, 14, 0, 0), k(1.3f, -10, 0, 0), k(1.7f, 0, 0, 0))
            .R("hair_tail_l", k(0, 0, 0, 0), k(0.55f, 0, 0, -18), k(0.8f, 0, 0, 20), k(1.05f, 0, 0, -12), k(1.3f, 0, 0, 8), k(1.7f, 0, 0, 0))
            .R("hair_tail_r", k(0, 0, 0, 0), k(0.55f, 0, 0, 18), k(0.8f, 0, 0, -20), k(1.05f, 0, 0, 12), k(1.3f, 0, 0, -8), k(1.7f, 0, 0, 0))
            .Build());

        // A yaw of -55 on the left arm, mirrored on the right, brings both hands together in
        // front. The hips twist from side to side meanwhile. Only the left leg bends, and its
        // angles of -6, 22 and -18 add up to -2, so the foot stays nearly level.
        list.Add(B("shy", 3.0f)
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.5f, -22, -55, 0), k(2.5f, -22, -55, 0), k(3.0f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.5f, -62, 0, 0), k(2.5f, -62, 0, 0), k(3.0f, la.X, la.Y, la.Z))
            .R("head", k(0, 0, 0, 0), k(0.6f, 16, -10, 12), k(1.4f, 14, -4, 14), k(2.2f, 16, -10, 10), k(3.0f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.6f, 6, 0, 3), k(2.4f, 6, 0, 3), k(3.0f, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(0.8f, 0, 10, 0), k(1.6f, 0, -10, 0), k(2.4f, 0, 8, 0), k(3.0f, 0, 0, 0))
            .R("upper_leg_l", k(0, 0, 0, 0), k(0.6f, -6, -8, 0), k(2.4f, -6, -8, 0), k(3.0f, 0, 0, 0))
            .R("lower_leg_l", k(0, 0, 0, 0), k(0.6f, 22, 0, 0), k(2.4f, 22, 0, 0), k(3.0f, 0, 0, 0))
            .R("foot_l", k(0, 0, 0, 0), k(0.6f, -18, 0, 0), k(2.4f, -18, 0, 0), k(3.0f, 0, 0, 0))
            .Build());

        // The right foot is raised by 0.3 s and stamped down at 0.45 s. The hips drop, the arms
        // fold and the head jerks forward at that same 0.45 s, which gives the stamp its weight,
        // so shift these keys as a group. At 0.8 s the head turns away and holds there until 2.2
        // s.
        list.Add(B("angry", 2.6f)
            .R("upper_leg_r", k(0, 0, 0, 0), k(0.3f, -38, 0, 0, Ease.Out), k(0.45f, -2, 0, 0, Ease.In), k(2.6f, 0, 0, 0))
            .R("lower_leg_r", k(0, 0, 0, 0), k(0.3f, 55, 0, 0, Ease.Out), k(0.45f, 2, 0, 0, Ease.In), k(2.6f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.3f, 0, 0.008f, 0), k(0.45f, 0, -0.016f, 0, Ease.In), k(0.65f, 0, 0, 0, Ease.Out), k(2.6f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.45f, -22, -40, 14, Ease.Back), k(2.2f, -22, -40, 14), k(2.6f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.45f, -95, -35, 0, Ease.Back), k(2.2f, -95, -35, 0), k(2.6f, la.X, la.Y, la.Z))
            .R("chest", k(0, 0, 0, 0), k(0.45f, 6, 0, 0), k(0.8f, -4, 0, 0), k(2.2f, -4, 0, 0), k(2.6f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.45f, 12, 0, 0, Ease.In), k(0.8f, 4, -22, 0, Ease.Back), k(2.2f, 4, -20, -3), k(2.6f, 0, 0, 0))
            .Build());

        // A tiny crouch at 0.12 s, then a hop of 0.04 at 0.3 s with the trunk thrown back. The
        // recoil travels upward: spine and chest at 0.35 s, head at 0.4 s. The back hair swings
        // -15, 8 and -3 degrees, dying out after the body has stopped.
        list.Add(B("surprised", 2.0f)
            .O("root", k(0, 0, 0, 0), k(0.15f, 0, 0, 0), k(0.3f, 0, 0.04f, 0, Ease.Out), k(0.45f, 0, 0, 0, Ease.In), k(2.0f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.12f, 0, -0.012f, 0), k(0.3f, 0, 0, -0.012f), k(1.6f, 0, 0, -0.01f), k(2.0f, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(0.12f, 5, 0, 0), k(0.35f, -14, 0, 0, Ease.Back), k(1.5f, -12, 0, 0), k(2.0f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.35f, -8, 0, 0, Ease.Back), k(1.5f, -7, 0, 0), k(2.0f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.15f, 6, 0, 0), k(0.4f, -10, 0, 0, Ease.Back), k(1.5f, -8, 0, 0), k(2.0f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.12f, ua.X, ua.Y, ua.Z - 4), k(0.35f, -30, 0, 55, Ease.Back), k(1.5f, -28, 0, 50), k(2.0f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.35f, -70, 0, 0, Ease.Back), k(1.5f, -65, 0, 0), k(2.0f, la.X, la.Y, la.Z))
            .Both("hand", k(0, 0, 0, 0), k(0.35f, 0, 0, -30), k(1.5f, 0, 0, -25), k(2.0f, 0, 0, 0))
            .R("hair_back", k(0, 0, 0, 0), k(0.35f, -15, 0, 0), k(0.6f, 8, 0, 0), k(0.9f, -3, 0, 0), k(2.0f, 0, 0, 0))
            .Build());

        // The right arm draws back at 0.25 s and then shoots out to a roll of -84, nearly level.
        // The chest winds up by 8 degrees and swings through to -10, and the head turns 6 the
        // other way to stay facing front. The left arm's roll of 38 with the forearm at -90 puts
        // that hand on the hip.
        list.Add(B("point", 2.4f)
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(0.25f, 10, 0, -15), k(0.5f, -40, 0, -84, Ease.Back), k(2.0f, -38, 0, -82), k(2.4f, ua.X, -ua.Y, -ua.Z))
            .R("lower_arm_r", k(0, la.X, la.Y, la.Z), k(0.25f, -40, 0, 0), k(0.5f, -4, 0, 0, Ease.Back), k(2.0f, -4, 0, 0), k(2.4f, la.X, la.Y, la.Z))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(0.5f, 5, 0, 38), k(2.0f, 5, 0, 38), k(2.4f, ua.X, ua.Y, ua.Z))
            .R("lower_arm_l", k(0, la.X, la.Y, la.Z), k(0.5f, -20, 0, -90), k(2.0f, -20, 0, -90), k(2.4f, la.X, la.Y, la.Z))
            .R("chest", k(0, 0, 0, 0), k(0.25f, -4, 8, 0), k(0.5f, 6, -10, 0, Ease.Back), k(2.0f, 5, -9, 0), k(2.4f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.55f, 4, 6, -6, Ease.Back), k(2.0f, 3, 6, -6), k(2.4f, 0, 0, 0))
            .R("hips", k(0, 0, 0, 0), k(0.5f, 0, 0, 3), k(2.0f, 0, 0, 3), k(2.4f, 0, 0, 0))
            .Build());

        // The builder is kept in a variable, unbuilt, because the upper arm track is made by the
        // loop below. The forearms stay bent from 0.35 to 2.0 s, which spans all the claps.
        var clap = B("clap", 2.4f)
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.35f, -75, 0, 0), k(2.0f, -75, 0, 0), k(2.4f, la.X, la.Y, la.Z))
            .R("head", k(0, 0, 0, 0), k(0.5f, -6, 0, 5), k(1.0f, -4, 0, -5), k(1.5f, -6, 0, 5), k(2.4f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.5f, 0, -0.006f, 0), k(0.75f, 0, 0, 0), k(1.0f, 0, -0.006f, 0), k(1.25f, 0, 0, 0), k(1.5f, 0, -0.006f, 0), k(1.75f, 0, 0, 0), k(2.4f, 0, 0, 0));
        var clapKeys = new List<K> { k(0, ua.X, ua.Y, ua.Z), k(0.35f, -45, -30, 25) };
        // Six claps, a quarter of a second apart, from 0.5 to 1.75 s. Each closes the arms to a
        // roll of 4 and opens them to 24 an eighth of a second later, so the last opening is at
        // 1.875 s. The keys are added in time order, ahead of the closing key at 2.4 s.
        for (int i = 0; i < 6; i++)
        {
            float t = 0.5f + i * 0.25f;
            clapKeys.Add(k(t, -45, -38, 4, Ease.In));
            clapKeys.Add(k(t + 0.125f, -45, -30, 24, Ease.Out));
        }
        clapKeys.Add(k(2.4f, ua.X, ua.Y, ua.Z));
        // Both mirrors the keys onto the right arm, so the hands meet at the middle of the body.
        list.Add(clap.Both("upper_arm", clapKeys.ToArray()).Build());

        // --- dance at 120 beats a minute: a beat is 0.5 s, the loop eight beats ------------------
        var dance = B("dance", 4, ClipEnd.Loop);
        // These lists are filled beat by beat, then turned into tracks. The knees list serves both
        // legs, and the spine track is derived from sway.
        var bounce = new List<K>();
        var sway = new List<K>();
        var headBob = new List<K>();
        var knees = new List<K>();
        // Nine passes for eight beats: the ninth, at 4 s, repeats the first so that the loop
        // closes without a jump. It works because both 0 and 8 are even and give the same side.
        for (int i = 0; i <= 8; i++)
        {
            float t = i * 0.5f;
            bounce.Add(k(t, 0, -0.014f, 0, Ease.In));
            // The rise between two beats. The last pass skips it, because 4.25 s would lie beyond
            // the clip's 4 s.
            if (i < 8) bounce.Add(k(t + 0.25f, 0, 0.006f, 0, Ease.Out));
            float side = i % 2 == 0 ? 1 : -1;
            sway.Add(k(t, 0, side * 10, side * 6));
            // The head rolls against the hips, -8 while they roll 6, and nods down on the beat and
            // up between beats.
            headBob.Add(k(t, 8, 0, -side * 8, Ease.In));
            if (i < 8) headBob.Add(k(t + 0.25f, -4, 0, -side * 4, Ease.Out));
            knees.Add(k(t, 16, 0, 0, Ease.In));
            if (i < 8) knees.Add(k(t + 0.25f, 2, 0, 0, Ease.Out));
        }
        dance.O("hips", bounce.ToArray()).R("hips", sway.ToArray()).R("head", headBob.ToArray());
        // The thighs swing forward by six tenths of the knee bend: 16 at the knee gives -9.6 here,
        // and 2 gives -1.2. The with expression keeps each key's time and ease, so thigh and knee
        // stay in step.
        dance.R("upper_leg_l", knees.Select(x => x with { X = -x.X * 0.6f }).ToArray()).R("upper_leg_r", knees.Select(x => x with { X = -x.X * 0.6f }).ToArray());
        dance.R("lower_leg_l", knees.ToArray()).R("lower_leg_r", knees.ToArray());
        // Takes back part of the sway so that the upper body stays steadier than the hips: a hip
        // roll of 6 meets -4.2 here, leaving 1.8, and a yaw of 10 meets -5.
        dance.R("spine", sway.Select(x => x with { Y = -x.Y * 0.5f, Z = -x.Z * 0.7f }).ToArray());
        // Arms: four beats pumping side to side, then four beats hands up and swaying.
        var armL = new List<K>();
        var armR = new List<K>();
        var foreL = new List<K>();
        var foreR = new List<K>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i * 0.5f;
            // Beats 4 to 7 have the hands up. Beat 8 is left out so that it falls back to the
            // pumping pose of beat 0, as the loop requires.
            bool up = i >= 4 && i < 8;
            bool odd = i % 2 == 1;
            if (!up)
            {
                // The arms alternate, one at 55 while the other is at 18, so they cannot share
                // keys through Both. The right arm's values are written with their own negative
                // roll.
                armL.Add(k(t, -30, 0, odd ? 55 : 18, Ease.Back));
                armR.Add(k(t, -30, 0, odd ? -18 : -55, Ease.Back));
                foreL.Add(k(t, -95, 0, 0));
                foreR.Add(k(t, -95, 0, 0));
            }
            else
            {
                // Both arms stay overhead and lean the same way together: 130 on the left goes
                // with -150 on the right, and on the next beat 150 goes with -130.
                armL.Add(k(t, 0, 0, odd ? 150 : 130, Ease.Back));
                armR.Add(k(t, 0, 0, odd ? -130 : -150, Ease.Back));
                foreL.Add(k(t, -10, 0, odd ? 20 : -10));
                foreR.Add(k(t, -10, 0, odd ? 10 : -20));
            }
        }
        dance.R("upper_arm_l", armL.ToArray()).R("upper_arm_r", armR.ToArray()).R("lower_arm_l", foreL.ToArray()).R("lower_arm_r", foreR.ToArray());
        // Swings every quarter second for the first four beats and every half second for the last
        // four, matching the arms' change from pumping to swaying. The first and last keys are
        // equal for the loop.
        dance.R("hair_back", k(0, 10, 0, 0), k(0.25f, -8, 0, 0), k(0.5f, 10, 0, 0), k(0.75f, -8, 0, 0), k(1, 10, 0, 0), k(1.25f, -8, 0, 0), k(1.5f, 10, 0, 0), k(1.75f, -8, 0, 0), k(2, 10, 0, 0), k(2.5f, -8, 0, 0), k(3, 10, 0, 0), k(3.5f, -8, 0, 0), k(4, 10, 0, 0));
        dance.R("hair_tail_l", k(0, 0, 0, -10), k(0.5f, 0, 0, 12), k(1, 0, 0, -10), k(1.5f, 0, 0, 12), k(2, 0, 0, -10), k(2.5f, 0, 0, 12), k(3, 0, 0, -10), k(3.5f, 0, 0, 12), k(4, 0, 0, -10));
        // The same keys as the left tail, not mirrored, so both tails swing to the same side
        // together.
        dance.R("hair_tail_r", k(0, 0, 0, -10), k(0.5f, 0, 0, 12), k(1, 0, 0, -10), k(1.5f, 0, 0, 12), k(2, 0, 0, -10), k(2.5f, 0, 0, 12), k(3, 0, 0, -10), k(3.5f, 0, 0, 12), k(4, 0, 0, -10));
        list.Add(dance.Build());

        // A hop of 0.07, landed at 0.72 s with bent knees, into a pose: right arm raised, left
        // hand on the hip, hips and head tilted opposite ways. It is held until 1.8 s and eased
        // out by 2.2 s. The hips have an offset track for the landing and a rotation track for the
        // tilt.
        list.Add(B("dance_end_pose", 2.2f)
            .O("root", k(0, 0, 0, 0), k(0.25f, 0, 0, 0), k(0.5f, 0, 0.07f, 0, Ease.Out), k(0.72f, 0, 0, 0, Ease.In), k(2.2f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.25f, 0, -0.025f, 0), k(0.45f, 0, 0, 0), k(0.75f, 0, -0.02f, 0, Ease.In), k(0.95f, 0, 0, 0, Ease.Out), k(2.2f, 0, 0, 0))
            .Both("upper_leg", k(0, 0, 0, 0), k(0.25f, -22, 0, 0), k(0.5f, 0, 0, 0), k(0.75f, -18, 0, 0), k(1.0f, 0, 0, 0))
            .Both("lower_leg", k(0, 0, 0, 0), k(0.25f, 40, 0, 0), k(0.5f, 5, 0, 0), k(0.75f, 32, 0, 0), k(1.0f, 0, 0, 0))
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(0.25f, 0, 0, -20), k(0.75f, 0, 0, -135, Ease.Back), k(1.8f, 0, 0, -130), k(2.2f, ua.X, -ua.Y, -ua.Z))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(0.25f, 0, 0, 20), k(0.75f, -10, 0, 48, Ease.Back), k(1.8f, -10, 0, 45), k(2.2f, ua.X, ua.Y, ua.Z))
            .R("lower_arm_l", k(0, la.X, la.Y, la.Z), k(0.75f, -20, 0, -95, Ease.Back), k(1.8f, -20, 0, -95), k(2.2f, la.X, la.Y, la.Z))
            .R("hips", k(0, 0, 0, 0), k(0.75f, 0, 0, 5, Ease.Back), k(1.8f, 0, 0, 5), k(2.2f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.8f, 0, 0, -12, Ease.Back), k(1.8f, 0, 0, -10), k(2.2f, 0, 0, 0))
            .Build());

        // The turn is cut into steps of at most 140 degrees, from -20 through 120 and 240 to 360.
        // A rotation of 360 degrees is the same as 0, so a direct step between them would show no
        // turn, and the figure ends facing front. Spine, chest and head hold zero keys until about
        // 0.95 s, so that the bow starts only when the turn is over.
        list.Add(B("dance_end_bow", 2.6f)
            .R("root", k(0, 0, 0, 0), k(0.2f, 0, -20, 0), k(0.45f, 0, 120, 0, Ease.Linear), k(0.7f, 0, 240, 0, Ease.Linear), k(0.95f, 0, 360, 0, Ease.Out))
            .R("spine", k(0, 0, 0, 0), k(0.95f, 0, 0, 0), k(1.4f, 22, 0, 0, Ease.Back), k(2.0f, 20, 0, 0), k(2.6f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(1.0f, 0, 0, 0), k(1.45f, 14, 0, 0, Ease.Back), k(2.0f, 12, 0, 0), k(2.6f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(1.05f, -4, 0, 0), k(1.5f, 12, 0, 0, Ease.Back), k(2.0f, 10, 0, 0), k(2.6f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.45f, 0, 0, 70), k(0.95f, 0, 0, 40), k(1.4f, 25, 0, 25), k(2.0f, 25, 0, 25), k(2.6f, ua.X, ua.Y, ua.Z))
            .Build());

        // --- tap reactions: short and snappy ----------------------------------------------------
        list.Add(B("hit_flinch", 1.1f)
            .O("hips", k(0, 0, 0, 0), k(0.08f, 0, -0.01f, -0.02f, Ease.Out), k(0.5f, 0, -0.006f, -0.012f), k(1.1f, 0, 0, 0))
            .R("spine", k(0, 0, 0, 0), k(0.08f, -12, 10, 0, Ease.Out), k(0.45f, -8, 6, 0), k(1.1f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.1f, -10, 8, 0, Ease.Out), k(0.5f, -6, 5, 0), k(1.1f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.12f, -14, -15, 10, Ease.Back), k(0.55f, -6, -8, 6), k(1.1f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.1f, -50, -20, 30, Ease.Out), k(0.6f, -40, -15, 24), k(1.1f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.1f, -100, 0, 0, Ease.Out), k(0.6f, -90, 0, 0), k(1.1f, la.X, la.Y, la.Z))
            .R("hair_back", k(0, 0, 0, 0), k(0.12f, -22, 0, 0), k(0.35f, 12, 0, 0), k(0.6f, -5, 0, 0), k(0.9f, 0, 0, 0))
            .Build());

        // Three small lifts of the chest, 0.3 s apart, make the giggle. The right forearm folds to
        // -135 to bring the hand up near the mouth, while the left arm crosses in front. The arms
        // differ, so each has its own tracks. The arms hold until 1.0 s and the clip ends by 1.4
        // s.
        list.Add(B("hit_giggle", 1.4f)
            .O("chest", k(0, 0, 0, 0), k(0.15f, 0, 0.008f, 0), k(0.3f, 0, 0, 0), k(0.45f, 0, 0.008f, 0), k(0.6f, 0, 0, 0), k(0.75f, 0, 0.006f, 0), k(0.9f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.2f, 6, 0, 4), k(0.4f, 6, 0, -4), k(0.6f, 6, 0, 4), k(0.8f, 5, 0, -3), k(1.4f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.2f, 10, 0, 10, Ease.Back), k(0.5f, 8, 0, 14), k(0.9f, 8, 0, 10), k(1.4f, 0, 0, 0))
            .R("upper_arm_r", k(0, ua.X, -ua.Y, -ua.Z), k(0.2f, -35, 45, -8, Ease.Back), k(1.0f, -35, 45, -8), k(1.4f, ua.X, -ua.Y, -ua.Z))
            .R("lower_arm_r", k(0, la.X, la.Y, la.Z), k(0.2f, -135, 0, 0, Ease.Back), k(1.0f, -132, 0, 0), k(1.4f, la.X, la.Y, la.Z))
            .R("upper_arm_l", k(0, ua.X, ua.Y, ua.Z), k(0.25f, -20, -40, 12), k(1.0f, -20, -40, 12), k(1.4f, ua.X, ua.Y, ua.Z))
            .R("lower_arm_l", k(0, la.X, la.Y, la.Z), k(0.25f, -60, 0, 0), k(1.0f, -60, 0, 0), k(1.4f, la.X, la.Y, la.Z))
            .Build());

        // A pirouette: the head and chest lead the turn and the hips follow, arms drawn in close, then a settle.
        list.Add(B("hit_spin", 1.2f)
            .R("root", k(0, 0, 0, 0), k(0.15f, 0, -25, 0, Ease.Out), k(0.38f, 0, 100, 0, Ease.Linear), k(0.6f, 0, 230, 0, Ease.Linear), k(0.85f, 0, 360, 0, Ease.Out))
            .O("root", k(0, 0, 0, 0), k(0.15f, 0, 0, 0), k(0.45f, 0, 0.06f, 0, Ease.Out), k(0.75f, 0, 0, 0, Ease.In), k(1.2f, 0, 0, 0))
            .O("hips", k(0, 0, 0, 0), k(0.15f, 0, -0.02f, 0), k(0.4f, 0, 0, 0), k(0.78f, 0, -0.015f, 0, Ease.In), k(1.0f, 0, 0, 0, Ease.Out))
            .R("spine", k(0, 0, 0, 0), k(0.15f, 4, -8, 0), k(0.35f, 0, 14, 0), k(0.7f, 0, 10, 0), k(0.9f, -3, -6, 0), k(1.2f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.15f, 0, -10, 0), k(0.35f, 0, 18, 0), k(0.7f, 0, 12, 0), k(0.92f, 0, -8, 0, Ease.Back), k(1.2f, 0, 0, 0))
            .Both("upper_arm", k(0, ua.X, ua.Y, ua.Z), k(0.15f, 10, 0, 30), k(0.45f, -15, 0, 38, Ease.Out), k(0.8f, -10, 0, 32), k(1.2f, ua.X, ua.Y, ua.Z))
            .Both("lower_arm", k(0, la.X, la.Y, la.Z), k(0.15f, -40, 0, 0), k(0.45f, -75, 0, 0, Ease.Out), k(0.8f, -65, 0, 0), k(1.2f, la.X, la.Y, la.Z))
            .Both("upper_leg", k(0, 0, 0, 0), k(0.15f, -18, 0, 0), k(0.45f, -4, 0, 0), k(0.78f, -14, 0, 0), k(1.0f, 0, 0, 0))
            .Both("lower_leg", k(0, 0, 0, 0), k(0.15f, 30, 0, 0), k(0.45f, 14, 0, 0), k(0.78f, 24, 0, 0), k(1.0f, 0, 0, 0))
            .R("head", k(0, 0, 0, 0), k(0.15f, 0, -12, 0), k(0.3f, -6, 30, 0), k(0.5f, -8, 20, 0), k(0.85f, 0, -6, -10, Ease.Back), k(1.2f, 0, 0, 0))
            .R("hair_back", k(0, 0, 0, 0), k(0.4f, 0, 0, -25), k(0.8f, 0, 0, 20), k(1.0f, 0, 0, -6), k(1.2f, 0, 0, 0))
            .R("hair_tail_l", k(0, 0, 0, 0), k(0.45f, 0, 0, 40), k(0.8f, 0, 0, 25), k(1.0f, 0, 0, -8), k(1.2f, 0, 0, 0))
            .R("hair_tail_r", k(0, 0, 0, 0), k(0.45f, 0, 0, -40), k(0.8f, 0, 0, -25), k(1.0f, 0, 0, 8), k(1.2f, 0, 0, 0))
            .Build());

        // --- speaking gestures: layer 1, added on top of the body (no standing pose filled in) --------
        list.Add(new ClipBuilder("speak_nod", 2.4f, ClipEnd.ReturnToDefault)
            .R("head", k(0, 0, 0, 0), k(0.3f, 6, 0, 2), k(0.6f, -1, 0, 0), k(1.0f, 5, 0, -3), k(1.4f, 0, 0, 0), k(1.8f, 4, 0, 2), k(2.4f, 0, 0, 0))
            .R("neck", k(0, 0, 0, 0), k(0.4f, 2, 0, 0), k(1.1f, 2, 0, 0), k(2.4f, 0, 0, 0))
            .R("lower_arm_r", k(0, 0, 0, 0), k(0.5f, -30, 0, 0), k(1.1f, -24, 0, 0), k(1.6f, -32, 0, 0), k(2.4f, 0, 0, 0))
            .R("hand_r", k(0, 0, 0, 0), k(0.5f, 0, 0, -15), k(1.6f, 0, 0, -10), k(2.4f, 0, 0, 0))
            .Build());

        // The angles are differences from whatever pose the body has, so each track starts and
        // ends at zero. With the standing pose filled in, that pose would count twice: the boy's
        // upper arm would hang at a roll of 24 instead of 12. The right arm's rolls mirror the
        // left's.
        list.Add(new ClipBuilder("speak_gesture", 2.8f, ClipEnd.ReturnToDefault)
            .R("head", k(0, 0, 0, 0), k(0.4f, 3, 4, 5), k(1.2f, 2, -4, -4), k(2.0f, 4, 2, 3), k(2.8f, 0, 0, 0))
            .R("chest", k(0, 0, 0, 0), k(0.6f, 2, 3, 0), k(1.6f, 2, -3, 0), k(2.8f, 0, 0, 0))
            .R("upper_arm_l", k(0, 0, 0, 0), k(0.5f, -12, 0, 12), k(1.8f, -10, 0, 10), k(2.8f, 0, 0, 0))
            .R("upper_arm_r", k(0, 0, 0, 0), k(0.5f, -12, 0, -12), k(1.8f, -10, 0, -10), k(2.8f, 0, 0, 0))
            .R("lower_arm_l", k(0, 0, 0, 0), k(0.5f, -35, 0, 8), k(1.0f, -30, 0, 4), k(1.8f, -38, 0, 8), k(2.8f, 0, 0, 0))
            .R("lower_arm_r", k(0, 0, 0, 0), k(0.5f, -35, 0, -8), k(1.0f, -30, 0, -4), k(1.8f, -38, 0, -8), k(2.8f, 0, 0, 0))
            .Build());

        return list;
    }

    /// <summary>The standing pose: arms hang a little away from the body (the girl's hands nearer the front).</summary>
    public static IReadOnlyDictionary<string, Vector3> Rest(bool girl) => new Dictionary<string, Vector3>
    {
        ["upper_arm_l"] = girl ? new Vector3(-4, -12, 9) : new Vector3(0, 0, 12),
        ["upper_arm_r"] = girl ? new Vector3(-4, 12, -9) : new Vector3(0, 0, -12),
        ["lower_arm_l"] = girl ? new Vector3(-24, 0, 0) : new Vector3(-10, 0, 0),
        ["lower_arm_r"] = girl ? new Vector3(-24, 0, 0) : new Vector3(-10, 0, 0),
    };

    /// <summary>
    /// Makes the laughing face from the neutral one: 13 keys 0.18 s apart, from 0 to 2.16 s, with
    /// the mouth switching between 0.85 and 0.55 open, and then the settled smile.
    /// </summary>
    private static FaceKey[] LaughKeys(FaceValues n)
    {
        // Closed eyes with a full eye smile; what is not named keeps its neutral value. The loop
        // changes only the mouth opening from key to key.
        var laughing = n with { eye_open_l = 0, eye_open_r = 0, eye_smile_l = 1, eye_smile_r = 1, mouth_smile = 1, brow_raise = 0.45f, blush = 0.55f };
        var keys = new List<FaceKey>();
        // As long as the laughing body (2.4 s), then settled.
        for (int i = 0; i < 13; i++) keys.Add(new FaceKey(i * 0.18f, laughing with { mouth_open = i % 2 == 0 ? 0.85f : 0.55f }));
        // Comes after the last laughing key and becomes the lasting expression. The eyes stay
        // closed and smiling, while mouth, brows and blush relax.
        keys.Add(new FaceKey(2.5f, laughing with { mouth_open = 0.35f, brow_raise = 0.35f, blush = 0.5f }, Ease.Out));
        return keys.ToArray();
    }

    /// <summary>
    /// Returns the neutral face and the eight named in Faces. Each key is a full set of values
    /// taken from the neutral face, so a feature a face does not mention returns to neutral instead
    /// of keeping what the previous face left. In the wink this reopens the right eye: its last key
    /// no longer sets eye_open_r.
    /// </summary>
    public static IReadOnlyList<FaceClip> FaceClips()
    {
        var n = FaceValues.Neutral;
        // A still face: one key at time 0 and nothing to move toward.
        FaceClip Hold(string name, FaceValues v) => new(name, false, new FaceKey(0, v));
        return
        [
            Hold(NeutralFace, n),
            Hold("face_happy", n with { mouth_smile = 0.95f, mouth_open = 0.3f, eye_smile_l = 0.45f, eye_smile_r = 0.45f, brow_raise = 0.3f, brow_angle = 0.15f, blush = 0.4f }),
            // Laughter, then a beaming smile that stays: a face is held until the next
            // reply, and a laugh that never stops reads as a glitch.
            new("face_laugh", false, LaughKeys(n)),
            Hold("face_sad", n with { mouth_smile = -0.75f, mouth_width = 0.8f, eye_open_l = 0.72f, eye_open_r = 0.72f, brow_angle = 0.9f, brow_raise = 0.1f, look_y = -0.35f }),
            Hold("face_surprised", n with { mouth_smile = -0.4f, mouth_open = 0.85f, mouth_width = 0.8f, eye_open_l = 1.2f, eye_open_r = 1.2f, brow_raise = 1 }),
            Hold("face_angry", n with { mouth_smile = -0.65f, mouth_open = 0.08f, mouth_width = 0.9f, eye_open_l = 0.78f, eye_open_r = 0.78f, brow_angle = -1, brow_raise = -0.35f, blush = 0.15f }),
            Hold("face_shy", n with { mouth_smile = 0.45f, mouth_width = 0.6f, eye_open_l = 0.6f, eye_open_r = 0.6f, brow_angle = 0.35f, blush = 1, look_x = -0.45f, look_y = -0.35f }),
            Hold("face_thinking", n with { mouth_smile = -0.1f, mouth_width = 0.6f, brow_angle = 0.25f, brow_raise = 0.3f, look_x = 0.55f, look_y = 0.6f }),
            // The wink holds for a beat, then the eye opens again on a warm smile.
            new("face_wink", false,
                new FaceKey(0, n with { mouth_smile = 0.95f, mouth_open = 0.22f, eye_open_r = 0, eye_smile_r = 1, brow_raise = 0.25f, blush = 0.35f }),
                new FaceKey(1.4f, n with { mouth_smile = 0.95f, mouth_open = 0.22f, eye_open_r = 0, eye_smile_r = 1, brow_raise = 0.25f, blush = 0.35f }),
                new FaceKey(1.75f, n with { mouth_smile = 0.9f, mouth_open = 0.15f, eye_smile_l = 0.35f, eye_smile_r = 0.35f, brow_raise = 0.25f, blush = 0.35f }, Ease.Out)),
        ];
    }
}
