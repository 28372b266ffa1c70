/*
 * Tests the character manager on its own rig, outside the app's scene: taps, choice of model,
 * name, animation calls and stored clothes. Nothing is shared between tests; each builds a
 * CharacterRig, puts preferences and files in place, and then calls Loaded, which reads them.
 * Calls on the manager go through rig.Do, and running the loop afterwards lets animations and
 * blends move on. Where the manager picks at random, the test queues the pick in NextRandom first.
 */
using System.Numerics;
using Companion.Character;
using Companion.Testing;

namespace Companion.Tests.Character;

/// <summary>
/// A rig made without a sex works on the girl set, so its preference keys end in "girl"; the boy
/// set's end in "boy".
/// </summary>
public class CharacterManagerTests
{
    /// <summary>
    /// After tap n the count is (n - 1) % 3 and names the reaction just played: tap 5 leaves 1 and
    /// plays hit_giggle. The count is thus already 0 after the first tap, and again after the
    /// fourth.
    /// </summary>
    [Fact]
    public void Taps_play_the_reactions_in_turn_and_every_full_cycle_starts_again()
    {
        var rig = new CharacterRig().Loaded();
        Assert.Equal(3, rig.Set.arr_name_ani_hit.Count);
        var played = new List<string>();
        var counts = new List<int>();
        for (int tap = 1; tap <= 7; tap++)
        {
            rig.Do(s => s.OnMouseDown());
            played.Add(rig.Animator.CurrentState);
            counts.Add(rig.Set.count_hit);
            rig.Loop.Run(0.2);
        }
        Assert.Equal(new[] { "hit_flinch", "hit_giggle", "hit_spin", "hit_flinch", "hit_giggle", "hit_spin", "hit_flinch" }, played);
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, counts);
    }

    /// <summary>
    /// trans_start is given in setup, before loading, and differs from zero so that a reset to the
    /// origin would not pass for the way home.
    /// </summary>
    [Fact]
    public void A_tap_puts_the_model_back_home()
    {
        var rig = new CharacterRig(setup: s => s.trans_start = new Vector3(0.1f, 0, 0)).Loaded();
        rig.Set.Npc().localPosition = new Vector3(5, 5, 5);
        rig.Do(s => s.OnMouseDown());
        Assert.Equal(new Vector3(0.1f, 0, 0), rig.Set.Npc().localPosition);
    }

    [Fact]
    public void A_ray_from_the_pointer_taps_only_inside_the_enabled_box()
    {
        var rig = new CharacterRig().Loaded();
        var camera = new Vector3(0, 3.32f, 14);
        // The offset is multiplied by the set's scale, so the ray meets the chest whatever size
        // the set is drawn at.
        var chest = rig.Set.position + new Vector3(0, 0.5f, 0) * rig.Set.scale;
        bool hit = false, miss = true, disabled = true;
        rig.Do(s =>
        {
            hit = s.tap(camera, Vector3.Normalize(chest - camera));
            // The same ray moved 1.5 to the side passes the box. The third call repeats the ray
            // that hit, so only the switched-off box can make it fail.
            miss = s.tap(camera, Vector3.Normalize(chest + new Vector3(1.5f, 0, 0) - camera));
            s.set_hit(false);
            disabled = s.tap(camera, Vector3.Normalize(chest - camera));
        });
        Assert.True(hit);
        Assert.False(miss);
        Assert.False(disabled);
        // One tap leaves the count at 0 and a second would make it 1, so the two rays that failed
        // were not counted.
        Assert.Equal(0, rig.Set.count_hit);
    }

    /// <summary>
    /// A fourth model, borrowed from the boy set, gets index 3. Going back from 0 wraps to 3, and
    /// going on from 3 wraps to 0. The preference is read with the default -1, so a choice that was
    /// never stored cannot pass for model 0.
    /// </summary>
    [Fact]
    public void Prev_on_the_first_of_four_models_shows_and_stores_the_last()
    {
        var rig = new CharacterRig(setup: s => s.obj_character_phone.Add(CharacterSets.Models(CharacterSets.Boy)[0])).Loaded();
        Assert.Equal(4, rig.Set.obj_character_phone.Count);
        rig.Do(s => s.prev_character());
        Assert.Equal(3, rig.Set.sel_character);
        Assert.Same(rig.Set.obj_character_phone[3], rig.Set.Npc().model);
        Assert.Equal(3, rig.Prefs.GetInt("sel_character_girl", -1));
        rig.Do(s => s.next_character());
        Assert.Equal(0, rig.Prefs.GetInt("sel_character_girl", -1));
        Assert.Same(rig.Set.obj_character_phone[0], rig.Set.Npc().model);
    }

    /// <summary>
    /// The name stored before loading is the one in use afterwards. Setting another replaces it for
    /// now, but an empty name goes back to the stored "Lan", in the getter and in the field alike.
    /// </summary>
    [Fact]
    public void The_users_name_wins_and_an_empty_one_brings_the_packs_name_back()
    {
        var rig = new CharacterRig();
        rig.Prefs.SetString("name_char_girl", "Lan");
        rig.Loaded();
        Assert.Equal("Lan", rig.Set.character_name);
        rig.Do(s => s.set_character_name("Bông"));
        Assert.Equal("Bông", rig.Set.get_name_character());
        rig.Do(s => s.set_character_name(""));
        Assert.Equal("Lan", rig.Set.get_name_character());
        Assert.Equal("Lan", rig.Set.character_name);
    }

    /// <summary>
    /// Loading alone neither shows the model nor lets it be tapped; that takes set_touch. The list
    /// must already mark the stored choice, both by its flag and by its colour.
    /// </summary>
    [Fact]
    public void Loading_restores_the_chosen_model_hidden_and_untouchable_with_its_row_highlighted()
    {
        var rig = new CharacterRig();
        rig.Prefs.SetInt("sel_character_girl", 2);
        rig.Loaded(shown: false);
        Assert.Equal(2, rig.Set.sel_character);
        Assert.Equal("Hana", rig.Set.Npc().model.name);
        Assert.False(rig.Set.Npc().activeSelf);
        Assert.False(rig.Set.tap_area.enabled);
        var rows = rig.Set.body_all_item_fashion_style.rows_now;
        Assert.Equal(new[] { 0, 1, 2 }, rows.Select(r => r.index));
        Assert.Equal(new[] { false, false, true }, rows.Select(r => r.highlighted));
        Assert.Equal(rig.App.color_select, rows[2].color);
        Assert.All(rows, r => Assert.NotNull(r.icon));
    }

    [Fact]
    public void Choosing_a_model_repaints_the_list_and_keeps_it_visible()
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.choise_character(1));
        // The rows are read after the choice, so they are the repainted ones: the mark has moved
        // to row 1 and the others have the normal colour.
        var rows = rig.Set.body_all_item_fashion_style.rows_now;
        Assert.Equal(new[] { rig.App.color_nomal, rig.App.color_select, rig.App.color_nomal }, rows.Select(r => r.color));
        Assert.Equal(1, rig.Prefs.GetInt("sel_character_girl", -1));
        Assert.True(rig.Set.Npc().activeSelf);
        Assert.Equal("Mia", rig.Set.Npc().model.name);
    }

    /// <summary>
    /// The hidden call must leave shake_head, the last action, in place; the same call with the
    /// model shown moves on to idle_stretch.
    /// </summary>
    [Fact]
    public void No_idle_is_played_while_the_model_is_hidden()
    {
        var rig = new CharacterRig().Loaded(shown: false);
        rig.Do(s => s.play_ani(3));
        rig.Do(s => s.set_touch(true));
        rig.Loop.Run(0.5);
        rig.Do(s => s.set_touch(false));
        rig.System.NextRandom.Enqueue(2);
        rig.Do(s => s.play_ani_waitting());
        Assert.Equal("shake_head", rig.Animator.CurrentState);
        rig.Do(s => s.set_touch(true));
        // The same pick is queued for both calls, so the outcome does not depend on whether the
        // hidden call took one from the queue.
        rig.System.NextRandom.Enqueue(2);
        rig.Do(s => s.play_ani_waitting());
        Assert.Equal("idle_stretch", rig.Animator.CurrentState);
    }

    /// <summary>
    /// Name and value may be parted by a comma or a semicolon. The parameter holds 4 until the next
    /// frame, which plays the action and sets it back to 0. Value 4 plays shake_head, which
    /// play_ani reaches with index 3: the parameter is one above the index.
    /// </summary>
    [Theory]
    [InlineData("animation,4")]
    [InlineData("animation;4")]
    public void SetInt_ani_sets_the_animation_parameter_which_then_plays_that_action(string parameter)
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.SetInt_ani(parameter));
        Assert.Equal(4, rig.Animator.GetInteger("animation"));
        Assert.Contains(rig.Log.Lines, l => l.Contains("SetInt_ani animation 4"));
        rig.Loop.Step(1.0 / 60);
        Assert.Equal("shake_head", rig.Animator.CurrentState);
        Assert.Equal(0, rig.Animator.GetInteger("animation"));
    }

    [Theory]
    [InlineData("SetFloat_ani", "speed,0.5", "speed", 0.5f)]
    [InlineData("SetFloat_ani", "mouth_open;0.75", "mouth_open", 0.75f)]
    [InlineData("SetBool_ani", "happy,True", "happy", 1f)]
    [InlineData("SetBool_ani", "happy,false", "happy", 0f)]
    public void Parameter_calls_read_their_type(string call, string text, string name, float expected)
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s =>
        {
            if (call == "SetFloat_ani") s.SetFloat_ani(text);
            else s.SetBool_ani(text);
        });
        // A bool is turned into 1 or 0 so that both calls can share one column of expected
        // numbers.
        float got = call == "SetFloat_ani" ? rig.Animator.GetFloat(name) : rig.Animator.GetBool(name) ? 1 : 0;
        Assert.Equal(expected, got, 3);
    }

    /// <summary>
    /// No value, an empty one, a word, a fraction for an integer and no text at all: each must be
    /// passed over without an exception. SetInt_ani writes a log line when it sets something, so
    /// the missing line shows that it stopped early.
    /// </summary>
    [Theory]
    [InlineData("animation")]
    [InlineData("animation,")]
    [InlineData("animation,four")]
    [InlineData("animation;4.5")]
    [InlineData("")]
    public void A_parameter_without_a_readable_value_sets_nothing(string parameter)
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.SetInt_ani(parameter));
        rig.Do(s => s.SetBool_ani(parameter));
        Assert.Equal(0, rig.Animator.GetInteger("animation"));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("SetInt_ani"));
    }

    [Fact]
    public void The_voice_opens_the_mouth_over_any_face_without_filling_the_log()
    {
        var rig = new CharacterRig().Loaded();
        // This face opens the mouth to 0.85 by itself, and 0.6 s lets it get there before the
        // voice comes in.
        rig.Do(s => s.play_ani_face(3));
        rig.Loop.Run(0.6);
        // Counted after the face call, so only lines written for the voice would show.
        int lines = rig.Log.Lines.Count;
        rig.Do(s => s.set_mouth_open(0.9f));
        rig.Loop.Step(1.0 / 60);
        Assert.Equal(0.9f, rig.Animator.Face.mouth_open, 2);
        // With the voice at 0 the mouth returns to the face's own 0.85 and does not close. The
        // voice does not add to the face either: 0.9 gave 0.9.
        rig.Do(s => s.set_mouth_open(0));
        rig.Loop.Step(1.0 / 60);
        Assert.Equal(0.85f, rig.Animator.Face.mouth_open, 2);
        Assert.Equal(lines, rig.Log.Lines.Count);
    }

    /// <summary>
    /// One frame uses the trigger up: the state plays and the trigger is no longer set, so it
    /// cannot start the state again.
    /// </summary>
    [Fact]
    public void A_trigger_named_after_a_state_plays_it()
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.SetTrigger_ani("cheer"));
        rig.Loop.Step(1.0 / 60);
        Assert.Equal("cheer", rig.Animator.CurrentState);
        Assert.False(rig.Animator.IsTriggerSet("cheer"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    [InlineData(99)]
    public void Out_of_range_indices_play_nothing(int index)
    {
        var rig = new CharacterRig().Loaded();
        // Lets the face settle first, so that a change seen later could only come from the refused
        // calls. The 0.6 s after them gives a face started by mistake time to show.
        rig.Loop.Run(0.5);
        float faceBefore = rig.Animator.Face.mouth_smile;
        rig.Do(s =>
        {
            s.play_ani(index);
            s.play_ani_face(index);
        });
        rig.Loop.Run(0.6);
        Assert.Equal("idle", rig.Animator.CurrentState);
        Assert.Equal("face_neutral", rig.Animator.CurrentFace);
        Assert.Equal(faceBefore, rig.Animator.Face.mouth_smile, 3);
    }

    /// <summary>
    /// A paused animator keeps the body's pose still. A face may be chosen meanwhile without waking
    /// it, but its blend is not finished; the next action wakes the animator and the blend then
    /// reaches 1.
    /// </summary>
    [Fact]
    public void Actions_wake_a_frozen_animator_but_a_face_does_not()
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.play_ani_dance());
        rig.Loop.Run(0.3);
        rig.Do(s => s.pause_ani());
        // ToArray takes a copy, so the comparison still holds the old pose if the live one is
        // changed in place.
        var frozen = rig.Set.Npc().pose.Rotations.ToArray();
        rig.Loop.Run(0.5);
        Assert.Equal(frozen, rig.Set.Npc().pose.Rotations);

        rig.Do(s => s.play_ani_face(1));
        rig.Loop.Run(0.5);
        Assert.False(rig.Animator.enabled);
        Assert.Equal(frozen, rig.Set.Npc().pose.Rotations);
        Assert.Equal("face_laugh", rig.Animator.CurrentFace);
        Assert.NotEqual(1f, rig.Animator.Face.eye_smile_l);

        rig.Do(s => s.play_ani(0));
        Assert.True(rig.Animator.enabled);
        rig.Loop.Run(0.6);
        Assert.Equal("wave", rig.Animator.CurrentState);
        Assert.NotEqual(frozen, rig.Set.Npc().pose.Rotations);
        Assert.Equal(1f, rig.Animator.Face.eye_smile_l, 2);
    }

    /// <summary>
    /// The flag is read straight after the call, with no frame between: the call itself wakes the
    /// animator.
    /// </summary>
    [Theory]
    [InlineData("waitting")]
    [InlineData("dance")]
    [InlineData("stop_dance")]
    public void The_other_body_calls_also_wake_the_animator(string call)
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s =>
        {
            s.pause_ani();
            if (call == "waitting") s.play_ani_waitting();
            else if (call == "dance") s.play_ani_dance();
            else s.play_ani_stop_dance();
        });
        Assert.True(rig.Animator.enabled);
    }

    [Fact]
    public void Speaking_plays_on_layer_one_over_the_body_without_waking_it()
    {
        var rig = new CharacterRig().Loaded();
        rig.Do(s => s.play_ani(0));
        rig.System.NextRandom.Enqueue(1);
        rig.Do(s => s.play_speak());
        Assert.Equal("speak_gesture", rig.Animator.SpeakingState);
        Assert.Equal("wave", rig.Animator.CurrentState);
        // Long enough for the gesture to end: the speaking layer is then empty, with no call to
        // stop it.
        rig.Loop.Run(3.2);
        Assert.Null(rig.Animator.SpeakingState);

        // Speech must not undo a pause, unlike the body actions.
        rig.Do(s =>
        {
            s.pause_ani();
            s.play_speak();
        });
        Assert.False(rig.Animator.enabled);
    }

    /// <summary>
    /// Visibility and tapping are two switches: set_touch turns both on, while set_hit(false)
    /// leaves the model in view and only stops the taps.
    /// </summary>
    [Fact]
    public void Set_touch_shows_and_enables_together_and_set_hit_only_the_tap_area()
    {
        var rig = new CharacterRig().Loaded(shown: false);
        rig.Do(s => s.set_touch(true));
        Assert.True(rig.Set.Npc().activeSelf);
        Assert.True(rig.Set.tap_area.enabled);
        rig.Do(s => s.set_hit(false));
        Assert.True(rig.Set.Npc().activeSelf);
        Assert.False(rig.Set.tap_area.enabled);
        rig.Do(s => s.set_touch(false));
        Assert.False(rig.Set.Npc().activeSelf);
    }

    [Fact]
    public void Stored_style_textures_dress_the_chosen_model_at_load()
    {
        var rig = new CharacterRig(sex: CharacterSets.Boy);
        // The preference holds the number of the chosen costume, and the file name ends in the
        // same number. Both must be there before Loaded.
        rig.Prefs.SetInt("sel_costumes_styleboy", 3);
        // The width of 8 is how the test recognises this picture on the model. Both costume parts
        // share the one texture, and the head, with no style stored, gets none.
        rig.Services.Files.Save("boy_hoodie_3.png", Companion.Testing.FakeImageCodec.Image(8, 4));
        rig.Loaded();
        var npc = rig.Set.get_npc()!;
        Assert.Equal(8, npc.skinned_costumes.material.mainTexture!.Width);
        Assert.Same(npc.skinned_costumes.material.mainTexture, npc.skinned_costumes2!.material.mainTexture);
        Assert.Null(npc.skinned_head.material.mainTexture);
    }
}
