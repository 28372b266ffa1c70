/*
 * Ticks characters frame by frame, without the app or a clock, and reads the resulting pose and
 * face. Npc builds a visible character and Run advances it at 60 frames a second; tests that need
 * a peak, a range or a moment tick in their own loop and collect values. Two tests read the clips
 * themselves and need no character. Blinks, the look toward the pointer and the hair come from
 * ticking alone, so a test has to run long enough for them to show.
 */
using System.Numerics;
using Companion.Character;

namespace Companion.Tests.Character;

public class AnimatorTests
{
    /// <summary>
    /// The character is made active because a hidden one does not advance, and then Tick would
    /// change nothing.
    /// </summary>
    private static character_obj Npc(int sex = CharacterSets.Girl, int model = 1)
    {
        var npc = new character_obj(CharacterSets.Models(sex)[model], CharacterSets.Controller(sex));
        npc.SetActive(true);
        return npc;
    }

    /// <summary>
    /// The frame count is cut to a whole number: 0.25 seconds is 15 ticks.
    /// </summary>
    private static void Run(character_obj npc, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) npc.Tick(1f / 60);
    }

    /// <summary>
    /// The angle of a unit quaternion is twice the arc cosine of W: W = 0.7071 gives 90 degrees.
    /// Abs makes q and -q, which are the same rotation, give one answer, and the clamp stops a W
    /// rounded just above 1 from giving NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;

    [Fact]
    public void Every_table_name_of_both_sets_is_a_state_with_motion()
    {
        for (int sex = 0; sex < 2; sex++)
        {
            var c = CharacterSets.Controller(sex);
            foreach (var name in ClipLibrary.Actions.Concat(ClipLibrary.Idles).Concat(ClipLibrary.Dances).Concat(ClipLibrary.DanceEnds).Concat(ClipLibrary.Hits).Concat(ClipLibrary.Speaks))
            {
                Assert.True(c.States.ContainsKey(name), name);
                // A track with more than two keys counts as motion; a mere start and end pose
                // would not pass.
                Assert.Contains(c.States[name].Tracks, t => t.Keys.Length > 2);
            }
            Assert.All(ClipLibrary.Faces, f => Assert.True(c.Faces.ContainsKey(f), f));
        }
        Assert.Equal(12, ClipLibrary.Actions.Length);
        Assert.Equal(8, ClipLibrary.Faces.Length);
    }

    [Fact]
    public void An_action_returns_to_idle_when_it_ends_and_the_dance_keeps_looping()
    {
        var npc = Npc();
        npc.animator.Play("nod");
        Run(npc, 2.0f);
        Assert.Equal("idle", npc.animator.CurrentState);
        npc.animator.Play("dance");
        Run(npc, 9f);
        Assert.Equal("dance", npc.animator.CurrentState);
    }

    [Fact]
    public void The_dance_bounces_on_the_beat_of_120_bpm()
    {
        var clip = CharacterSets.Controller(CharacterSets.Boy).States["dance"];
        // Single also demands that the dance has exactly one offset track for the hips.
        var hips = clip.Tracks.Single(t => t.Bone == "hips" && t.Channel == TrackChannel.Offset);
        // Lowest on every half second.
        for (int beat = 0; beat < 8; beat++)
        {
            // 120 beats a minute is one every 0.5 seconds, so each beat is compared with the point
            // a quarter second later, midway to the next.
            hips.Sample(beat * 0.5f, out _, out var down, out _);
            hips.Sample(beat * 0.5f + 0.25f, out _, out var up, out _);
            Assert.True(down.Y < up.Y - 0.01f, $"beat {beat}");
        }
    }

    [Fact]
    public void The_idle_breathes()
    {
        var npc = Npc();
        var chest = npc.model.Skeleton.IndexOf("chest");
        var scales = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            npc.Tick(1f / 60);
            scales.Add(npc.pose.Scales[chest]);
        }
        // Both bounds matter: the chest must visibly move over these four seconds, but by no more
        // than 3 percent of scale.
        Assert.InRange(scales.Max() - scales.Min(), 0.01f, 0.03f);
    }

    [Fact]
    public void The_standing_idle_shifts_its_weight_and_glances_aside_now_and_then()
    {
        var npc = Npc(CharacterSets.Boy, 0);
        int head = npc.model.Skeleton.IndexOf("head"), hips = npc.model.Skeleton.IndexOf("hips");
        var turns = new List<float>();
        var sway = new List<float>();
        for (int i = 0; i < 8 * 60; i++)
        {
            npc.Tick(1f / 60);
            turns.Add(Angle(npc.pose.Rotations[head]));
            sway.Add(npc.pose.Offsets[hips].X);
        }
        Assert.Equal("idle", npc.animator.CurrentState);
        // The largest angle over eight seconds is taken, as the glance comes at some moment within
        // the idle and not at a fixed frame.
        Assert.True(turns.Max() > 8, $"the head turns at most {turns.Max():0.0} degrees");
        // The weight goes to one foot and then the other.
        Assert.True(sway.Max() > 0.003f && sway.Min() < -0.003f, $"the hips sway {sway.Min():0.000}..{sway.Max():0.000}");
    }

    [Fact]
    public void Eyes_blink_by_themselves_every_two_to_six_seconds()
    {
        var npc = Npc();
        var closedAt = new List<float>();
        bool wasClosed = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            npc.Tick(1f / 60);
            bool closed = npc.animator.Face.eye_open_l < 0.3f;
            // Counts only the frame where the eye goes from open to closed. A blink lasting
            // several frames would otherwise be entered several times, with gaps of one frame.
            if (closed && !wasClosed) closedAt.Add(i / 60f);
            wasClosed = closed;
        }
        // Gaps of 6 and 2 seconds in 30 seconds give the bounds 5 and 15.
        Assert.InRange(closedAt.Count, 5, 15);
        // Pairs each blink with the one after it, so the list holds the times between neighbours.
        var gaps = closedAt.Zip(closedAt.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2f, 6.2f));
    }

    [Fact]
    public void A_face_cross_fades_over_half_a_second_and_lip_sync_opens_the_mouth_on_top()
    {
        var npc = Npc();
        npc.animator.CrossFadeFace("face_sad");
        Run(npc, 0.25f);
        float halfway = npc.animator.Face.mouth_smile;
        Run(npc, 0.35f);
        // Midway through the fade the smile must be on its way and not yet at -0.75. The further
        // 0.35 seconds then take it past the half second.
        Assert.InRange(halfway, -0.6f, 0.2f);
        Assert.Equal(-0.75f, npc.animator.Face.mouth_smile, 2);
        npc.animator.SetFloat(Animator.MouthOpenParameter, 0.8f);
        npc.Tick(1f / 60);
        Assert.Equal(0.8f, npc.animator.Face.mouth_open, 2);
    }

    [Fact]
    public void The_head_follows_the_pointer_softly()
    {
        var npc = Npc();
        var head = npc.model.Skeleton.IndexOf("head");
        npc.animator.LookAt(1, 0);
        npc.Tick(1f / 60);
        float first = npc.animator.Face.look_x;
        Run(npc, 1.5f);
        // The first frame may move the eyes only a little, which rules out a jump; after 1.5
        // seconds they must be most of the way.
        Assert.InRange(first, 0.001f, 0.2f);
        Assert.True(npc.animator.Face.look_x > 0.6f);
        // Turns the forward axis by the head's rotation. A positive X means that the head itself,
        // not just the eyes, goes to the pointer's side.
        var turned = Vector3.Transform(Vector3.UnitZ, npc.pose.Rotations[head]);
        Assert.True(turned.X > 0.15f);
    }

    [Fact]
    public void A_thinking_face_keeps_looking_up_while_the_pointer_is_at_the_bottom()
    {
        // The user types at the bottom of the window; the eyes follow there, except where the face looks away itself.
        var npc = Npc();
        npc.animator.LookAt(0, -1);
        Run(npc, 1.5f);
        // Confirms that the pointer really pulled the eyes down first, since otherwise the upward
        // look below would prove nothing.
        Assert.True(npc.animator.Face.look_y < -0.4f);
        npc.animator.CrossFadeFace("face_thinking");
        Run(npc, 1f);
        Assert.True(npc.animator.Face.look_y > 0.4f, $"the thinking eyes look at {npc.animator.Face.look_y:0.00}");
    }

    [Fact]
    public void The_ponytail_swings_after_the_head_shakes_and_settles()
    {
        var npc = Npc();
        int tail = npc.model.Skeleton.IndexOf("hair_back");
        // Lets the hair come to rest, so that the swing measured afterwards is due to the shake.
        Run(npc, 1f);
        npc.animator.Play("shake_head");
        float most = 0;
        for (int i = 0; i < 90; i++)
        {
            npc.Tick(1f / 60);
            most = Math.Max(most, Angle(npc.pose.Rotations[tail]));
        }
        Assert.True(most > 4, $"the ponytail swung only {most} degrees");
    }

    [Fact]
    public void A_laugh_settles_into_a_still_smile_and_a_wink_opens_again()
    {
        // A face holds until the next reply, so its motion must come to rest.
        var npc = Npc();
        npc.animator.CrossFadeFace("face_laugh");
        var mouth = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            npc.Tick(1f / 60);
            mouth.Add(npc.animator.Face.mouth_open);
        }
        // Skips the first 20 frames when looking for the low point, because the mouth starts
        // closed and would satisfy the check without any laughing motion.
        Assert.True(mouth.Max() - mouth.Skip(20).Min() > 0.2f, "the laugh does not move its mouth");
        Run(npc, 2f);
        float settled = npc.animator.Face.mouth_open;
        Run(npc, 1f);
        // Two readings a second apart must agree, which shows that the motion has stopped and not
        // just slowed.
        Assert.Equal(settled, npc.animator.Face.mouth_open, 3);
        Assert.True(npc.animator.Face.mouth_smile > 0.8f);

        npc.animator.CrossFadeFace("face_wink");
        Run(npc, 1f);
        Assert.Equal(1f, npc.animator.Face.eye_smile_r, 2);
        Assert.Equal("face_wink", npc.animator.CurrentFace);
        Run(npc, 1.5f);
        // The eye reopens within the face: CurrentFace is still face_wink, so no other face has
        // taken over.
        Assert.True(npc.animator.Face.eye_smile_r < 0.5f, "the winking eye stays shut");
        Assert.Equal("face_wink", npc.animator.CurrentFace);
    }

    [Fact]
    public void A_disabled_animator_freezes_everything_including_blinks_and_the_look()
    {
        var npc = Npc();
        Run(npc, 0.5f);
        npc.animator.enabled = false;
        var face = npc.animator.Face;
        // Copied to a new array, because the pose's own one would change along with the character.
        var rotations = npc.pose.Rotations.ToArray();
        npc.animator.LookAt(1, 1);
        // Eight seconds is longer than the longest gap between blinks, and the pointer has been
        // moved, so both the lids and the eyes would have had cause to move.
        Run(npc, 8f);
        Assert.Equal(rotations, npc.pose.Rotations);
        Assert.Equal(face.eye_open_l, npc.animator.Face.eye_open_l);
        Assert.Equal(face.look_x, npc.animator.Face.look_x);
    }

    [Fact]
    public void A_hidden_model_does_not_advance()
    {
        var npc = Npc();
        npc.animator.Play("wave");
        npc.SetActive(false);
        Run(npc, 1f);
        // Tick was still called for each frame; the hidden character itself ignores it, so the
        // wave has not begun.
        Assert.Equal(0, npc.animator.StateTime);
    }
}
