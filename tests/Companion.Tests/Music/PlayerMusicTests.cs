/*
 * Drives the music player on fake audio, HTTP and radio: a test scripts the server's replies,
 * triggers them by a chat line, a button tap or a direct call on the loop, steps the fake clock,
 * then reads the player's state and widgets. Say only sends the line, so Settle has to follow
 * before anything downloaded or decoded can be checked. Loop.Run moves playback on, which is how
 * songs end and time labels advance without real waiting. The character's animator is checked
 * beside the sound, because dancing, freezing and standing follow playback.
 */
using Companion.Music;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Music;

public class PlayerMusicTests
{
    /// <summary>
    /// Seconds are cut, not rounded, so 75.9 reads 1:15 and 59.99 stays 0:59. Minutes are not split
    /// into hours: 3725 is 62 * 60 + 5, shown as 62:05.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "1:15")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(3725f, "62:05")]
    public void The_time_reads_whole_minutes_and_two_digit_seconds(float seconds, string shown) =>
        Assert.Equal(shown, Player_music.format_time(seconds));

    /// <summary>
    /// Units step by 1024: 1536 / 1024 is 1.5 KB, and 5 MB plus 300 KB is 5 + 300 / 1024 = 5.293,
    /// shown as 5.29 MB. TB is the largest unit, so 3 * 1024 TB stays 3072 TB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(512L, "512 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1024L * 1024 * 5 + 1024 * 300, "5.29 MB")]
    [InlineData(1024L * 1024 * 1024 * 1024 * 1024 * 3, "3072 TB")]
    public void The_radio_total_reads_in_the_largest_unit_with_up_to_two_decimals(long bytes, string shown) =>
        Assert.Equal(shown, Player_music.format_bytes(bytes));

    [Fact]
    public void A_song_reply_plays_in_the_mini_player_the_time_advances_and_the_character_dances()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1", seconds: 30)));

        rig.Say("play music");
        rig.Settle();

        var p = rig.Player;
        Assert.True(p.sound_music.isPlaying);
        Assert.Equal(30f, p.sound_music.clip!.length, 2);
        // The slider's maximum is the clip length, so its value reads directly as seconds played.
        Assert.Equal(30f, p.slider_timer_music.MaxValue, 2);
        Assert.Single(p.list_music);
        Assert.Equal("m1", p.id_music);
        Assert.True(rig.Shown("panel_player_mini"));
        Assert.Equal("Song m1", p.txt_name_song_mini.Text);
        Assert.Same(p.icon_pause, p.img_play_mini.Sprite);
        // A sprite other than the default icon shows that the cover was fetched and decoded too.
        Assert.NotEqual(p.icon_music_default, p.avatar_music.Sprite);
        var character = rig.World.app.get_character();
        // The dance can be one of several states, so the check is for membership and not for one
        // name.
        Assert.Contains(character.Npc().animator.CurrentState, character.arr_name_ani_dance_music);
        // The song's row in the chat log, not a typed character reply.
        Assert.Contains(rig.World.command.area_body_log_command.Children, r => Companion.Scenes.MainScreen.RowOf(r)?.text == "Song m1");

