/*
 * Puts a station on the air through the interface and checks that pause, play and Next act on the
 * radio while the song player stays silent. OnAir brings each test to the same start, and the fake
 * radio's list of played addresses shows what was tuned in and how often.
 */
using Companion.Music;
using Companion.Platform.Ui;
using Companion.Tests.Music;

namespace Companion.Tests.Walk;

/// <summary>While a station plays, the transport buttons act on the radio, never on a song.</summary>
public sealed class RadioTransportTests
{
    private const string Stations = """[{"name_radio":"Lo-fi FM","stream":"http://server.test/radio/r1","icon":""},{"name_radio":"Jazz Cafe","stream":"http://server.test/radio/r2","icon":""}]""";

    /// <summary>
    /// Returns with the first station playing and exactly one entry in Played, which the tests
    /// build on. The scripted list must therefore begin with r1.
    /// </summary>
    private static MusicRig OnAir(string stations)
    {
        var rig = new MusicRig();
        rig.Http.On("list_radio", stations);
        // Answered with an error; the tests also check that it was never requested.
        rig.Http.On("get_new_song", """{"error":"no song should be asked for"}""");
        rig.OpenMusicTab();
        rig.World.host.Driver.Tap("btn_list_radio");
        rig.Settle();
        var first = rig.World.zorvik.area_body_box.Children[0];
        rig.World.host.Driver.Tap(first.Path);
        rig.Settle();
        Assert.Equal(["http://server.test/radio/r1"], rig.Radio.Played);
        return rig;
    }

    [Fact]
    public void Pause_stops_the_station_and_play_tunes_in_again_without_a_song()
    {
        var rig = OnAir(Stations);
        var d = rig.World.host.Driver;
        d.Tap("btn_play_or_pause");
        rig.Settle();
        Assert.False(rig.Radio.IsPlaying);
        Assert.Equal("Lo-fi FM", rig.Text("txt_name_song_full"));
        Assert.Same(rig.Player.icon_play, rig.Player.img_play.Sprite);

        d.Tap("btn_play_or_pause");
        rig.Settle();
        Assert.True(rig.Radio.IsPlaying);
        // Resuming tunes in afresh, so the same address is listed twice.
        Assert.Equal(["http://server.test/radio/r1", "http://server.test/radio/r1"], rig.Radio.Played);
        Assert.Same(rig.Player.icon_pause, rig.Player.img_play.Sprite);
        Assert.Empty(rig.Http.PostsOf("get_new_song"));
        Assert.False(rig.Player.sound_music.isPlaying);
    }

    /// <summary>
    /// With two stations Next moves from r1 to r2; with one it has nowhere else to go and r1 stays
    /// on the air.
    /// </summary>
    [Theory]
    [InlineData(true, "http://server.test/radio/r2", "Jazz Cafe")]
    [InlineData(false, "http://server.test/radio/r1", "Lo-fi FM")]
    public void The_mini_bars_Next_goes_to_the_next_station_or_stays(bool two_stations, string on_air, string name)
    {
        var rig = OnAir(two_stations ? Stations : """[{"name_radio":"Lo-fi FM","stream":"http://server.test/radio/r1","icon":""}]""");
        var d = rig.World.host.Driver;
        // The mini bar is looked for on tab 0, away from the music tab where the station was
        // chosen.
        d.Tap("btn_fnc_0");
        Assert.True(d.IsVisible("btn_next_mini"));
        d.Tap("btn_next_mini");
        rig.Settle();
        Assert.Equal(on_air, rig.Radio.CurrentStation);
        Assert.True(rig.Radio.IsPlaying);
        Assert.Equal(name, rig.Text("txt_name_song_full"));
        Assert.Empty(rig.Http.PostsOf("get_new_song"));
        Assert.False(rig.Player.sound_music.isPlaying);
    }
}
