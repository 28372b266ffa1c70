/*
 * Checks how the framework object `z` stores files, loads pictures and music, and erases user
 * data, using the in-memory helpers of `OverlayFixture`. Each test builds its own fixture, so no
 * state passes between tests. Downloads are started inside `Do` and finish only while frames run,
 * so a test calls `Frames` or `Step` before it reads the result. Failures are expected to surface
 * as a log line and an untouched widget, not as an exception.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;
using static Companion.Tests.Framework.OverlayFixture;

namespace Companion.Tests.Framework;

public class FilesTests
{
    [Fact]
    public void Files_are_saved_whole_replaced_checked_and_deleted()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        Assert.True(z.save_file("music3", [1, 2, 3]));
        // The second content is shorter than the first, so bytes left over from `[1, 2, 3]` would
        // show up in the comparison with `[9]`.
        Assert.True(z.save_file("music3", [9]));
        Assert.Equal([9], f.Files.Load("music3"));
        Assert.True(z.check_file_exist("music3"));
        z.delete_file("music3");
        Assert.False(z.check_file_exist("music3"));
        // Deleting a name that is already gone must pass quietly; an exception here would fail the
        // test.
        z.delete_file("music3");
        Assert.False(z.check_file_exist("never"));
    }

    /// <summary>
    /// Covers a climb to the parent folder, a path separator and an empty name. None of the four
    /// file operations may throw for them, and the empty listing shows that nothing was stored
    /// under an altered name either.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_refused_file_name_fails_that_operation_with_a_log_line(string name)
    {
        var f = new OverlayFixture();
        var z = f.Z;
        Assert.False(z.save_file(name, [1]));
        Assert.False(z.check_file_exist(name));
        z.delete_file(name);
        var img = new ImageView();
        z.load_file_img(name, img);
        Assert.Null(img.Sprite);
        Assert.Empty(f.Files.List());
        Assert.True(f.Log.Contains("save_file " + name));
    }

    [Fact]
    public void Load_file_img_shows_a_stored_picture_and_leaves_the_widget_alone_otherwise()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        // Black serves as a marker: a successful load turns the tint white, so a colour that is
        // still black proves the widget was not touched.
        var img = new ImageView { Color = Rgba.Black };
        z.load_file_img("avatar", img);
        Assert.Null(img.Sprite);
        Assert.Equal(Rgba.Black, img.Color);

        // Three bytes that the codec cannot read. The file exists, so this takes a different path
        // from the missing `avatar` above and leaves its own log line.
        f.Files.Save("broken", [1, 2, 3]);
        z.load_file_img("broken", img);
        Assert.Null(img.Sprite);
        Assert.Equal(Rgba.Black, img.Color);
        Assert.True(f.Log.Contains("load_file_img broken: not a picture"));

        f.Files.Save("avatar", FakeImageCodec.Image(12, 7));
        z.load_file_img("avatar", img);
        Assert.Equal(12, img.Sprite!.Width);
        Assert.Equal(Rgba.White, img.Color);
    }

    [Fact]
    public void Get_img_into_a_widget_tints_it_white_and_a_failure_leaves_it()
    {
        var f = new OverlayFixture();
        f.Http.OnGet("http://img/ok.png", FakeImageCodec.Image(4, 4));
        f.Http.OnGet("http://img/bad.png", [0, 1]);
        var z = f.Z;
        var ok = new ImageView { Color = Rgba.Black };
        var bad = new ImageView { Color = Rgba.Black };
        var missing = new ImageView { Color = Rgba.Black };
        // All three requests start in the same turn, so the two failures must not disturb the
        // picture that loads. `missing.png` has no prepared answer and therefore gets a 404.
        f.Do(() =>
        {
            z.get_img("http://img/ok.png", ok);
            z.get_img("http://img/bad.png", bad);
            z.get_img("http://img/missing.png", missing);
        });
        f.Frames();
        Assert.Equal(4, ok.Sprite!.Height);
        Assert.Equal(Rgba.White, ok.Color);
        Assert.Null(bad.Sprite);
        Assert.Equal(Rgba.Black, bad.Color);
        Assert.Null(missing.Sprite);
        Assert.True(f.Log.Contains("image http://img/bad.png: not a PNG or JPEG picture"));
        Assert.True(f.Log.Contains("image http://img/missing.png: 404 Not Found"));
        // Without a file name the picture goes only to the widget; nothing is kept on disk.
        Assert.Empty(f.Files.List());
    }

    [Fact]
    public void Get_img_with_a_file_name_stores_a_png_and_an_empty_address_does_nothing()
    {
        var f = new OverlayFixture();
        f.Http.OnGet("http://img/avatar.png", FakeImageCodec.Image(5, 6));
        var z = f.Z;
        var img = new ImageView { Color = Rgba.Black };
        // An empty address must stop before the network: no request is recorded and no file
        // appears.
        f.Do(() => z.get_img_form_url("", img, "avatar"));
        f.Frames();
        Assert.Empty(f.Http.Gets);
        Assert.False(f.Files.Exists("avatar"));

        f.Do(() => z.get_img_form_url("http://img/avatar.png", img, "avatar"));
        f.Frames();
        Assert.Equal(FakeImageCodec.Image(5, 6), f.Files.Load("avatar"));
        Assert.Equal(5, img.Sprite!.Width);
        // Unlike `get_img` into a widget, this call leaves the tint as it was, so the marker
        // colour stays black.
        Assert.Equal(Rgba.Black, img.Color);

        f.Do(() => z.get_img_form_url("http://img/gone.png", img, "gone"));
        f.Frames();
        // A failed download must not leave an empty or partial file under the given name.
        Assert.False(f.Files.Exists("gone"));
    }

    [Fact]
    public void Get_img_with_a_handler_reports_the_picture_or_a_single_absent_one()
    {
        var f = new OverlayFixture();
        f.Http.OnGet("http://img/ok.png", FakeImageCodec.Image(3, 3));
        var z = f.Z;
        // Collects each call of the handler, so the count shows that a failure is reported exactly
        // once, as null. The later success then lands at index 1.
        var got = new List<Picture?>();
        f.Do(() => z.get_img("http://img/nothing.png", got.Add));
        f.Frames();
        Assert.Single(got);
        Assert.Null(got[0]);

        f.Do(() => z.get_img("http://img/ok.png", got.Add));
        f.Frames();
        Assert.Equal(3, got[1]!.Width);
    }

    [Fact]
    public void Get_mp3_moves_the_progress_bar_and_hands_over_clip_and_bytes()
    {
        var f = new OverlayFixture();
        var bytes = FakeAudio.Clip(2.5f);
        // Holds the answer back so that the loading panel can be seen. Two frames pass without a
        // result, and only the release lets the clip arrive and the panel close.
        f.Http.Hold = true;
        f.Http.OnGet("http://music/1.mp3", bytes);
        var z = f.Z;
        AudioDownload? got = null;
        f.Do(() => z.get_mp3("http://music/1.mp3", d => got = d));
        Assert.True(Up(z.panel_loading) && Up(z.slider_loading));
        f.Frames(2);
        Assert.Null(got);
        Assert.True(Up(z.panel_loading));
        f.Http.ReleaseAll();
        f.Frames(3);
        Assert.NotNull(got);
        Assert.Equal(bytes, got.data);
        Assert.Equal(2.5f, got.clip.length, 2);
        Assert.False(Up(z.panel_loading));
        Assert.False(Up(z.overlay));
    }

    [Fact]
    public void Get_mp3_shows_the_download_progress_each_frame()
    {
        var http = new SlowHttp();
        // Replaces the usual fake with one whose progress and answer the test controls by hand.
        var f = new OverlayFixture(http: http);
        var (z, loop) = (f.Z, f.Loop);
        AudioDownload? got = null;
        loop.Do(() => z.get_mp3("http://music/2.mp3", d => got = d));
        http.Progress!.Report(0.4f);
        // The reported value is read after a step of the loop, because the bar is checked as it
        // stands once a frame has run. Two different values show that it keeps following the
        // download.
        loop.Step(1.0 / 60);
        Assert.Equal(0.4f, z.slider_loading.Value, 3);
        http.Progress.Report(0.9f);
        loop.Step(1.0 / 60);
        Assert.Equal(0.9f, z.slider_loading.Value, 3);
        http.Reply.SetResult(HttpResult.Success(FakeAudio.Clip(1)));
        loop.Step(1.0 / 60, 2);
        Assert.Equal(1f, got!.clip.length, 2);
        Assert.False(z.panel_loading.ActiveSelf);
    }

    /// <summary>
    /// Leaves the request for a song open until the test completes `Reply`, and exposes the
    /// `Progress` object the caller passed in. `Progress` stays null until such a request has
    /// started, so the test must call `get_mp3` first.
    /// </summary>
    private sealed class SlowHttp : IHttp
    {
        public TimeSpan Timeout { get; set; }
        public IProgress<float>? Progress { get; private set; }
        /// <summary>
        /// With this option `SetResult` does not run the waiting code inside the call; the result
        /// is taken up afterwards, here during the two steps of the loop.
        /// </summary>
        public TaskCompletionSource<HttpResult> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default) => Task.FromResult(HttpResult.Success(""));

        public Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default)
        {
            // Only the song is slow; nothing else is there.
            if (!url.EndsWith(".mp3", StringComparison.Ordinal)) return Task.FromResult(HttpResult.Failure("404 Not Found", 404));
            Progress = progress;
            return Reply.Task;
        }
    }

    [Fact]
    public void Signing_out_keeps_the_remembered_user_name()
    {
        var f = new OverlayFixture();
        f.Prefs.SetString("login_username", "lan");
        f.Prefs.SetString("id_user_login", "7");
        f.Files.Save("avatar", [1]);
        // Removes the session id and the avatar but spares `login_username`, which the login form
        // offers next time.
        f.Do(f.Z.delete_data_user_login);
        Assert.Equal("lan", f.Prefs.GetString("login_username"));
        Assert.False(f.Prefs.HasKey("id_user_login"));
        Assert.False(f.Files.Exists("avatar"));
    }

    [Fact]
    public void Get_mp3_that_fails_hides_the_indicator_calls_nothing_and_shows_nothing()
    {
        // Null leaves the address without an answer, so the download fails. The three bytes do
        // arrive but are not a playable clip. Both must end alike: no callback, no loading panel,
        // no message box and a log line.
        foreach (var body in new byte[]?[] { null, [1, 2, 3] })
        {
            var f = new OverlayFixture();
            if (body != null) f.Http.OnGet("http://music/x.mp3", body);
            var z = f.Z;
            int calls = 0;
            f.Do(() => z.get_mp3("http://music/x.mp3", _ => calls++));
            f.Frames();
            Assert.Equal(0, calls);
            Assert.False(Up(z.panel_loading));
            Assert.False(Up(z.panel_msg));
            Assert.True(f.Log.Contains("get_mp3 http://music/x.mp3"));
        }
    }

    [Fact]
    public void Delete_all_data_erases_settings_and_own_files_and_keeps_photos()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        // This text is the title of the final message, yet it lies in the preferences that are
        // about to be erased. It must be read before the erasing, or the title check below would
        // fail.
        f.Prefs.SetString("delete_all_data", "Xóa dữ liệu");
        f.Prefs.SetString("lang", "vi");
        f.Prefs.SetInt("cm_length", 4);
        f.Files.Save("avatar", FakeImageCodec.Image(2, 2));
        f.Files.Save("lang_icon", FakeImageCodec.Image(2, 2));
        f.Files.Save("img_photo_0", FakeImageCodec.Image(2, 2));
        f.Files.Save("music_bk", [1]);
        f.Files.Save("music0", [1]);
        // Puts the session in the preferences, the credential store and memory. All three must be
        // cleared, otherwise part of the sign-in would outlive the erasing.
        f.Prefs.SetString("data_user_login", "{\"user_id\":\"7\"}");
        f.Prefs.SetString("id_user_login", "7");
        f.Services.Credentials.Set("password_user_login", "token-7");
        z.s_id_user_login = "7";
        f.Do(z.delete_all_data);
        Assert.Equal("", z.s_id_user_login);
        Assert.Null(f.Services.Credentials.Get("password_user_login"));
        Assert.Empty(f.Prefs.Keys);
        Assert.Equal("", f.Prefs.GetString("lang"));
        Assert.False(f.Files.Exists("avatar"));
        Assert.False(f.Files.Exists("lang_icon"));
        // The stored photo and the music file `music0` survive; only the avatar and the language
        // icon are removed here.
        Assert.True(f.Files.Exists("img_photo_0"));
        Assert.True(f.Files.Exists("music0"));
        Assert.True(f.Files.Exists("music_bk"), "an app keeps its background tune; only a game deletes it");
        Assert.True(Up(z.panel_msg));
        Assert.Equal("Xóa dữ liệu", z.msg_title.Text);
        Assert.Equal("All settings and app data were erased.", z.msg_txt.Text);
        Assert.Same(z.icon_msg_success, z.icon_msg_img.Sprite);
    }

    [Fact]
    public void Delete_all_data_in_a_game_also_deletes_the_background_tune()
    {
        var f = new OverlayFixture(OS.Window, ModelApp.Develope);
        // The app type alone decides the fate of `music_bk`: the same call keeps it in the test
        // above. The develop mode set in the constructor goes with the log line checked at the
        // end.
        f.Z.type_app = TypeApp.Game;
        f.Files.Save("music_bk", [1]);
        f.Do(f.Z.delete_all_data);
        Assert.False(f.Files.Exists("music_bk"));
        Assert.True(f.Log.Contains("Delete All Data Success!!!"));
    }
}
