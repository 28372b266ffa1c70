/*
 * Teaches the app one phrase per music control, then speaks the phrases in sequence and checks the
 * result. The sequence is one story: the pause needs a song already playing, going back needs two
 * songs in the history, and stopping comes last because it clears the clip.
 */
using Companion.Commands;
using Companion.Platform.Ui;

namespace Companion.Tests.Music;

/// <summary>The taught commands' music controls 3 to 8 and 11 work the player.</summary>
public class MusicControlsTests
{
    [Fact]
    public void Taught_controls_ask_for_songs_pause_resume_go_back_list_and_stop()
    {
        var rig = new MusicRig();
        var store = rig.Loop.Scene.Find<Command_storage>("app")!;
        (string phrase, string control)[] taught = [("new song", "3"), ("go back", "4"), ("what played", "5"), ("hold on", "6"), ("go on", "7"), ("quiet now", "8"), ("put on", "11")];
        rig.Loop.Do(() =>
        {
            foreach (var (phrase, control) in taught) store.append_cm(new CommandRecord(phrase, "Okay", "0", "0", "2", control, "", "0"));
            store.check_load_command_storage();
        });
        // A request with a blank name gets an id built from the request count, and one with a name
        // gets the id "named", so the id shows which kind was answered.
        rig.Http.On("get_new_song", f => Companion.Platform.HttpResult.Success(rig.Song(f["name_song"]!.Trim().Length == 0 ? "n" + rig.Http.PostsOf("get_new_song").Count() : "named")));
        var p = rig.Player;

        rig.Say("new song");
        rig.Settle();
        Assert.Equal("", rig.Http.PostsOf("get_new_song").Last()["name_song"]);
        Assert.True(p.sound_music.isPlaying);

        rig.Say("hold on");
        Assert.False(p.sound_music.isPlaying);
        Assert.True(p.sound_music.isPaused);
        rig.Say("go on");
        Assert.True(p.sound_music.isPlaying);

        rig.Say("put on Morning Tea");
        rig.Settle();
        // The words after the taught phrase become the song name, lower-cased and with their
        // leading space kept.
        Assert.Equal(" morning tea", rig.Http.PostsOf("get_new_song").Last()["name_song"]);
        Assert.Equal("named", p.id_music);
        Assert.Equal(2, p.list_music.Count);

        rig.Say("go back");
        rig.Settle();
        Assert.Equal(0, p.sel_index_music);
        Assert.Equal(p.list_music[0]["id"].Value, p.id_music);

        rig.Say("what played");
        Assert.Equal("List Music History", rig.World.zorvik.txt_box_title.Text);
        Assert.Equal(2, rig.World.zorvik.area_body_box.Children.Count);
        rig.Loop.Do(rig.World.zorvik.close);

        rig.Say("quiet now");
        Assert.Null(p.sound_music.clip);
        Assert.False(rig.Shown("panel_player_mini"));
    }
}
