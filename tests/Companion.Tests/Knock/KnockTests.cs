using Companion.Platform.Ui;

namespace Companion.Tests.Knock;

/// <summary>The knock detector on generated sound through the file microphone, on the test clock.</summary>
public sealed class KnockTests
{
    /// <summary>
    /// Uses the rig's defaults: 14 seconds of mono sound at 44100 Hz. Without clicks the file is
    /// plain silence.
    /// </summary>
    private static KnockRig Rig(params Click[] clicks) => new(clicks);

    /// <summary>
    /// Commands for 1 and 2 are both stored, so either count opens something and the address says
    /// which it was. A click lasts 0.04 s, so at a gap of 0.1 the second starts after 0.06 s of
    /// silence and still belongs to the first knock.
    /// </summary>
    [Theory]
    [InlineData(0.1, "https://knock/1")]
    [InlineData(0.25, "https://knock/2")]
    [InlineData(0.6, "https://knock/2")]
    public void Two_claps_a_quarter_second_apart_count_two_and_a_rattle_within_a_tenth_counts_one(double gap, string runs)
    {
        using var rig = Rig(new Click(1.0), new Click(1.0 + gap)).Teach(1, 2);
        rig.StartListening();
        double t0 = rig.Now;
        // A count runs its command only about 3 seconds after the last knock, so the test has to
        // run well past 1.6 + 3 = 4.6 seconds.
        rig.RunUntil(6, t0);
        Assert.Equal([runs], rig.System.Opened);
    }

    /// <summary>
    /// At 44100 Hz a clap of 8 ms is 352 samples, while a frame at 20 a second covers 2205. The
    /// detector must therefore search all the sound since the last frame, not just a short piece at
    /// its end.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(31)]
    [InlineData(60)]
    public void Short_claps_are_all_heard_at_any_frame_rate(int fps)
    {
        // Claps of 8 ms: at 20 frames a second a frame lasts 50 ms, and each is heard all the same.
        var claps = new[] { 1.0, 1.3, 1.6, 5.5, 5.8 }.Select(t => new Click(t, 0.5f, 0.008)).ToArray();
        using var rig = Rig(claps).Teach(2, 3);
        rig.StartListening();
        rig.RunUntil(10, rig.Now, fps);
        // The two groups stay apart because the first ends at 1.6 and runs at about 4.6, before
        // the clap at 5.5. The second ends at 5.8 and runs at about 8.8, inside the 10 seconds.
        Assert.Equal(["https://knock/3", "https://knock/2"], rig.System.Opened);
    }

    /// <summary>
    /// Loudness alone must not make a knock. These tones peak at up to 0.6, above the 0.5 of the
    /// clicks used elsewhere, and differ from them in how they start and how long they last.
    /// </summary>
    [Theory]
    [InlineData("speech")]
    [InlineData("music")]
    public void Loud_talk_or_music_is_not_a_knock(string kind)
    {
        // Sounds that start softly or keep sounding: a vowel-like tone of 0.3 s, a plucked note ringing on.
        var s = new float[44100 * 12];
        foreach (var start in new[] { 0.5, 1.6, 2.7, 7.0, 8.1 })
        {
            int at = (int)(start * 44100);
            for (int i = 0; i < 44100 * 3 / 10; i++)
            {
                double t = i / 44100.0;
                // The speech envelope climbs for 0.03 s and falls for the last 0.03 s. The music
                // envelope starts at full strength and decays slowly, still at about 0.47 of it
                // after 0.3 s, so it has a knock's sharp start but not its quick end.
                double env = kind == "speech" ? Math.Min(1, t / 0.03) * Math.Min(1, (0.3 - t) / 0.03) : Math.Exp(-t / 0.4);
                s[at + i] = (float)(0.6 * env * Math.Sin(2 * Math.PI * (kind == "speech" ? 180 : 440) * t));
            }
        }
        // Commands for 1 to 9 are stored, so any false count from the five sounds would open an
        // address and be noticed.
        using var heard = new KnockRig(Companion.Platform.Audio.WavEncoder.Encode(s, 1, 44100)).Teach(1, 2, 3, 4, 5, 6, 7, 8, 9);
        heard.StartListening();
        heard.RunUntil(12, heard.Now);
        Assert.Empty(heard.System.Opened);
        Assert.Equal(0, heard.Knock.count_act);
    }

