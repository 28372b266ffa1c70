/*
 * Drives the real window twice over one data directory: first with an embedded server running, to
 * play and save songs, then with that server stopped, to play them from disk. Each script is
 * copied into the test's directory, and the dumps it leaves there are read after the process ends.
 * The second run depends on the audio the first one saved.
 */
using Companion.Platform;
using Companion.Server;

namespace Companion.Desktop.Tests;

/// <summary>The music player in the real window: a song from the chat, then the playlist with the server stopped.</summary>
public class MusicWindowTests
{
    /// <summary>
    /// The suffixes passed in start with a slash, so they match a whole element name; First throws
    /// if there is no match.
    /// </summary>
    static Json Shown(string dump, string pathEnd) =>
        Json.Parse(File.ReadAllText(dump)).Items.First(e => e["path"].Value.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Reads minutes and seconds, so "1:05" gives 65.
    /// </summary>
    static float Seconds(string time)
    {
        var parts = time.Split(':');
        return int.Parse(parts[0]) * 60 + int.Parse(parts[1]);
    }

    [Fact]
    public async Task A_song_asked_for_in_the_chat_plays_and_two_saved_songs_play_again_with_the_server_stopped()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("music");
        var data = AppRun.EnglishData(dir);
        var server = await EmbeddedServer.StartAsync(Path.Combine(dir, "server"));
        // Kept because the second run is given the same address, after the server there has
        // stopped.
        string url = server.BaseUrl;
        try
        {
            var script = Path.Combine(dir, "music_play.txt");
            File.Copy(AppRun.RepoFile("tests", "Companion.Desktop.Tests", "scripts", "music_play.txt"), script);
            var (code, _, err) = await AppRun.RunAsync(TimeSpan.FromSeconds(150), "the window did not finish its music script", "--data-dir", data, "--script", script, "--server", url);
            Assert.True(code == 0, "exit " + code + ": " + err);
        }
        finally
        {
            // Stops the server even when the first run fails, and before the offline run begins.
            await server.StopAsync();
        }

        string first = Path.Combine(dir, "music_tab_1.json"), second = Path.Combine(dir, "music_tab_2.json");
        string title = Shown(first, "/txt_name_song_full")["text"].Value;
        // Without this, the title comparison after the second run could pass with no song loaded
        // in either.
        Assert.NotEqual("No song", title);
        // The shown time has whole seconds, so the two dumps must fall in different seconds of the
        // song.
        Assert.True(Seconds(Shown(second, "/txt_time_music")["text"].Value) > Seconds(Shown(first, "/txt_time_music")["text"].Value), "the time does not advance");
        Assert.True(Seconds(Shown(first, "/txt_length_music")["text"].Value) >= 5);
        Assert.True(File.Exists(Path.Combine(data, "files", "music0")) && File.Exists(Path.Combine(data, "files", "music1")), "the two songs' audio was not saved");

        var offline = Path.Combine(dir, "music_offline.txt");
        File.Copy(AppRun.RepoFile("tests", "Companion.Desktop.Tests", "scripts", "music_offline.txt"), offline);
        var (code2, _, err2) = await AppRun.RunAsync(TimeSpan.FromSeconds(120), "the window did not finish its playlist script", "--data-dir", data, "--script", offline, "--server", url);
        Assert.True(code2 == 0, "exit " + code2 + ": " + err2);
        var played = Path.Combine(dir, "music_offline.json");
        Assert.Equal(title, Shown(played, "/txt_name_song_full")["text"].Value);
        Assert.True(Seconds(Shown(played, "/txt_time_music")["text"].Value) >= 1, "the saved song does not play");
        WindowShot.Load(Path.Combine(dir, "music_offline.png"));
    }
}