        // The settling frames may add a little to these 3.2 s, hence a range for the slider; the
        // label cuts the fraction and reads 0:03 either way.
        rig.Loop.Run(3.2);
        Assert.Equal("0:03", p.txt_time_music.Text);
        Assert.InRange(p.slider_timer_music.Value, 3f, 3.5f);
        Assert.Empty(rig.Loop.Errors);
    }

    [Fact]
    public void At_its_end_a_song_stops_and_shows_the_play_icon_without_starting_another()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1", seconds: 2)));
        rig.Say("play music");
        rig.Settle();

        // Half a second beyond the 2 s clip: late enough to be past the end, early enough to find
        // her still in the animation that closes the dance.
        rig.Loop.Run(2.5);

        var p = rig.Player;
        Assert.False(p.sound_music.isPlaying);
        Assert.Same(p.icon_play, p.img_play.Sprite);
        Assert.Same(p.icon_play, p.img_play_mini.Sprite);
        Assert.Empty(rig.Http.PostsOf("get_new_song"));
        // She ends her dance rather than standing frozen in it.
        var character = rig.World.app.get_character();
        Assert.True(character.Npc().animator.enabled);
        Assert.Contains(character.Npc().animator.CurrentState, character.arr_name_ani_stop_dance);
    }

    // Every way playback ends: she stops dancing and is back to standing a few seconds later.
    [Theory]
    [InlineData("end of the song")]
    [InlineData("one long frame past the end")]
    [InlineData("stop")]
    [InlineData("a station starts")]
    [InlineData("the station is stopped")]
    public void When_playback_ends_by_any_path_the_character_stops_dancing_and_returns_to_standing(string path)
    {
        var rig = new MusicRig();
        // Four seconds, so the song is still playing when the paths that interrupt it begin.
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1", seconds: 4)));
        rig.Say("play music");
        rig.Settle();
        var character = rig.World.app.get_character();
        var animator = character.Npc().animator;
        Assert.Contains(animator.CurrentState, character.arr_name_ani_dance_music);

        switch (path)
        {
            case "end of the song":
                rig.Loop.Run(4.5);
                break;
            case "one long frame past the end":
                rig.Loop.Run(1);
                // A single 5 s frame carries playback from about 1 s to beyond the 4 s end, so the
                // end has to be noticed without any frame falling near it. The short frame after
                // it gives the player one more update to react.
                rig.Loop.Step(5);
                rig.Loop.Step(1.0 / 60);
                break;
            case "stop":
                rig.World.host.Driver.Tap("btn_stop_mini");
                break;
            case "a station starts":
                rig.Loop.Do(() => rig.Player.play_radio("Lo-fi FM", "http://server.test/radio/r1", null));
                break;
            case "the station is stopped":
                // The station takes over from the song, so the stop that follows acts on the radio
                // and not on a clip.
                rig.Loop.Do(() => rig.Player.play_radio("Lo-fi FM", "http://server.test/radio/r1", null));
                rig.World.host.Driver.Tap("btn_stop_mini");
                break;
        }

        Assert.False(rig.Player.sound_music.isPlaying);
        // The state alone is not enough: a disabled animator would leave her frozen in her pose.
        // The path is passed as the failure message.
        Assert.True(animator.enabled, path);
        Assert.DoesNotContain(animator.CurrentState, character.arr_name_ani_dance_music);
        // Just after the end a closing animation is allowed, so only the dance states were ruled
        // out above. After 3.5 s the closing states must be over as well.
        rig.Loop.Run(3.5);
        Assert.True(animator.enabled, path);
        Assert.DoesNotContain(animator.CurrentState, character.arr_name_ani_dance_music.Concat(character.arr_name_ani_stop_dance));
        Assert.Empty(rig.Loop.Errors);
    }

    [Fact]
    public void Play_on_a_song_that_ended_starts_it_again_and_she_dances_again()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1", seconds: 2)));
        rig.Say("play music");
        rig.Settle();
        rig.Loop.Run(2.5);
        var character = rig.World.app.get_character();

        // The ended song is still loaded, so play restarts it. The empty get_new_song list below
        // tells this apart from play with nothing loaded, which asks the server.
        rig.World.host.Driver.Tap("btn_play_or_pause_mini");

        Assert.True(rig.Player.sound_music.isPlaying);
        Assert.True(character.Npc().animator.enabled);
        Assert.Contains(character.Npc().animator.CurrentState, character.arr_name_ani_dance_music);
        Assert.Empty(rig.Http.PostsOf("get_new_song"));
    }

    [Fact]
    public void Next_at_the_end_of_the_history_asks_for_a_new_song_and_Previous_becomes_active()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Http.On("get_new_song", rig.Song("m2"));
        rig.Say("play music");
        rig.Settle();
        var p = rig.Player;
        Assert.False(p.button_prev.Interactable);

        rig.OpenMusicTab();
        // The history holds only m1 at index 0, so there is no later entry to move to and the
        // player posts get_new_song. The reply is appended as index 1, which gives Previous an
        // entry to go back to.
        rig.World.host.Driver.Tap("button_next");
        rig.Settle();

        var ask = Assert.Single(rig.Http.PostsOf("get_new_song"));
        // The empty name asks for no particular song; play_song_by_name sends its argument in the
        // same field.
        Assert.Equal("", ask["name_song"]);
        Assert.Equal(2, p.list_music.Count);
        Assert.Equal(1, p.sel_index_music);
        Assert.Equal("m2", p.id_music);
        Assert.True(p.button_prev.Interactable);

        // Going back moves the selection without trimming the history: both entries stay, and at
        // index 0 Previous is inactive again.
        rig.World.host.Driver.Tap("button_prev");
        rig.Settle();
        Assert.Equal("m1", p.id_music);
        Assert.Equal(2, p.list_music.Count);
        Assert.False(p.button_prev.Interactable);
    }

    [Fact]
    public void Play_with_nothing_loaded_asks_the_server_for_a_song()
    {
        var rig = new MusicRig();
        rig.Http.On("get_new_song", rig.Song("m3"));
        rig.OpenMusicTab();

        // With no song to resume, play falls back to the same request that Next makes at the end
        // of the history.
        rig.World.host.Driver.Tap("btn_play_or_pause");
        rig.Settle();

        Assert.Equal("", Assert.Single(rig.Http.PostsOf("get_new_song"))["name_song"]);
        Assert.True(rig.Player.sound_music.isPlaying);
        Assert.Equal("Song m3", rig.Player.txt_name_song_full.Text);
    }

    [Fact]
    public void A_record_without_lyrics_video_store_or_details_shows_none_of_their_buttons_even_after_one_that_had_them()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        // An empty extra drops every optional field, leaving the id, name, edit link, audio and
        // cover. The full record plays first, so its buttons are on and must be turned off by this
        // one.
        rig.Http.On("get_new_song", rig.Song("bare", extra: ""));
        rig.Say("play music");
        rig.Settle();
        var p = rig.Player;
        rig.OpenMusicTab();
        foreach (var name in new[] { "button_lyrics", "button_link_ytb", "button_store", "panel_info_artrist", "panel_info_album", "panel_info_king_of_music", "panel_info_year" })
            Assert.True(rig.Shown(name), name + " hidden for a full record");

        rig.World.host.Driver.Tap("button_next");
        rig.Settle();

        Assert.Equal("bare", p.id_music);
        foreach (var name in new[] { "button_lyrics", "button_link_ytb", "button_store", "panel_info_artrist", "panel_info_album", "panel_info_king_of_music", "panel_info_year" })
            Assert.False(rig.Shown(name), name + " shown for a record without it");
        // Called directly, because the link buttons are hidden by now; a record without a link
        // must not open anything.
        p.btn_link_rorizarudav_muisc();
        Assert.Empty(rig.System.Opened);
    }

    [Fact]
    public void The_music_tab_with_nothing_loaded_shows_no_song_and_hides_the_song_buttons()
    {
        var rig = new MusicRig();
        rig.OpenMusicTab();

        Assert.Equal("No song", rig.Text("txt_name_song_full"));
        Assert.False(rig.Shown("panel_info_more"));
        Assert.False(rig.Shown("panel_player_mini"));
        foreach (var name in new[] { "button_lyrics", "button_link_ytb", "button_store", "button_download_mp3", "button_add_playlist" })
            Assert.False(rig.Shown(name), name);
        Assert.True(rig.Shown("txt_no_song_tip"));
    }

    [Fact]
    public void The_lyrics_box_holds_the_whole_text_and_the_links_open()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Say("play music");
        rig.Settle();
        rig.OpenMusicTab();

        rig.World.host.Driver.Tap("button_link_ytb");
        rig.World.host.Driver.Tap("button_store");
        rig.World.host.Driver.Tap("button_download_mp3");
        // Opened keeps the order of the taps. The download button hands the address of the mp3 to
        // the system, just as the two link buttons do with theirs.
        Assert.Equal(["http://server.test/video/m1", "http://server.test/store/m1", "http://server.test/media/songs/m1.mp3"], rig.System.Opened);

        rig.World.host.Driver.Tap("button_lyrics");
        Assert.Equal("Song Lyrics", rig.World.zorvik.txt_box_title.Text);
        // Single also proves that the text sits in one label and is not split over several.
        Assert.Equal("la la", ((Companion.Platform.Ui.Label)Assert.Single(rig.World.zorvik.area_body_box.Children)).Text);
    }

    [Fact]
    public void Pause_freezes_the_character_play_resumes_and_stop_returns_to_idle()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Say("play music");
        rig.Settle();
        var p = rig.Player;
        var animator = rig.World.app.get_character().Npc().animator;

        rig.World.host.Driver.Tap("btn_play_or_pause_mini");
        Assert.False(p.sound_music.isPlaying);
        // Disabling the animator holds her in her current pose, so a pause looks different from
        // the end of a dance.
        Assert.False(animator.enabled);
        Assert.Same(p.icon_play, p.img_play_mini.Sprite);

        rig.World.host.Driver.Tap("btn_play_or_pause_mini");
        Assert.True(p.sound_music.isPlaying);
        Assert.True(animator.enabled);

        rig.World.host.Driver.Tap("btn_stop_mini");
        // Stop drops the clip, whereas pause keeps it so that play can resume.
        Assert.Null(p.sound_music.clip);
        Assert.False(rig.Shown("panel_player_mini"));
        Assert.Contains(animator.CurrentState, rig.World.app.get_character().arr_name_ani_stop_dance);
    }

    [Fact]
    public void A_reply_voice_lowers_the_music_and_restores_it_after()
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Say("play music");
        rig.Settle();
        var p = rig.Player;
        Assert.Equal(1f, p.sound_music.volume);

        var voice = rig.World.command.sound_command;
        // The voice is given a 1 s clip by hand, so no reply has to be scripted for it.
        voice.clip = rig.Audio.Decode(FakeAudio.Clip(1));
        rig.Loop.Do(voice.Play);
        // The volumes are read after two frames, which lets the player notice that the voice has
        // started.
        rig.Loop.Step(0.1, 2);
        Assert.Equal(p.duck_volume, p.sound_music.volume);
        // The radio is lowered together with the song, even though no station is playing.
        Assert.Equal(p.duck_volume, rig.Radio.Volume);
        Assert.True(p.sound_music.isPlaying);

        // With the 0.1 s already stepped this outlasts the 1 s voice, so the volumes can return to
        // full.
        rig.Loop.Run(1.2);
        Assert.False(voice.isPlaying);
        Assert.Equal(1f, p.sound_music.volume);
        Assert.Equal(1f, rig.Radio.Volume);
    }

    [Fact]
    public void A_new_song_reply_that_is_not_a_song_says_so_and_stays_out_of_the_history()
    {
        var rig = new MusicRig();
        // Two kinds of unusable reply are tried in turn: an empty body here, then valid JSON that
        // is an array and not a song record.
        rig.Http.On("get_new_song", "");
        rig.Loop.Do(rig.Player.play_new_song);
        rig.Settle();
        rig.Http.On("get_new_song", "[1,2]");
        rig.Loop.Do(() => rig.Player.play_song_by_name(" nothing"));
        rig.Settle();

        Assert.Empty(rig.Player.list_music);
        // The leading space arrives unchanged, so the name is sent as given, without trimming.
        Assert.Equal(" nothing", rig.Http.PostsOf("get_new_song").Last()["name_song"]);
        Assert.Equal("No song was found. Try another name.", rig.World.zorvik.msg_txt.Text);
        Assert.True(rig.World.zorvik.panel_msg.ActiveInHierarchy);
    }

    [Fact]
    public void A_late_download_of_an_earlier_song_is_dropped()
    {
        var rig = new MusicRig();
        string first = rig.Song("m1", seconds: 10), second = rig.Song("m2", seconds: 20);
        // Holding the replies lets both loads start before either finishes. When they are
        // released, the audio of m1 arrives for a song that is no longer the current one.
        rig.Http.Hold = true;
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(first)));
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(second)));
        rig.Http.ReleaseAll();
        rig.Settle();

        Assert.Equal("m2", rig.Player.id_music);
        Assert.Equal(20f, rig.Player.sound_music.clip!.length, 2);
        // The log entry shows that the earlier download did come back and was discarded, which the
        // clip length alone would not prove.
        Assert.True(rig.Log.Contains("dropped"));
    }

    [Fact]
    public void An_mp3_that_does_not_decode_shows_a_message_and_plays_nothing()
    {
        var rig = new MusicRig();
        string song = rig.Song("bad");
        // Must come after rig.Song, which registers a good clip for the same address; this entry
        // replaces it with bytes that are not audio.
        rig.Http.OnGet("http://server.test/media/songs/bad.mp3", System.Text.Encoding.ASCII.GetBytes("<html>not a song</html>"));
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(song)));
        rig.Settle();

        Assert.Null(rig.Player.sound_music.clip);
        Assert.False(rig.Player.sound_music.isPlaying);
        // Bytes that fail to decode are not kept as the current song's data.
        Assert.Empty(rig.Player.data_mp3);
        Assert.Contains("could not be played", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_station_plays_with_its_name_and_icon_and_the_label_shows_how_long_it_has_played()
    {
        var rig = new MusicRig();
        rig.OpenMusicTab();
        var icon = new Picture(2, 2);

        rig.Loop.Do(() => rig.Player.play_radio("Lo-fi FM", "http://server.test/radio/r1", icon));
        // Until the first sound arrives nothing has been heard.
        rig.Loop.Run(2);
        Assert.Equal("0:00", rig.Text("txt_time_music"));
        // Received bytes stand for the first sound and start the count. The 2 s before them are
        // left out, so 65 s more reads 1:05 and not 1:07.
        rig.Radio.BytesReceived = 512;
        rig.Loop.Run(65);
        Assert.Equal("1:05", rig.Text("txt_time_music"));
        // The label shows time played, not an amount of data, so no byte unit may appear in it.
        Assert.DoesNotContain("B", rig.Text("txt_time_music"));
        Assert.Equal("Internet radio", rig.Text("txt_live_tip"));

        Assert.Equal(["http://server.test/radio/r1"], rig.Radio.Played);
        Assert.Equal("Lo-fi FM", rig.Radio.StationName);
        Assert.Equal(2f, rig.Radio.RestartDelay);
        Assert.Equal("Lo-fi FM", rig.Text("txt_name_song_full"));
        Assert.Same(icon, rig.Player.avatar_music.Sprite);
        Assert.True(rig.Shown("panel_radio_live"));
        // These buttons act on a song record or the history, and a station has neither.
        foreach (var name in new[] { "button_prev", "button_next", "button_download_mp3", "button_add_playlist", "button_lyrics" })
            Assert.False(rig.Shown(name), name);

        // A song load leaves the radio.
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(rig.Song("m1"))));
        Assert.False(rig.Player.is_radio);
        Assert.False(rig.Radio.IsPlaying);
    }

    [Fact]
    public void A_station_that_is_refused_says_why_and_the_label_keeps_its_time()
    {
        var rig = new MusicRig();
        rig.Loop.Do(() => rig.Player.play_radio("Page", "http://server.test/page", null));
        // Without received bytes the time would not count, and the label would have no 0:03 to
        // keep.
        rig.Radio.BytesReceived = 2048;
        rig.Loop.Run(3);
        // The failure is set on the fake by hand; the player finds the error and the stopped state
        // on the next frame.
        rig.Radio.Error = "the address answers with a web page or text, not radio audio";
        rig.Radio.IsPlaying = false;
        rig.Loop.Step(1.0 / 60);
        // Two more seconds pass after the refusal, and the label must still read 0:03.
        rig.Loop.Run(2);

        // The user sees the player's own wording, not the raw error text set above.
        Assert.Contains("does not send radio audio", rig.World.zorvik.msg_txt.Text);
        Assert.Equal("0:03", rig.Player.txt_time_music.Text);
        Assert.Same(rig.Player.icon_play, rig.Player.img_play_mini.Sprite);
    }

    [Theory]
    [InlineData("10")]
    public void Effect_ten_stops_the_player(string effect)
    {
        var rig = new MusicRig();
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Say("play music");
        rig.Settle();
        // Replaces the song reply registered for chat, so the second line gets this one. Its
        // action is a JSON number, while the song reply sends a string, so both forms are read
        // along the way.
        rig.Http.On("chat", "{\"chat\":\"Okay\",\"action\":1,\"url_edit\":\"e\",\"id\":\"r\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\",\"effect\":\"" + effect + "\"}");

        rig.Say("stop music");
        rig.Settle();

        Assert.Null(rig.Player.sound_music.clip);
        Assert.False(rig.Shown("panel_player_mini"));
    }
}