    /// <summary>
    /// Follows one sequence through its states. A single knock shows nothing, the second brings up
    /// the counter, and the expected-command panel appears only when the count matches a stored
    /// command.
    /// </summary>
    [Fact]
    public void Three_peaks_show_x2_then_x3_and_the_command_for_3_runs_about_3_seconds_after_the_third()
    {
        using var rig = Rig(new Click(1.0), new Click(1.7), new Click(2.4)).Teach(3);
        rig.StartListening();
        double t0 = rig.Now;
        var knock = rig.Knock;

        rig.RunUntil(1.5, t0);
        Assert.Equal(1, knock.count_act);
        Assert.False(knock.panel_knock.ActiveSelf);

        // At 2.0 s two knocks are in. Only a command for 3 exists, so the counter shows but no
        // command is announced.
        rig.RunUntil(2.0, t0);
        Assert.True(knock.panel_knock.ActiveSelf);
        Assert.Equal("x2", knock.txt_knock_val.Text);
        Assert.False(knock.panel_knock_expected.ActiveSelf);

        rig.RunUntil(2.7, t0);
        Assert.Equal("x3", knock.txt_knock_val.Text);
        Assert.True(knock.panel_knock_expected.ActiveSelf);
        Assert.Equal("https://knock/3", knock.txt_knock_expected_tip.Text);
        // No language pack names the kinds of command here: the kind's English name shows.
        Assert.Equal("Knock and open a link", knock.txt_knock_expected_title.Text);

        // The wait is measured from the last knock at 2.4, not from the first: nothing has run at
        // 5.2, and the command has run by 5.7. Running it also resets the count and hides the
        // counter.
        rig.RunUntil(2.4 + 2.8, t0);
        Assert.Empty(rig.System.Opened);
        rig.RunUntil(2.4 + 3.3, t0);
        Assert.Equal(["https://knock/3"], rig.System.Opened);
        Assert.False(knock.panel_knock.ActiveSelf);
        Assert.Equal(0, knock.count_act);
    }

    /// <summary>
    /// Nine is the highest usable count; the tenth knock drops the sequence. Commands for 9 and 10
    /// are both stored to show that neither stopping at nine nor running ten happens.
    /// </summary>
    [Fact]
    public void Ten_quick_peaks_cancel_the_sequence_and_nothing_runs()
    {
        var clicks = Enumerable.Range(0, 10).Select(i => new Click(1.0 + i * 0.6)).ToArray();
        using var rig = Rig(clicks).Teach(1, 9, 10);
        rig.StartListening();
        double t0 = rig.Now;
        // This is 6.2 s, between the ninth knock at 5.8 and the tenth at 6.4.
        rig.RunUntil(1.0 + 9 * 0.6 - 0.2, t0);
        Assert.Equal(9, rig.Knock.count_act);
        Assert.Equal("x9", rig.Knock.txt_knock_val.Text);
        rig.RunUntil(12, t0);
        Assert.Empty(rig.System.Opened);
        Assert.Equal(0, rig.Knock.count_act);
    }

    /// <summary>
    /// The comparison is strict: a level has to be above ping_signal to count. An amplitude of 0.07
    /// gives about 70 and passes, while 0.0625 gives exactly 62.5 and does not.
    /// </summary>
    [Theory]
    [InlineData(0.0625f, false)]
    [InlineData(0.07f, true)]
    public void A_peak_equal_to_the_threshold_does_not_count(float amplitude, bool counted)
    {
        // 0.0625 is exact in 16-bit sound: the mean of its magnitudes times 1000 is the threshold 62.5 itself.
        using var rig = Rig(new Click(1.0, amplitude)).Teach(1);
        rig.Prefs.SetFloat("ping_signal", 62.5f);
        rig.StartListening();
        rig.RunUntil(6, rig.Now);
        Assert.Equal(counted ? ["https://knock/1"] : [], rig.System.Opened);
    }

    /// <summary>
    /// The detector starts only if a knock command exists and is_knock is 1. The knock button
    /// depends on the command alone, so the user can still switch the detector on when the stored
    /// choice is off.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    public void At_start_the_detector_is_on_only_with_a_knock_command_and_the_stored_choice(bool taught, int is_knock, bool on)
    {
        using var rig = Rig(new Click(1.0), new Click(1.7));
        if (taught) rig.Teach(2);
        // Teach writes is_knock = 1 itself, so the case's value has to be stored after it.
        rig.Prefs.SetInt("is_knock", is_knock);
        rig.StartListening();
        Assert.Equal(on, rig.Knock.is_act);
        Assert.Equal(taught, rig.World.app.btn_command_knock.ActiveSelf);
        rig.RunUntil(6, rig.Now);
        Assert.Equal(on ? ["https://knock/2"] : [], rig.System.Opened);
        Assert.Equal(on, rig.Knock.is_capturing);
    }

