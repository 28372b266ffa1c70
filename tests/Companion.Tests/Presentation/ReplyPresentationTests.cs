/*
 * Checks how a chat reply is presented: text typed into the speech area, faces and gestures,
 * rotating tips, the voice and the picture bubble. A test builds an AppRig, starts it, then calls
 * a command inside Loop.Do or sends a chat line with Say, and reads the result from the scene's
 * objects. Time is the loop's own and advances through Frame and Run, so durations are compared in
 * loop seconds. Tips are requested during Start and must be scripted before it, while chat replies
 * and sounds need scripting only before the Say that uses them.
 */
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Presentation;

public class ReplyPresentationTests
{
    /// <summary>
    /// Cycles through a to z, so neighbouring characters differ and a skipped or repeated one
    /// breaks the prefix check. For n = 28 the text ends in "zab".
    /// </summary>
    static string Letters(int n) => string.Concat(Enumerable.Range(0, n).Select(i => (char)('a' + i % 26)));

    /// <summary>Frames until <paramref name="done"/> holds; returns the loop time then.</summary>
    static double RunUntil(AppRig rig, Func<bool> done, int fps, double limit = 20)
    {
        double start = rig.Loop.Loop.Time.timeAsDouble;
        while (!done())
        {
            Assert.True(rig.Loop.Loop.Time.timeAsDouble - start < limit, "condition not met in time");
            rig.Loop.Frame(1f / fps);
        }
        return rig.Loop.Loop.Time.timeAsDouble;
    }

