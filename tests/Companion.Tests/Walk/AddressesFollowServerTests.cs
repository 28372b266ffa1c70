namespace Companion.Tests.Walk;

/// <summary>The embedded server takes a new port every run: what was saved with its address still answers after a restart.</summary>
public sealed class AddressesFollowServerTests
{
    [Fact]
    public async Task After_a_restart_on_a_new_port_a_saved_song_plays_from_the_network_the_test_voice_plays_and_a_saved_link_answers()
    {
        await using var app = await RealApp.StartAsync();
        var rig = app.Rig;
        var d = rig.Driver;
        d.Type("inp_command", "play music");
        d.Key("Enter");
        Assert.True(app.Until(() => rig.World.app.player_music.sound_music.isPlaying, 30), "no song plays");
        d.Tap("btn_chat_switch_function");
        d.Tap("btn_fnc_2");
        d.Tap("button_add_playlist");
        Assert.True(app.Until(() => app.Prefs.GetInt("music_length") == 1), "the song was not saved");
        app.Settle();
        string old = app.Server.BaseUrl;
        Assert.Contains(old, app.Prefs.GetString("music_0"));
        Assert.StartsWith(old, app.Prefs.GetString("setting_url_sound_test_sex0"));

        rig = await app.RestartOnNewPortAsync();
        d = rig.Driver;
        Assert.DoesNotContain(app.Prefs.Keys, k => app.Prefs.GetString(k).Contains(old, StringComparison.Ordinal));
        var player = rig.World.app.player_music;

        // Without its local file the saved song comes from the network, from this run's server.
        app.Files.Delete("music0");
        d.Tap("btn_chat_switch_function");
        d.Tap("btn_fnc_2");
        d.Tap("btn_show_playlist");
        Assert.True(app.Until(() => rig.World.zorvik.area_body_box.Children.Count == 1));
        d.Tap(rig.World.zorvik.area_body_box.Children[0].Path);
        Assert.True(app.Until(() => player.sound_music.isPlaying, 30), "the saved song does not play; log: " + string.Join(" | ", app.Log.Lines.TakeLast(5)));
        Assert.StartsWith(app.Server.BaseUrl, player.s_link_download_mp3);

        // Its store link opens on this run's server, and the page answers.
        d.Tap("button_store");
        string link = Assert.Single(app.System.Opened);
        Assert.StartsWith(app.Server.BaseUrl + "/", link);
        var page = await app.Http.GetAsync(link);
        Assert.True(page.Ok, link + ": " + page.Error);

        // The test voice of the settings comes from this run's server and plays.
        rig.Loop.Do(() => player.btn_stop());
        d.Tap("btn_show_setting");
        Assert.True(app.Until(() => rig.Command.sound_command.clip != null), "no test voice; log: " + string.Join(" | ", app.Log.Lines.TakeLast(5)));
        d.Tap("btn_setting_test_voice");
        Assert.True(rig.Command.sound_command.isPlaying);
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