    /// <summary>
    /// While a reply voice plays the detector is paused and its capture stopped, so the app's own
    /// speech is not counted. It resumes without a call from the test.
    /// </summary>
    [Fact]
    public void No_counting_while_a_reply_voice_plays_and_counting_resumes_when_it_ends()
    {
        using var rig = Rig(new Click(1.0), new Click(1.7)).Teach(2);
        rig.StartListening();
        var app = rig.World.app;
        var voice = rig.World.command.sound_command ??= rig.Services.Audio.CreateSource();
        rig.Loop.Do(() =>
        {
            voice.clip = rig.Services.Audio.Decode(Companion.Testing.FakeAudio.Clip(4))!;
            voice.Play();
            app.waitting_command();
        });
        double voiced = rig.Now;
        // Both clicks, at 1.0 and 1.7, would have been heard by now if the microphone had kept
        // running.
        rig.RunUntil(3.9, voiced);
        Assert.True(rig.Knock.is_pause);
        Assert.False(rig.Knock.is_capturing);
        Assert.Equal(0, rig.Knock.count_act);

        // The voice has ended: the watch resumes the detector and the file plays again from its start.
        rig.RunUntil(4.2, voiced);
        Assert.False(rig.Knock.is_pause);
        Assert.True(rig.Knock.is_capturing);
        // The file starts over at about 4 seconds, which puts the clicks near 5 and 5.7 and the
        // command near 8.7, inside this limit of 10.2.
        rig.RunUntil(4.2 + 6, voiced);
        Assert.Equal(["https://knock/2"], rig.System.Opened);
    }

    /// <summary>
    /// Tapping the button must start the counting at once, whether replies are spoken or not and
    /// whether a greeting has already been played.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Turned_on_with_its_button_it_counts_from_that_moment_whatever_the_voice_setting(int spoken, bool greetingSpoken)
    {
        using var rig = Rig(new Click(1.0), new Click(1.7)).Teach(2);
        rig.Prefs.SetInt("is_knock", 0);
        rig.Prefs.SetInt("is_sound_voice", spoken);
        // Only the first frame is run here. StartListening would also un-pause the detector and
        // hide a button that fails to do so.
        rig.Loop.Step(1.0 / 60);
        if (greetingSpoken)
        {
            var voice = rig.World.command.sound_command ??= rig.Services.Audio.CreateSource();
            rig.Loop.Do(() =>
            {
                voice.clip = rig.Services.Audio.Decode(Companion.Testing.FakeAudio.Clip(1))!;
                voice.Play();
                rig.World.app.waitting_command();
            });
            // Outlasts the greeting, so the tap comes after the voice has ended.
            rig.Loop.Run(1.5);
        }
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.World.host.Driver.Tap("btn_knock_main");
        double t0 = rig.Now;
        Assert.False(rig.Knock.is_pause);
        rig.RunUntil(6, t0);
        Assert.Equal(["https://knock/2"], rig.System.Opened);
    }

    /// <summary>
    /// Both listeners share one microphone, and starting voice input must neither pause the
    /// detector nor end its capture. The clicks come as late as 3.0 so that voice input is already
    /// on when they sound.
    /// </summary>
    [Fact]
    public void Knocks_are_counted_while_voice_input_listens_on_the_same_microphone()
    {
        using var rig = Rig(new Click(3.0), new Click(3.5)).Teach(2);
        rig.StartListening();
        double t0 = rig.Now;
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.World.host.Driver.Tap("btn_voice_start");
        Assert.True(rig.World.app.voice_command.is_act);
        Assert.False(rig.Knock.is_pause);
        rig.RunUntil(8, t0);
        Assert.Equal(["https://knock/2"], rig.System.Opened);
        Assert.True(rig.Knock.is_capturing);
    }

