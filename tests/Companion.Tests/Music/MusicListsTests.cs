/*
 * Covers the lists that share one box: artists, genres, the song catalogue, the listening history,
 * the radio stations and the saved playlist. Cases open a list by a tap, a spoken phrase or a
 * direct call, read it through Rows, click a row and check what the player or the fake server saw.
 * Saved songs live in numbered slots: preferences hold the record and the counter music_length,
 * and the file store holds the audio and avatar. PlaySong starts a song without going through a
 * list, and Save builds on it to fill a slot.
 */
using Companion.Music;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Music;

public class MusicListsTests
{
    // A long list holds the rows made for the view in one element of its own, made as a frame lays it out.
    static List<Item_music> Rows(MusicRig rig)
    {
        rig.World.canvas.Layout();
        // Rows inside virtual_rows are sorted by index rather than taken in child order. Anything
        // else in the box passes through as it is, and OfType then drops children without an
        // Item_music, so a box that holds only a note counts as empty.
        return rig.World.zorvik.area_body_box.Children
            .SelectMany(r => r.Name == "virtual_rows" ? r.Children.OrderBy(c => c.GetComponent<Item_music>()?.index) : new[] { r }.AsEnumerable())
            .Select(r => r.GetComponent<Item_music>()).OfType<Item_music>().ToList();
    }

    static string Title(MusicRig rig) => rig.World.zorvik.txt_box_title.Text;