    [Theory]
    [InlineData(60, 3.333)]
    [InlineData(30, 3.333)]
    [InlineData(120, 2.5)]
    public void A_hundred_characters_are_typed_one_per_frame_at_most_and_the_area_closes_five_seconds_after_the_last(int fps, double typing)
    {
        var rig = new AppRig().Start();
        string text = Letters(100);
        rig.Loop.Do(() => rig.Command.show_effect_txt_msg(text));
        double started = rig.Loop.Loop.Time.timeAsDouble;
        Assert.True(rig.SpeechOpen);
        Assert.False(rig.Command.panel_show_log_chat.ActiveSelf);
        Assert.Equal("", rig.Speech);

        // Updated inside the condition below, which RunUntil evaluates once per frame; the
        // difference is therefore the number of characters added by a single frame.
        int shown = 0;
        double last = RunUntil(rig, () =>
        {
            int now = rig.Speech.Length;
            // The lower bound matters as well: text that shrinks or restarts during typing fails
            // here.
            Assert.InRange(now - shown, 0, 1);
            Assert.StartsWith(rig.Speech, text, StringComparison.Ordinal);
            shown = now;
            return now == text.Length;
        }, fps);
        // Completion can only be seen at a frame boundary, so one frame of tolerance is allowed,
        // plus a millisecond for rounding.
        Assert.Equal(typing, last - started, 1.0 / fps + 0.001);
        // The flag is set once typing is complete and marks the wait before the area closes.
        Assert.True(rig.Command.is_hide_text);

        double closed = RunUntil(rig, () => !rig.SpeechOpen, fps);
        // The close timer counts from the frame the last character appears.
        Assert.Equal(5.0, closed - last, 1.0 / fps + 0.001);
        Assert.True(rig.Command.panel_show_log_chat.ActiveSelf);
        Assert.False(rig.Command.panel_chat_bubble.ActiveSelf);
        // The character must have gone back to one of its waiting animations; which one is left
        // open, so membership of the list is checked.
        Assert.Contains(rig.Character.Npc().animator.CurrentState, rig.Character.arr_name_ani_waitting);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" \t\n ")]
    public void A_blank_text_is_not_typed_and_leaves_the_area_as_it_was(string blank)
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Command.show_effect_txt_msg(blank));
        rig.Loop.Run(0.5);
        Assert.False(rig.SpeechOpen);
        Assert.False(rig.Command.is_show_text);

        rig.Loop.Do(() => rig.Command.show_effect_txt_msg("hello there"));
        // At 30 characters a second the 11 characters need about 0.37 s, so 0.1 s stops in the
        // middle of the typing.
        rig.Loop.Run(0.1);
        string midway = rig.Speech;
        rig.Loop.Do(() => rig.Command.show_effect_txt_msg(blank));
        // The pending text must survive the blank one, because the rest of the typing still has to
        // come from it.
        Assert.Equal("hello there", rig.Command.s_chat_temp);
        Assert.Equal(midway, rig.Speech);
        // Half a second more is enough for the remaining characters, which shows that the typing
        // went on and was not merely left standing.
        rig.Loop.Run(0.5);
        Assert.Equal("hello there", rig.Speech);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_new_text_while_waiting_to_close_restarts_the_typing_and_the_close_timer(int fps)
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Command.show_effect_txt_msg("first"));
        // "first" is typed in about 0.17 s and would close near 5.17 s, so at 4.0 s the close
        // timer is well under way.
        rig.Loop.Run(4.0, fps);
        Assert.True(rig.Command.is_hide_text);
        Assert.Equal("first", rig.Speech);

        rig.Loop.Do(() => rig.Command.show_effect_txt_msg("second one"));
        // The old text is cleared at once, before another frame runs, and the pending close is
        // called off with it.
        Assert.Equal("", rig.Speech);
        Assert.False(rig.Command.is_hide_text);
        double restarted = rig.Loop.Loop.Time.timeAsDouble;
        double last = RunUntil(rig, () => rig.Speech == "second one", fps);
        // Ten characters: every second frame at 60 fps, every frame at 30.
        Assert.Equal(10 / 30.0, last - restarted, 1.0 / fps + 0.001);

        // Past the moment the first text would have closed, the second stays.
        rig.Loop.Run(2.0, fps);
        Assert.True(rig.SpeechOpen);
        double closed = RunUntil(rig, () => !rig.SpeechOpen, fps);
        Assert.Equal(5.0, closed - last, 1.0 / fps + 0.001);
    }

    [Fact]
    public void A_text_shown_without_effect_stays_until_another_closes_it()
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Command.show_txt_msg_no_effect("from the log"));
        Assert.True(rig.SpeechOpen);
        Assert.Equal("from the log", rig.Speech);
        // Ten seconds is twice the delay after which a typed text closes, so a close timer started
        // by mistake would show.
        rig.Loop.Run(10);
        Assert.True(rig.SpeechOpen);
        Assert.Equal("from the log", rig.Speech);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 0)]
    [InlineData("3", 1)]
    [InlineData("17", 1)]
    [InlineData("15", 2)]
    [InlineData("11", 7)]
    [InlineData("6", 4)]
    [InlineData("8", 4)]
    [InlineData("14", 4)]
    [InlineData("4", 5)]
    [InlineData("10", 5)]
    [InlineData("9", 6)]
    [InlineData("12", 7)]
    public void A_face_code_plays_its_face(string code, int face)
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Command.act_cm_face(code));
        rig.Loop.Run(1.0);
        Assert.Equal(rig.Character.arr_name_ani_face[face], rig.Character.Npc().animator.CurrentFace);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("7")]
    [InlineData("13")]
    [InlineData("16")]
    [InlineData("")]
    [InlineData("happy")]
    public void Other_face_codes_play_no_face(string code)
    {
        var rig = new AppRig().Start();
        // Code 9 puts a known face, index 6, in place first. An ignored code must leave exactly
        // that one, which also rules out a reset to some default face.
        rig.Loop.Do(() => rig.Command.act_cm_face("9"));
        rig.Loop.Run(1.0);
        rig.Loop.Do(() => rig.Command.act_cm_face(code));
        rig.Loop.Run(1.0);
        Assert.Equal(rig.Character.arr_name_ani_face[6], rig.Character.Npc().animator.CurrentFace);
    }

    [Fact]
    public void Play_act_sets_the_animation_parameter_to_the_number_plus_one()
    {
        var rig = new AppRig().Start();
        // The parameter is set within the same Do call, so no frame has to run before it is read:
        // 4 gives 5.
        rig.Loop.Do(() => rig.Command.play_act(4));
        Assert.Equal(5, rig.Character.Npc().animator.GetInteger(Animator.AnimationParameter));
    }

    [Theory]
    [InlineData("Hint", null, 60)]
    [InlineData("Hint", null, 30)]
    [InlineData("Gợi ý", "Gợi ý", 60)]
    public void Two_tips_rotate_every_two_seconds_starting_with_the_second_and_then_the_greeting_is_asked(string prefix, string? hint, int fps)
    {
        var rig = new AppRig();
        // A stored "hint" replaces the default word "Hint" in front of the tip. It has to be in
        // the preferences before Start.
        if (hint != null) rig.Prefs.SetString("hint", hint);
        rig.Http.On("get_tip", "[\"tip one\",\"tip two\"]");
        rig.Start();
        Assert.True(rig.Command.is_act_tip);
        string before = rig.Command.txt_tip_chat.Text;
        var functions = rig.Http.Posts.Select(p => p.Function).ToList();
        // The names of the posted functions are kept in the order sent, which is how the tips
        // request is shown to precede the greeting.
        Assert.True(functions.IndexOf("get_tip") < functions.IndexOf("hello"), string.Join(",", functions));

        // The checkpoints fall 0.1 s either side of a change: 1.9 and 2.1 s around the first, 3.9
        // and 4.1 s around the second, and 6.1 s after the third. The index moves on before it is
        // shown, hence the second tip comes first and the third change wraps round to it.
        rig.Loop.Run(1.9, fps);
        Assert.Equal(before, rig.Command.txt_tip_chat.Text);
        rig.Loop.Run(0.2, fps);
        Assert.Equal(prefix + " : tip two", rig.Command.txt_tip_chat.Text);
        rig.Loop.Run(1.8, fps);
        Assert.Equal(prefix + " : tip two", rig.Command.txt_tip_chat.Text);
        rig.Loop.Run(0.2, fps);
        Assert.Equal(prefix + " : tip one", rig.Command.txt_tip_chat.Text);
        rig.Loop.Run(2.0, fps);
        Assert.Equal(prefix + " : tip two", rig.Command.txt_tip_chat.Text);
    }

    [Theory]
    [InlineData("{\"tips\":[\"a\"]}")]
    [InlineData("not json")]
    [InlineData("\"just a text\"")]
    public void A_tips_reply_that_is_not_an_array_leaves_the_hint_line_and_asks_no_greeting(string reply)
    {
        var rig = new AppRig();
        rig.Http.On("get_tip", reply);
        rig.Start();
        string before = rig.Command.txt_tip_chat.Text;
        // Five seconds would include two tip changes, so an unchanged line means that the rotation
        // did not start.
        rig.Loop.Run(5);
        Assert.Equal(before, rig.Command.txt_tip_chat.Text);
        Assert.False(rig.Command.is_act_tip);
        Assert.Empty(rig.Http.PostsOf("hello"));
    }

    [Fact]
    public void One_tip_is_shown_after_two_seconds_and_stays()
    {
        var rig = new AppRig();
        rig.Http.On("get_tip", "[\"only\"]");
        rig.Start();
        // With a single tip the index wraps back to itself, so the second change at 4 s writes the
        // same line again.
        rig.Loop.Run(2.1);
        Assert.Equal("Hint : only", rig.Command.txt_tip_chat.Text);
        rig.Loop.Run(2.1);
        Assert.Equal("Hint : only", rig.Command.txt_tip_chat.Text);
    }

    [Theory]
    [InlineData("", "http://server.test/translate_tts")]
    [InlineData("https://tts.example/", "https://tts.example/translate_tts")]
    public void Text_to_speech_is_asked_with_the_query_keys_in_order(string setting, string address)
    {
        // An empty setting falls back to the app's own server; otherwise the path is appended to
        // the configured address.
        var rig = new AppRig(new() { Settings = s => s.TextToSpeechUrl = setting });
        rig.Prefs.SetString("lang", "vi");
        rig.Prefs.SetString("ten_user", "An");
        rig.Start();
        rig.Http.On("chat", AppRig.Reply("Chào bạn & {ten_user}!", edit: ""));
        rig.Say("hi");
        // The {ten_user} placeholder is already replaced by the stored name here, so the voice
        // speaks "An" and textlen counts the finished text.
        string spoken = rig.Command.s_chat_temp;
        Assert.Equal("Chào bạn & An!", spoken);
        var get = Assert.Single(rig.Http.Gets, g => g.Contains("/translate_tts") && !g.Contains("format=timings"));
        // "à" and "ạ" are one UTF-16 unit each: 14 units; the ampersand and blanks are escaped; the shown girl asks for a female voice.
        Assert.Equal(address + "?ie=UTF-8&total=1&idx=0&textlen=14&client=tw-ob&q=Ch%C3%A0o%20b%E1%BA%A1n%20%26%20An%21&tl=vi&voice=female", get);
        // The sound's timings are asked for beside it.
        Assert.Contains(get + "&format=timings", rig.Http.Gets);
    }

    [Fact]
    public void A_reply_with_mp3_while_replies_are_silent_downloads_nothing_and_is_still_typed()
    {
        var rig = new AppRig().Start();
        rig.World.app.is_sound_voice = false;
        rig.Http.On("chat", AppRig.Reply("quiet please", extra: ",\"mp3\":\"http://server.test/voice.mp3\"", edit: ""));
        rig.Say("hi");
        rig.Loop.Run(1);
        // No sound is requested from either source: neither the reply's mp3 nor text to speech in
        // its place.
        Assert.Empty(rig.Http.Gets);
        Assert.Equal("quiet please", rig.Speech);
        Assert.False(rig.World.app.is_waiting_command);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void The_microphone_inputs_pause_when_the_clip_starts_and_resume_on_the_first_frame_it_stops(int fps)
    {
        var rig = new AppRig().Start();
        rig.Http.OnGet("http://server.test/voice.mp3", FakeAudio.Clip(1.0f));
        rig.Http.On("chat", AppRig.Reply("listen", extra: ",\"mp3\":\"http://server.test/voice.mp3\"", edit: ""));
        rig.Say("hi");
        var voice = rig.Command.sound_command;
        Assert.True(voice.isPlaying);
        // This flag is what holds the microphone inputs back; it has to be up as soon as the clip
        // plays.
        Assert.True(rig.World.app.is_waiting_command);
        Assert.Equal(1.0f, voice.clip!.length, 3);

        int frames = 0;
        while (frames++ < 3 * fps)
        {
            // Read before the frame, because a clip that ends within a frame still counts as
            // playing for it. The flag is cleared by the next frame, the first to begin with the
            // clip stopped.
            bool playing_at_frame_start = voice.isPlaying;
            rig.Loop.Frame(1f / fps);
            Assert.Equal(playing_at_frame_start, rig.World.app.is_waiting_command);
            if (!playing_at_frame_start) break;
        }
        Assert.False(voice.isPlaying);
        Assert.False(rig.World.app.is_waiting_command);
        // The frame that clears the flag is counted too. For the one-second clip at 60 fps this
        // allows 60 to 62 frames.
        Assert.InRange(frames / (double)fps, 1.0, 1.0 + 2.0 / fps + 0.001);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_that_fails_to_download_or_decode_is_logged_the_text_typed_and_the_inputs_not_paused(bool downloads)
    {
        var rig = new AppRig().Start();
        // Without this script the address answers 404 and the download fails. With it the download
        // succeeds, but the 17 bytes of HTML are no sound, so the decoder is what fails.
        if (downloads) rig.Http.OnGet("http://server.test/voice.mp3", System.Text.Encoding.UTF8.GetBytes("<html>gone</html>"));
        rig.Http.On("chat", AppRig.Reply("still here", extra: ",\"mp3\":\"http://server.test/voice.mp3\"", edit: ""));
        rig.Say("hi");
        rig.Loop.Run(1);
        string expected = downloads ? "voice: recorded clip not decoded: 17 bytes" : "voice: recorded clip not loaded: 404";
        Assert.True(rig.Log.Contains(expected), string.Join("\n", rig.Log.Lines));
        Assert.Equal("still here", rig.Speech);
        Assert.False(rig.Command.sound_command.isPlaying);
        Assert.False(rig.World.app.is_waiting_command);
    }

    [Fact]
    public void A_new_line_cancels_the_voice_still_downloading_for_the_last_one()
    {
        var rig = new AppRig().Start();
        rig.Http.OnGet("http://server.test/one.mp3", FakeAudio.Clip(3f));
        rig.Http.OnGet("http://server.test/two.mp3", FakeAudio.Clip(1f));
        // The spoken line selects the sound file, so "one" and "two" get clips of different
        // lengths that can be told apart later.
        rig.Http.On("chat", p => HttpResult.Success(AppRig.Reply("answer " + p["text"], extra: ",\"mp3\":\"http://server.test/" + p["text"] + ".mp3\"", edit: "")));
        rig.Http.Hold = true;
        rig.Say("one");
        // Lets only the chat reply through. The voice request it triggers is then the one still
        // held, as the count below confirms.
        rig.Http.ReleaseNext();
        rig.Loop.Run(0.1);
        Assert.Equal(1, rig.Http.HeldCount);
        rig.Http.Hold = false;
        rig.Say("two");
        // The first voice arrives after its line has been replaced. It must be dropped: the clip
        // stays the 1 s one instead of the 3 s one, and Play has been called once.
        rig.Http.ReleaseAll();
        rig.Loop.Run(0.1);
        var voice = rig.Command.sound_command;
        Assert.Equal(1f, voice.clip!.length, 3);
        Assert.Equal(1, ((FakeAudioSource)voice).PlayCalls);
    }

    [Fact]
    public void The_mouth_follows_the_loudness_of_the_voice_and_closes_when_it_stops()
    {
        // 0.4 s of silence, 0.6 s of a loud "ah" (its two formants), 0.4 s of silence: a real WAV, really decoded.
        var audio = new ManagedAudio();
        int rate = 16000;
        var samples = new float[(int)(1.4 * rate)];
        // Fills samples 6400 to 15999 and leaves the rest at zero. The two sines together peak at
        // no more than 0.3 × 1.6 = 0.48, so nothing is clipped.
        for (int i = (int)(0.4 * rate); i < (int)(1.0 * rate); i++) samples[i] = 0.3f * (MathF.Sin(2 * MathF.PI * 730 * i / rate) + 0.6f * MathF.Sin(2 * MathF.PI * 1090 * i / rate));
        var rig = new AppRig(new() { Audio = audio }).Start();
        rig.Http.OnGet("http://server.test/translate_tts", WavEncoder.Encode(samples, 1, rate));
        rig.Http.On("chat", AppRig.Reply("la la la", edit: ""));
        rig.Say("sing");
        Assert.True(rig.Command.sound_command.isPlaying);

        float mouth() => rig.Character.Npc().animator.GetFloat(Animator.MouthOpenParameter);
        // The readings fall at 0.3 s in the leading silence, 0.7 s in the middle of the sound, 1.3
        // s in the trailing silence and 1.7 s after the 1.4 s clip has ended.
        rig.Loop.Run(0.3);
        Assert.InRange(mouth(), 0f, 0.02f);
        rig.Loop.Run(0.4);
        Assert.InRange(mouth(), 0.6f, 1f);
        rig.Loop.Run(0.6);
        Assert.InRange(mouth(), 0f, 0.05f);
        rig.Loop.Run(0.4);
        Assert.False(rig.Command.sound_command.isPlaying);
        // While the clip plays, a small remainder is tolerated in silence; once it has stopped the
        // mouth must be exactly shut.
        Assert.Equal(0f, mouth());
    }

    [Fact]
    public void A_long_voice_adds_speaking_gestures_once_the_action_is_over_and_they_stop_with_it()
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Character.set_touch(true));
        rig.Http.OnGet("http://server.test/voice.mp3", FakeAudio.Clip(6f));
        // Action 1 is the nod: the reply's own action plays first, untouched.
        rig.Http.On("chat", AppRig.Reply("a long story", extra: ",\"mp3\":\"http://server.test/voice.mp3\"", edit: ""));
        rig.Say("tell me");
        rig.Loop.Run(0.5);
        Assert.Equal("nod", rig.Character.Npc().animator.CurrentState);
        Assert.Null(rig.Character.Npc().animator.SpeakingState);

        // At 3 s the nod is over and the voice has three seconds left: the body is back in a
        // waiting animation with a speaking gesture running beside it.
        rig.Loop.Run(2.5);
        Assert.Contains(rig.Character.Npc().animator.CurrentState, rig.Character.arr_name_ani_waitting);
        Assert.Contains(rig.Character.Npc().animator.SpeakingState, rig.Character.arr_name_ani_speak);

        // The voice ends at 6 s; the last gesture finishes and no other follows.
        rig.Loop.Run(7);
        Assert.False(rig.Command.sound_command.isPlaying);
        Assert.Null(rig.Character.Npc().animator.SpeakingState);
    }

    [Fact]
    public void Silent_replies_add_no_speaking_gestures()
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.Character.set_touch(true));
        rig.World.app.is_sound_voice = false;
        rig.Http.On("chat", AppRig.Reply("quiet", edit: ""));
        rig.Say("hi");
        // Checked after every one of the 360 frames, since a gesture could begin and end between
        // two widely spaced readings.
        for (int i = 0; i < 6 * 60; i++)
        {
            rig.Loop.Frame(1f / 60);
            Assert.Null(rig.Character.Npc().animator.SpeakingState);
        }
    }

    [Fact]
    public void The_bubble_shows_the_replys_picture_and_hides_when_it_fails()
    {
        var rig = new AppRig().Start();
        rig.Http.OnGet("http://server.test/icon.png", FakeImageCodec.Image(64, 48));
        // The spoken line becomes the file name of the picture, so one script serves both the
        // picture that exists and the one that does not.
        rig.Http.On("chat", p => HttpResult.Success(AppRig.Reply("look", extra: ",\"icon_chat\":\"http://server.test/" + p["text"] + "\"", edit: "")));
        rig.Say("icon.png");
        Assert.True(rig.Command.panel_chat_bubble.ActiveSelf);
        Assert.Equal(64, rig.Command.icon_chat_bubble!.Sprite!.Width);

        // The bubble is still open from the first reply, so this shows that a failed picture
        // closes it and does not leave the old one standing.
        rig.Say("missing.png");
        Assert.False(rig.Command.panel_chat_bubble.ActiveSelf);
    }
}