    /// <summary>
    /// Two knocks with only a command for 3 bring up the counter without the expected panel. It
    /// stays for about 3 seconds after 1.5, which is long enough for the tap and the layout checks.
    /// </summary>
    [Fact]
    public void The_counter_never_hides_the_microphone_button_and_stands_above_the_listening_card()
    {
        using var rig = Rig(new Click(1.0), new Click(1.5)).Teach(3);
        rig.StartListening();
        double t0 = rig.Now;
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.RunUntil(2.0, t0);
        var counter = rig.Knock.panel_knock;
        Assert.True(counter.ActiveSelf);

        // The button is there and takes the tap (the driver refuses a covered or hidden one).
        rig.World.host.Driver.Tap("btn_voice_start");
        var listening = rig.World.app.voice_command.panel_voice_command;
        Assert.True(listening.ActiveSelf);
        rig.Loop.Step(1.0 / 60);
        // The listening card has just been opened, so the layout is worked out again before the
        // rectangles are compared.
        rig.World.host.Canvas.Layout();
        Assert.True(counter.ActiveSelf);
        Assert.False(counter.Rect.Overlaps(listening.Rect), $"the counter {counter.Rect} overlaps the listening card {listening.Rect}");
        Assert.False(counter.Rect.Overlaps(rig.World.app.panel_inp_msg.Rect));
    }

    /// <summary>
    /// The level slider shows the mean magnitude times 1000. The click at amplitude 0.2 lasts a
    /// full second so that the slider can be read in the middle of it, at 0.2 · 1000 = 200.
    /// </summary>
    [Fact]
    public void The_sensitivity_panel_shows_the_live_level_and_saves_its_threshold_to_ping_signal()
    {
        using var rig = Rig(new Click(1.0, 0.2f, 1.0)).Teach(2);
        rig.Prefs.SetInt("is_knock", 1);
        rig.StartListening();
        double t0 = rig.Now;
        rig.Loop.Do(rig.World.app.show_chat_function);
        var driver = rig.World.host.Driver;
        driver.Tap("btn_knock_setting");
        Assert.True(rig.Knock.panel_knock_setting.ActiveSelf);
        var level = (Slider)rig.Knock.slider_signal_knock_setting;
        var threshold = (Slider)rig.Knock.slider_signal_knock_val;
        // Nothing is stored under ping_signal yet, so this is the default threshold.
        Assert.Equal(60, threshold.Value);

        rig.RunUntil(0.8, t0);
        Assert.Equal(0f, level.Value, 3f);
        rig.RunUntil(1.5, t0);
        Assert.Equal(200f, level.Value, 1f);
        // Settings open suspend counting: the loud second is not a knock.
        Assert.Equal(0, rig.Knock.count_act);

        driver.Drag("slider_signal_knock_val", 120);
        driver.Tap("btn_knock_setting_save");
        Assert.False(rig.Knock.panel_knock_setting.ActiveSelf);
        Assert.Equal(120, rig.Prefs.GetFloat("ping_signal", 0));
        Assert.Equal(120, rig.Knock.ping_signal);
        // Saving closes the panel and also ends the suspension it caused; otherwise the detector
        // would stay deaf.
        Assert.False(rig.Knock.is_pause);
    }

    /// <summary>
    /// The button changes the detector and the stored choice together. While the detector is on,
    /// the button carries icon_knovk_off.
    /// </summary>
    [Fact]
    public void The_knock_button_switches_the_detector_and_stores_the_choice()
    {
        using var rig = Rig().Teach(2);
        rig.Prefs.SetInt("is_knock", 0);
        rig.StartListening();
        rig.Loop.Do(rig.World.app.show_chat_function);
        Assert.False(rig.Knock.is_act);
        rig.World.host.Driver.Tap("btn_knock_main");
        Assert.True(rig.Knock.is_act);
        // The fallback passed here and in the later read is the opposite of the expected value, so
        // a choice that was never stored fails the test.
        Assert.Equal(1, rig.Prefs.GetInt("is_knock", 0));
        Assert.Same(rig.Knock.icon_knovk_off, rig.Knock.icon_btn_knock_main.Sprite);
        rig.World.host.Driver.Tap("btn_knock_main");
        Assert.False(rig.Knock.is_act);
        Assert.Equal(0, rig.Prefs.GetInt("is_knock", 1));
        Assert.False(rig.Knock.is_capturing);
    }