    /// <summary>
    /// Hands the song record straight to the player and then settles, which gives the downloads it
    /// started time to land.
    /// </summary>
    static void PlaySong(MusicRig rig, string id)
    {
        string song = rig.Song(id);
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(song)));
        rig.Settle();
    }

    [Fact]
    public void An_artist_row_asks_for_that_artists_songs_and_opens_the_catalogue()
    {
        var rig = new MusicRig();
        // The padding around the artist, id and song title matters: the checks below expect it
        // trimmed, both in the row text and in the info_val sent back.
        rig.Http.On("get_info_music_by_type", "[{\"artist\":\" Lumen Fox \"},{\"artist\":\"Hạ Vy\"}]");
        rig.Http.On("get_list_music", "[{\"id\":\" m1 \",\"chat\":\" Paper Boats \",\"artist\":\"Lumen Fox\"},{\"id\":\"m4\",\"chat\":\"Night Bus\"}]");
        rig.OpenMusicTab();

        rig.World.host.Driver.Tap("btn_list_artist");
        rig.Settle();

        Assert.Equal("artist", rig.Http.PostsOf("get_info_music_by_type").Single()["info_type"]);
        Assert.Equal("Artist", Title(rig));
        Assert.Same(rig.Playlist.icon_artist, rig.World.zorvik.img_box_icon.Sprite);
        var artists = Rows(rig);
        Assert.Equal(["Lumen Fox", "Hạ Vy"], artists.Select(r => r.txt_name!.Text));
        Assert.All(artists, r => Assert.Equal(Item_music.kind_info, r.type));
        Assert.All(artists, r => Assert.False(r.btn_delete!.ActiveSelf));

        rig.Loop.Do(((Button)artists[0].row).Click);
        rig.Settle();

        var ask = rig.Http.PostsOf("get_list_music").Single();
        Assert.Equal("artist", ask["info_type"]);
        Assert.Equal("Lumen Fox", ask["info_val"]);
        // One artist's songs are titled with the artist.
        Assert.Equal("Lumen Fox", Title(rig));
        var songs = Rows(rig);
        Assert.Equal(["Paper Boats", "Night Bus"], songs.Select(r => r.txt_name!.Text));
        Assert.Equal(["m1", "m4"], songs.Select(r => r.s_data));
        Assert.Equal([0, 1], songs.Select(r => r.index));
        Assert.Equal("Lumen Fox", songs[0].txt_detail!.Text);

        // The songs picked for the user are titled as such again.
        rig.Loop.Do(rig.World.app.player_music.show_playlist_online);
        rig.Settle();
        Assert.Equal("Songs for you", Title(rig));
    }

    [Fact]
    public void A_catalogue_row_fetches_its_chat_record_which_plays_the_song()
    {
        var rig = new MusicRig();
        rig.Http.On("get_list_music", "[{\"id\":\"m1\",\"chat\":\"Song m1\"}]");
        rig.Http.On("get_chat_by_id", MusicRig.SongReply(rig.Song("m1")));
        rig.Http.On("chat", "{\"chat\":\"Here you are\",\"action\":1,\"url_edit\":\"e\",\"id\":\"r\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\",\"effect\":\"11\"}");

        rig.Say("song list");
        rig.Settle();
        rig.Loop.Do(((Button)Rows(rig)[0].row).Click);
        rig.Settle();

        // The catalogue row has an id and a title but no audio address, so the playable record has
        // to be fetched by that id before the song can start.
        Assert.Equal("m1", rig.Http.PostsOf("get_chat_by_id").Single()["id"]);
        Assert.True(rig.Player.sound_music.isPlaying);
        Assert.Single(rig.Player.list_music);
        Assert.False(rig.World.zorvik.panel_box.ActiveInHierarchy);
    }

    [Fact]
    public void The_history_is_empty_at_start_lists_three_songs_oldest_first_and_a_replay_adds_none()
    {
        var rig = new MusicRig();
        rig.OpenMusicTab();
        rig.World.host.Driver.Tap("button_history");
        Assert.Equal("List Music History", Title(rig));
        Assert.Empty(Rows(rig));
        rig.World.host.Driver.Tap("button_box_close");

        foreach (var id in new[] { "a", "b", "c" }) PlaySong(rig, id);
        rig.World.host.Driver.Tap("button_history");
        var rows = Rows(rig);
        Assert.Equal(["Song a", "Song b", "Song c"], rows.Select(r => r.txt_name!.Text));
        Assert.All(rows, r => Assert.Equal(Item_music.kind_history, r.type));
        Assert.True(rows[2].img_playing!.ActiveSelf);

        rig.Loop.Do(((Button)rows[0].row).Click);
        rig.Settle();

        Assert.Equal("a", rig.Player.id_music);
        // Replaying a moves the player back to it without appending, so the count stays 3.
        Assert.Equal(3, rig.Player.list_music.Count);
        Assert.False(rig.World.zorvik.panel_box.ActiveInHierarchy);
    }

    [Fact]
    public void The_radio_list_is_asked_for_with_only_the_six_framework_fields_and_a_row_plays_its_station()
    {
        var rig = new MusicRig();
        rig.Http.On("list_radio", "[{\"name_radio\":\"Lo-fi FM\",\"stream\":\"http://server.test/radio/r1\",\"icon\":\"http://server.test/media/radio/r1.png\"},{\"name_radio\":\"Broken\",\"stream\":\"\",\"icon\":\"\"}]");
        // The address is registered without a file name, so it serves as a prefix that answers for
        // r1.png.
        rig.Http.OnGet("http://server.test/media/radio/", FakeImageCodec.Image(8, 8));
        rig.OpenMusicTab();

        rig.World.host.Driver.Tap("btn_list_radio");
        rig.Settle();

        Assert.Equal(["function", "lang", "lang_name", "lang_sys", "id_device", "os"], rig.Http.PostsOf("list_radio").Single().Names);
        Assert.Equal("Radio", Title(rig));
        var rows = Rows(rig);
        Assert.Equal(["Lo-fi FM", "Broken"], rows.Select(r => r.txt_name!.Text));
        Assert.Equal(8, rows[0].icon!.Sprite!.Width);
        // A row without an address says so and a tap leaves everything as it was.
        Assert.True(rows[1].txt_detail!.ActiveSelf);
        Assert.Contains("cannot be played", rows[1].txt_detail!.Text);
        rig.Loop.Do(((Button)rows[1].row).Click);
        // Checked before the good row is clicked, since that click adds the first entry to Played.
        Assert.Empty(rig.Radio.Played);

        rig.Loop.Do(((Button)rows[0].row).Click);
        Assert.Equal(["http://server.test/radio/r1"], rig.Radio.Played);
        Assert.Equal("Lo-fi FM", rig.Text("txt_name_song_full"));
        Assert.False(rig.World.zorvik.panel_box.ActiveInHierarchy);
    }

    /// <summary>
    /// Three different buttons and server functions get the same object in place of an array, and
    /// the box must open with a single note in it.
    /// </summary>
    [Theory]
    [InlineData("get_info_music_by_type", "btn_list_genre")]
    [InlineData("list_radio", "btn_list_radio")]
    [InlineData("get_list_music", "btn_show_playlist_online")]
    public void A_list_reply_that_is_not_an_array_adds_no_rows_and_says_so(string function, string button)
    {
        var rig = new MusicRig();
        rig.Http.On(function, "{\"error\":\"busy\"}");
        rig.OpenMusicTab();

        rig.World.host.Driver.Tap(button);
        rig.Settle();

        Assert.True(rig.World.zorvik.panel_box.ActiveInHierarchy);
        Assert.Empty(Rows(rig));
        var note = Assert.Single(rig.World.zorvik.area_body_box.Children);
        Assert.Contains("No list arrived", ((Label)note).Text);
    }

    static void Save(MusicRig rig, string id)
    {
        PlaySong(rig, id);
        rig.Loop.Do(rig.Player.add_song_to_playlist);
        // Both conditions are needed: the text of an earlier save can remain after its panel
        // closes, so the text alone could end the wait before this song is stored. The close that
        // follows hides the panel for the next call.
        Assert.True(rig.Loop.RunUntil(() => rig.World.zorvik.msg_txt.Text.StartsWith("Added", StringComparison.Ordinal) && rig.World.zorvik.panel_msg.ActiveInHierarchy));
        rig.Loop.Do(rig.World.zorvik.close);
    }

    [Fact]
    public void After_plus_saves_a_song_every_song_button_keeps_its_place_and_plus_becomes_an_inert_check()
    {
        var rig = new MusicRig();
        PlaySong(rig, "a");
        rig.OpenMusicTab();
        string[] buttons = ["button_lyrics", "button_link_ytb", "button_store", "button_download_mp3", "button_add_playlist"];
        Dictionary<string, UiRect> Places()
        {
            // The rectangles are read after a fresh layout, and Single also fails the test if a
            // button is missing or present twice.
            rig.World.canvas.Layout();
            return buttons.ToDictionary(b => b, b => rig.World.canvas.FindAll(b).Single().Rect);
        }
        var before = Places();

        rig.World.host.Driver.Tap("button_add_playlist");
        Assert.True(rig.Loop.RunUntil(() => rig.World.zorvik.msg_txt.Text.StartsWith("Added", StringComparison.Ordinal)));
        rig.Loop.Do(rig.World.zorvik.close);

        Assert.Equal(before, Places());
        var plus = rig.Player.button_add_playlist;
        Assert.True(plus.ActiveInHierarchy);
        Assert.False(plus.Interactable);
        Assert.Equal(Icons.check, plus.IconImage!.Icon);
        // A second tap on the same place saves nothing more.
        var place = before["button_add_playlist"];
        // Taps the centre of the old rectangle by coordinates rather than by name, so the check
        // holds for whatever now lies at that spot.
        rig.World.host.Driver.TapAt(new System.Numerics.Vector2(place.x + place.width / 2, place.y + place.height / 2));
        rig.Settle();
        Assert.Equal(1, rig.Prefs.GetInt("music_length"));

        // The next song can be saved again.
        PlaySong(rig, "b");
        Assert.True(plus.Interactable);
        Assert.Equal(Icons.add, plus.IconImage.Icon);
    }

    [Fact]
    public void Three_saved_songs_with_the_second_deleted_list_slots_0_and_2_and_the_next_save_takes_slot_3()
    {
        var rig = new MusicRig();
        // With nothing saved yet, both playlist buttons start hidden; the saves below must bring
        // them up.
        Assert.False(rig.Playlist.btn_show_playlist.ActiveSelf);
        Assert.False(rig.Playlist.btn_show_playlist_home.ActiveSelf);
        foreach (var id in new[] { "a", "b", "c" }) Save(rig, id);
        Assert.Equal(3, rig.Prefs.GetInt("music_length"));
        Assert.True(rig.Playlist.btn_show_playlist.ActiveSelf);
        Assert.True(rig.Playlist.btn_show_playlist_home.ActiveSelf);
        Assert.Equal(["music0", "music1", "music2", "music_avatar0", "music_avatar1", "music_avatar2"], rig.Files.List());

        rig.Loop.Do(rig.Playlist.show_playlist);
        Assert.Equal("My playlist", Title(rig));
        var second = Rows(rig)[1];
        Assert.True(second.btn_delete!.ActiveSelf);
        // Slots are not renumbered: deleting slot 1 removes its file and its preference key, while
        // songs a and c keep slots 0 and 2.
        rig.Loop.Do(second.btn_delete.Click);

        Assert.Equal([0, 2], Rows(rig).Select(r => r.index));
        Assert.Equal(["Song a", "Song c"], Rows(rig).Select(r => r.txt_name!.Text));
        Assert.False(rig.Files.Exists("music1"));
        Assert.False(rig.Prefs.HasKey("music_1"));
        // The counter music_length is the next slot number, not the number of songs: it stays 3
        // with two songs left, so song d is written to music_3 and the counter moves to 4.
        // Lowering it on delete would make the next save overwrite slot 2.
        Assert.Equal(3, rig.Prefs.GetInt("music_length"));

        rig.Loop.Do(rig.World.zorvik.close);
        Save(rig, "d");
        Assert.Equal(4, rig.Prefs.GetInt("music_length"));
        Assert.Contains("\"id\":\"d\"", rig.Prefs.GetString("music_3"));
        Assert.True(rig.Files.Exists("music3"));
        Assert.True(rig.Files.Exists("music_avatar3"));
    }

    [Fact]
    public void Deleting_every_slot_leaves_an_empty_box_and_the_playlist_buttons_shown()
    {
        var rig = new MusicRig();
        Save(rig, "a");
        Save(rig, "b");
        // Once the list is open, the loop reads the rows afresh on each pass because a delete
        // changes them, and ends when no row is left.
        rig.Loop.Do(rig.Playlist.show_playlist);
        while (Rows(rig).Count > 0) rig.Loop.Do(Rows(rig)[0].btn_delete!.Click);

        Assert.True(rig.World.zorvik.panel_box.ActiveInHierarchy);
        Assert.True(rig.Playlist.btn_show_playlist.ActiveSelf);
        Assert.True(rig.Playlist.btn_show_playlist_home.ActiveSelf);
        // An empty store shows that the avatars went along with the audio files.
        Assert.Empty(rig.Files.List());
    }

    [Fact]
    public void A_playlist_song_plays_from_its_file_and_cannot_be_saved_again()
    {
        var rig = new MusicRig();
        Save(rig, "a");
        // Stopping first matters: otherwise the song from Save could still be playing and the wait
        // below would end at once.
        rig.Loop.Do(rig.Player.btn_stop);
        int gets = rig.Http.Gets.Count;

        rig.Loop.Do(rig.Playlist.show_playlist);
        rig.Loop.Do(((Button)Rows(rig)[0].row).Click);
        Assert.True(rig.Loop.RunUntil(() => rig.Player.sound_music.isPlaying));

        // No new request means the audio and the avatar both came from storage.
        Assert.Equal(gets, rig.Http.Gets.Count);
        Assert.Equal("a", rig.Player.id_music);
        Assert.False(rig.Player.button_add_playlist.ActiveSelf);
        Assert.StartsWith("file://", rig.Player.s_link_download_mp3);
        Assert.NotSame(rig.Player.icon_music_default, rig.Player.avatar_music.Sprite);
        // The log holds one row for the song although it was played twice, once from the network
        // and once from its file.
        Assert.Equal(1, rig.World.command.area_body_log_command.Children.Count(r => Companion.Scenes.MainScreen.RowOf(r)?.text == "Song a"));
    }

    [Fact]
    public void A_song_saved_before_its_audio_arrived_plays_from_the_network()
    {
        var rig = new MusicRig();
        string song = rig.Song("late");
        // Held replies keep the audio from arriving, so the save can store only the record: the
        // counter reaches 1 while music0 does not exist.
        rig.Http.Hold = true;
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(song)));
        rig.Loop.Do(rig.Player.add_song_to_playlist);
        Assert.True(rig.Loop.RunUntil(() => rig.Prefs.GetInt("music_length") == 1));
        Assert.False(rig.Files.Exists("music0"));
        rig.Http.Hold = false;
        rig.Http.ReleaseAll();
        // The held audio is released and the player stopped before the replay, so what plays at
        // the end was started by the row.
        rig.Loop.Do(rig.Player.btn_stop);
        rig.Loop.Do(rig.World.zorvik.close);

        rig.Loop.Do(rig.Playlist.show_playlist);
        rig.Loop.Do(((Button)Rows(rig)[0].row).Click);
        rig.Settle();

        Assert.True(rig.Player.sound_music.isPlaying);
        // With no stored file the row falls back to the song's network address, and the song can
        // be saved again.
        Assert.Equal("http://server.test/media/songs/late.mp3", rig.Player.s_link_download_mp3);
        Assert.True(rig.Player.button_add_playlist.ActiveSelf);
    }

    [Fact]
    public void A_saved_song_whose_file_is_damaged_plays_from_the_network_and_its_row_stays()
    {
        var rig = new MusicRig();
        Save(rig, "a");
        rig.Loop.Do(rig.Player.btn_stop);
        // Overwrites the audio of slot 0 with bytes that do not decode, while the record with the
        // network address stays in the preferences.
        rig.Files.Save("music0", System.Text.Encoding.ASCII.GetBytes("garbage"));

        rig.Loop.Do(rig.Playlist.show_playlist);
        rig.Loop.Do(((Button)Rows(rig)[0].row).Click);
        Assert.True(rig.Loop.RunUntil(() => rig.Player.sound_music.isPlaying));

        Assert.Equal("http://server.test/media/songs/a.mp3", rig.Player.s_link_download_mp3);
        Assert.True(rig.Log.Contains("damaged"));
        rig.Loop.Do(rig.Playlist.show_playlist);
        Assert.Single(Rows(rig));
    }

    [Fact]
    public void Effect_33_opens_the_radio_list()
    {
        var rig = new MusicRig();
        // An empty array is a valid answer: it gives a box with no children at all, whereas a
        // reply that is not an array leaves a note there.
        rig.Http.On("list_radio", "[]");
        rig.Http.On("chat", "{\"chat\":\"Radio time\",\"action\":1,\"url_edit\":\"e\",\"id\":\"r\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\",\"effect\":\"33\"}");
        rig.Say("radio");
        rig.Settle();
        Assert.Equal("Radio", Title(rig));
        Assert.Empty(rig.World.zorvik.area_body_box.Children);
    }
}
