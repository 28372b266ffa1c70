/*
 * Tests the list of background tunes that a game build offers for preview and choice. Open builds
 * a game rig, serves two tunes of different lengths and hands back the rows, which the cases then
 * play or select. A preview uses the one source in sound_bk_game, while a choice ends as bytes in
 * the file music_bk. The last case loads that stored file onto a source of its own.
 */
using Companion.Music;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Music;

/// <summary>The framework's background music, in a game build (the companion app itself has none).</summary>
public class GameMusicTests
{
    const string Tunes = "[{\"name\":\"Pixel March\",\"id\":\"g1\",\"link\":\"http://server.test/media/game/g1.mp3\"},{\"name\":\"Boss Theme\",\"id\":\"g2\",\"link\":\"http://server.test/media/game/g2.mp3\"}]";

    /// <summary>
    /// Rows come back in the order of Tunes, so rows[0] is the 5 second clip and rows[1] the 7
    /// second one; the lengths let later checks tell which tune is loaded.
    /// </summary>
    static (MusicRig rig, Zorvik_game game, List<Zorvik_item_music> rows) Open()
    {
        var rig = new MusicRig(game: true);
        rig.Http.On("list_music_game", Tunes);
        rig.Http.OnGet("http://server.test/media/game/g1.mp3", FakeAudio.Clip(5));
        rig.Http.OnGet("http://server.test/media/game/g2.mp3", FakeAudio.Clip(7));
        var game = rig.World.zorvik.zorvik_game!;
        rig.Loop.Do(rig.World.zorvik.show_list_music_game);
        rig.Settle();
        var rows = rig.World.zorvik.area_body_box.Children.Select(r => r.GetComponent<Zorvik_item_music>()!).ToList();
        return (rig, game, rows);
    }

    [Fact]
    public void The_companion_app_carries_no_game_music()
    {
        var rig = new MusicRig();
        Assert.Null(rig.World.zorvik.zorvik_game);
        Assert.Null(rig.World.scene.Find<Zorvik_game>("Zorvik"));
    }

    [Fact]
    public void The_tune_list_is_asked_for_on_the_framework_form_and_lists_every_tune()
    {
        var (rig, game, rows) = Open();
        Assert.Equal(["function", "lang", "lang_name", "lang_sys", "id_device", "os"], rig.Http.PostsOf("list_music_game").Single().Names);
        Assert.Equal("Background music games", rig.World.zorvik.txt_box_title.Text);
        Assert.Equal(["Pixel March", "Boss Theme"], rows.Select(r => r.txt_name!.Text));
        Assert.All(rows, r => Assert.Same(game.icon_free_music_game, r.img_icon_sel!.Sprite));
    }

    [Fact]
    public void Previewing_a_second_tune_stops_the_first_and_restores_its_icon()
    {
        var (rig, game, rows) = Open();
        rig.Loop.Do(rows[0].play_music);
        rig.Settle();
        Assert.True(game.sound_bk_game!.isPlaying);
        Assert.Same(game.icon_pause_music_game, rows[0].img_icon_music!.Sprite);

        // Holding replies freezes the moment between the second tap and the arrival of its audio,
        // where the first tune must already be silent and show the list icon again.
        rig.Http.Hold = true;
        rig.Loop.Do(rows[1].play_music);
        Assert.False(game.sound_bk_game.isPlaying);
        Assert.Same(game.icon_list_music_game, rows[0].img_icon_music!.Sprite);
        rig.Http.ReleaseAll();
        rig.Settle();

        Assert.True(game.sound_bk_game.isPlaying);
        Assert.Equal(7f, game.sound_bk_game.clip!.length, 2);
        Assert.Same(game.icon_pause_music_game, rows[1].img_icon_music!.Sprite);
    }

    [Fact]
    public void Choosing_the_previewed_tune_saves_it_without_a_second_download_and_closes_the_box()
    {
        var (rig, game, rows) = Open();
        rig.Loop.Do(rows[0].play_music);
        rig.Settle();
        // Taken after the preview's download, so any further fetch by select_music would raise the
        // count.
        int gets = rig.Http.Gets.Count;

        rig.Loop.Do(rows[0].select_music);

        Assert.Equal(gets, rig.Http.Gets.Count);
        Assert.Equal(FakeAudio.Clip(5), rig.Files.Load("music_bk"));
        Assert.False(rig.World.zorvik.overlay.ActiveSelf);
        Assert.False(game.sound_bk_game!.isPlaying);
    }

    [Fact]
    public void Choosing_another_tune_downloads_and_saves_it()
    {
        var (rig, _, rows) = Open();
        // No preview comes first here, so the audio has to be fetched before it can be saved,
        // hence the settle.
        rig.Loop.Do(rows[1].select_music);
        rig.Settle();
        Assert.Equal(FakeAudio.Clip(7), rig.Files.Load("music_bk"));
    }

    [Fact]
    public void Closing_the_box_stops_the_preview()
    {
        var (rig, game, rows) = Open();
        rig.Loop.Do(rows[0].play_music);
        rig.Settle();

        rig.World.host.Driver.Tap("button_box_close");

        Assert.False(game.sound_bk_game!.isPlaying);
        // A preview alone must not write the chosen tune.
        Assert.False(rig.Files.Exists("music_bk"));
    }

    [Fact]
    public void The_stored_tune_plays_on_the_games_output_and_without_one_it_stays_silent()
    {
        var (rig, _, _) = Open();
        var output = rig.Audio.CreateSource();
        // Opening the list stored nothing, so music_bk does not exist at this first load.
        rig.Loop.Do(() => rig.World.zorvik.load_bk_music(output));
        rig.Settle();
        Assert.False(output.isPlaying);
        Assert.Null(output.clip);

        rig.Files.Save("music_bk", FakeAudio.Clip(3));
        rig.Loop.Do(() => rig.World.zorvik.load_bk_music(output));
        Assert.True(rig.Loop.RunUntil(() => output.isPlaying));
        Assert.Equal(3f, output.clip!.length, 2);
    }
}