    /// <summary>
    /// Detection goes by time and level, not by sample counts: a 0.04 s click is 882 samples at
    /// 22050 Hz and 1920 at 48000 Hz, and both have to count as one knock.
    /// </summary>
    [Theory]
    [InlineData(22050, 2)]
    [InlineData(48000, 1)]
    public void A_file_of_another_rate_and_channel_count_is_heard_the_same(int rate, int channels)
    {
        using var rig = new KnockRig([new Click(1.0), new Click(1.7)], rate: rate, channels: channels);
        rig.Teach(2).StartListening();
        rig.RunUntil(6, rig.Now);
        Assert.Equal(["https://knock/2"], rig.System.Opened);
    }
}

/// <summary>The command editor's knock count follows the knocks the detector hears, and runs nothing.</summary>
public sealed class KnockInEditorTests
{
    /// <summary>
    /// In the editor the detector feeds the count field and runs no command, even though one for
    /// exactly 3 knocks is stored.
    /// </summary>
    [Fact]
    public void Knocks_heard_while_the_editor_shows_the_count_set_it_and_run_no_command()
    {
        using var rig = new KnockRig([new Click(1.0), new Click(1.7), new Click(2.4)]);
        // The command is written by hand because Teach would also set is_knock to 1, and the
        // detector has to be off before the editor opens.
        rig.Prefs.SetInt("cm_length", 1);
        rig.Prefs.SetString("cm_keyword0", "3");
        rig.Prefs.SetString("cm_msg0", "three");
        rig.Prefs.SetString("cm_fnc0", "3");
        rig.Prefs.SetString("cm_run0", "https://knock/3");
        rig.Loop.Step(1.0 / 60);
        Assert.False(rig.Knock.is_act);

        // Choosing a knock command switches the detector on for the editor; the sound starts with it.
        rig.Loop.Do(rig.Store.show_add_command);
        rig.Loop.Do(() => rig.Store.dropdown_cm_fnc.Value = 3);
        double t0 = rig.Now;
        Assert.True(rig.Knock.is_act);
        Assert.StartsWith("Knock on the table now", rig.Store.txt_cm_clap_tip.Text);

        // The number follows each knock as it is heard: by 2.0 s the clicks at 1.0 and 1.7 are in.
        rig.RunUntil(2.0, t0);
        Assert.Equal("2", rig.Store.txt_cm_clap_val.Text);
        // Running past 2.4 + 3 seconds takes the test beyond the moment when the sequence would
        // normally run its command.
        rig.RunUntil(6, t0);
        Assert.Equal(3f, rig.Store.slider_cm_clap.Value);
        Assert.Equal("3", rig.Store.txt_cm_clap_val.Text);
        Assert.Empty(rig.System.Opened);

        // Leaving the editor gives the detector back as it was: off.
        rig.Loop.Do(rig.Store.close_add_command);
        Assert.False(rig.Knock.is_act);
        Assert.False(rig.Store.is_knock_preview);
    }

    /// <summary>
    /// Worked rows: for s = 1, (1 ± 0.1) · 50 gives 45 and 55; for s = 0, (0 − 0.1) · 50 = −5 wraps
    /// to 95. Rows that land on the same place are drawn over each other, so fewer than ten are
    /// lit.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0, 5, 10, 15, 85, 90, 95 })]
    [InlineData(1f, new[] { 0, 35, 40, 45, 49, 50, 55, 60, 65 })]
    public void The_waveform_sets_ten_rows_a_sample_wrapping_round_the_picture(float s, int[] rows)
    {
        // Rows for s: (s+1)·100/0.2 and /0.1 wrap to 0; the eight
        // (s ± d)·50 rows of a quiet sample wrap below 0 to the bottom of the picture.
        var picture = new Companion.Platform.Picture(500, 100);
        // With equal samples all through, each column has to look the same, so comparing column 0
        // with column 499 shows that the wave reaches the right edge.
        var samples = Enumerable.Repeat(s, 2048).ToArray();
        Companion.Knocks.Knock.draw_wave(picture, samples, 0, Companion.Platform.Rgba.Black, Companion.Platform.Rgba.White);
        var lit = Enumerable.Range(0, 100).Where(y => picture.GetPixel(0, y) == Companion.Platform.Rgba.White).ToArray();
        Assert.Equal(rows, lit);
        Assert.Equal(lit, Enumerable.Range(0, 100).Where(y => picture.GetPixel(499, y) == Companion.Platform.Rgba.White).ToArray());
    }
}
