/*
 * Drives the whole app through a scripted walk of its screens and checks the labels at each stop
 * for fit and for contrast. WalkServer starts one embedded server that all cases share, while each
 * case builds its own AppRig with empty preferences and faked devices. The walk is a UiScript
 * text; each frame lays out the canvas and then advances the script, whose screenshot steps call
 * back into the test instead of saving a picture. Problems are gathered in lists over the whole
 * walk and asserted together at the end, after the check that the walk reached its last step.
 */
using Companion.Desktop.Rendering;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Platform.Ui;
using Companion.Server;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>One embedded server for the walks: its catalogue, weather stand-in and accounts fill the screens.</summary>
public sealed class WalkServer : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps runs at the same time, or leftovers of an earlier one, out of each
    /// other's accounts and data.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "companion-walk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs the tests that use the
    /// fixture.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;
    /// <summary>
    /// Shared by the cases and owned by this fixture, so a test must not dispose it.
    /// </summary>
    public HttpClientHttp Http { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        Server = await EmbeddedServer.StartAsync(dataDir);
    }

    public async Task DisposeAsync()
    {
        // The order matters: the client first, then the server it talks to, and the directory
        // last, once the server no longer works in it.
        Http.Dispose();
        await Server.StopAsync();
        // A directory that cannot be removed, for instance because a file in it is still held, is
        // left in the temp folder and does not fail the tests; exceptions of other kinds still
        // surface.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A new user's walk through every screen and dialog, in both languages at the three window sizes
/// people use (narrow, the default, wide), laid out with the window's own font: every label shown
/// at each stop must fit its box and its card.
/// </summary>
public sealed class EveryScreenTextFitTests(WalkServer walk) : IClassFixture<WalkServer>
{
    /// <summary>
    /// Static, so the cases share one loaded library. The same object measures the layout and
    /// serves both checks, so a label is judged with the widths it was laid out with.
    /// </summary>
    private static readonly FontLibrary Fonts = new(FontLibrary.DefaultDirectory);

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var lang in new[] { "en", "vi" })
        {
            // Window sizes in pixels; with the two languages they make six cases, each a full
            // walk.
            foreach (var (w, h) in new[] { (360, 560), (540, 960), (1200, 900) }) data.Add(lang, w, h);
        }
        return data;
    }

    /// <summary>The walk: a first start, then each screen in turn; "screenshot NAME" marks a stop where the labels are checked.</summary>
    public static string Walk(string lang, int serial) => $"""
        until 30 area_body_box/item_lang_{lang}
        screenshot first_start_languages
        tap item_lang_{lang}
        until 60 area_body_log_command/item_log_pc/bubble/txt_chat
        wait 6
        screenshot chat
        tap btn_voice_start
        until 10 panel_voice_command
        wait 0.4
        screenshot voice
        tap btn_voice_stop
        until 10 !panel_voice_command
        wait 0.4
        tap area_body_log_command/item_log_pc/btn_report
        until 10 panel_report/report_card/report_header/txt_msg_report_title
        wait 0.4
        screenshot report
        drag panel_report_chat/dropdown_type_chat 2
        wait 0.4
        screenshot report_level
        tap btn_report_cancel
        wait 0.4
        tap btn_chat_switch_function
        until 30 panel_weather/txt_weather_place
        wait 0.4
        screenshot home
        tap btn_fnc_1
        screenshot teach
        tap btn_fnc_2
        wait 0.4
        screenshot music
        tap btn_fnc_3
        screenshot style
        tap btn_fnc_4
        screenshot scene
        tap btn_show_setting
        wait 0.4
        screenshot settings
        drag scroll_setting 0
        screenshot settings_bottom
        key Escape
        wait 0.4
        tap btn_show_login
        until 10 panel_account_login/login_header/login_title
        wait 0.4
        screenshot login
        tap btn_login_register
        until 20 user_name/inp_val
        wait 0.4
        screenshot register
        type user_name/inp_val walk.user{serial}
        type password/inp_val walk-pass-{serial}
        type name/inp_val Walk User
        type email/inp_val walk{serial}@example.com
        drag sex/dropdown_val 1
        tap btn_register_user
        until 20 msg_txt
        wait 0.4
        screenshot registered
        tap btn_msg_ok
        wait 0.4
        type inp_login_password walk-pass-{serial}
        tap btn_login
        until 20 btn_logout
        wait 0.4
        screenshot account
        tap btn_edit
        until 20 btn_update_user
        wait 0.4
        screenshot account_edit
        key Escape
        wait 0.4
        tap btn_show_login
        until 20 btn_show_change_password
        tap btn_show_change_password
        until 20 btn_done_change_password
        wait 0.4
        screenshot change_password
        key Escape
        wait 0.4
        tap btn_func_switch_chat
        type inp_command {(lang == "vi" ? "bạn bè" : "who are your friends")}
        key Enter
        until 30 area_body_box/item_contact_1
        wait 0.4
        screenshot contacts
        tap item_contact_1
        until 20 panel_box/box_header/txt_box_title
        wait 0.4
        screenshot contact_profile
        key Escape
        wait 0.4
        type inp_command {(lang == "vi" ? "nghe đài" : "radio")}
        key Enter
        until 30 item_music_0/txt_name
        wait 0.4
        screenshot radio_list
        tap item_music_0
        wait 1
        screenshot radio_playing
        type inp_command {(lang == "vi" ? "danh sách bài hát" : "song list")}
        key Enter
        until 30 item_music_0/txt_name
        wait 0.4
        screenshot songs_for_you
        tap item_music_0
        wait 1
        screenshot song_playing
        tap btn_chat_switch_function
        tap btn_fnc_2
        wait 0.4
        screenshot music_tab_playing
        tap btn_list_artist
        until 30 item_music_0/txt_name
        wait 0.4
        screenshot artists
        tap item_music_0
        wait 1.5
        screenshot artist_songs
        key Escape
        wait 0.4
        tap button_history
        wait 1
        screenshot history
        key Escape
        wait 0.4
        tap button_add_playlist
        wait 1
        screenshot song_kept
        key Escape
        wait 0.4
        tap btn_show_playlist
        wait 0.4
        screenshot my_playlist
        key Escape
        wait 0.4
        tap btn_fnc_1
        tap btn_show_add_command
        wait 0.4
        screenshot command_editor
        drag dropdown_cm_fnc 1
        wait 0.4
        screenshot command_editor_link
        key Escape
        wait 0.4
        tap btn_show_list_cm
        wait 0.4
        screenshot my_commands
        key Escape
        wait 0.4
        tap btn_show_list_cm_pack
        wait 0.4
        screenshot command_pack
        key Escape
        wait 0.4
        tap btn_fnc_4
        tap btn_list_background
        until 30 area_list_background/item_background_0
        wait 0.4
        screenshot backgrounds
        tap btn_close_list_background
        wait 0.4
        tap btn_fnc_0
        tap btn_show_list_app_zorvik
        wait 1
        screenshot more_apps
        key Escape
        wait 0.4
        tap btn_share_app
        wait 0.4
        screenshot share
        key Escape
        wait 0.4
        tap btn_rate_app
        wait 0.4
        screenshot rate
        key Escape
        wait 0.4
        tap btn_show_list_lang
        until 20 area_body_box/item_lang_en
        wait 0.4
        screenshot languages
        key Escape
        wait 0.4
        tap btn_show_setting
        drag scroll_setting 0
        tap btn_delete_all_data
        wait 0.4
        screenshot erase_all
        key Escape
        wait 0.4
        key Escape
        wait 0.4
        tap btn_func_switch_chat
        type inp_command {(lang == "vi" ? "chụp ảnh" : "take a photo")}
        key Enter
        until 30 panel_camera/camera_top/txt_camera_title
        wait 0.4
        screenshot camera
        tap btn_take_photo
        until 10 panel_camera_buttons/btn_photo_libary
        tap btn_photo_libary
        until 10 area_body_grid/item_photo/txt_name
        wait 0.4
        screenshot photo_library
        tap btn_view
        until 10 panel_edit_photo_tool/btn_tool_2
        wait 0.4
        screenshot photo_edit
        tap btn_close_camera
        wait 0.4
        key Escape
        wait 0.4
        screenshot exit
        """;

    private static FakeCameras Camera()
    {
        // One listed camera, for the part of the walk that opens panel_camera, takes a photo and
        // edits it from the library.
        var cameras = new FakeCameras();
        cameras.Devices.Add(new CameraInfo("Walk camera", false));
        return cameras;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_every_screen_fits_its_box_and_reads_against_what_is_behind_it(string lang, int width, int height)
    {
        // Empty preferences together with Lang = null below make this a first start, which is why
        // the walk can begin by waiting for the language list.
        var prefs = new MemoryPreferences();
        // A microphone, so the listening card shows what it says with one: listening in English,
        // and in Vietnamese why it cannot (the recognizer has no model for it).
        using var quiet = new TempDir();
        // 16000 zero samples at 16000 a second: one second of silence.
        File.WriteAllBytes(quiet["quiet.wav"], Companion.Platform.Audio.WavEncoder.Encode(new float[16000], 1, 16000));
        // Open gives null and a reason when it fails; throwing here shows that reason, where the
        // walk would only stop later at the voice panel.
        var microphone = Companion.Platform.Real.FileMicrophone.Open(quiet["quiet.wav"], () => 0, out var micError) ?? throw new InvalidOperationException(micError);
        // Kept in a variable because the walks that are not in English raise an event on it after
        // the start.
        var speech = new FakeSpeechRecognizer();
        // The real decoders with no output device: songs and replies play silently, as on a desktop without sound.
        using var audio = new Companion.Platform.Audio.ManagedAudio();
        var rig = new AppRig(new()
        {
            Audio = audio,
            Prefs = prefs,
            Lang = null,
            Http = walk.Http,
            Images = new StbImageCodec(),
            ServerUrl = walk.Server.BaseUrl,
            Settings = s => s.WeatherKeys = ["walk"],
            Radio = new FakeRadio { IsPlaying = true, BytesReceived = 31_970 },
            Cameras = Camera(),
            Microphone = microphone,
            Speech = speech,
        });
        var world = rig.World;
        world.canvas.Measurer = Fonts;
        // The canvas has units of its own, so the window's pixels go through the renderer's Fit,
        // as the labels must be laid out for the size that window really gives them. Measurer and
        // size are both set before Start.
        world.canvas.SetSize(UiRenderer.Fit(width, height).CanvasSize);
        // Gathered instead of asserted at once, so one run reports the problems of all its stops.
        var misfits = new List<string>();
        var unreadable = new List<string>();
        var stops = new List<string>();
        // The random serial goes into the user name, password and e-mail address that the walk
        // registers. The six walks share one server, so a fixed serial would register the same
        // user again in the later ones.
        var script = new UiScript(Walk(lang, Random.Shared.Next()), rig.Driver, stop =>
        {
            // A stop may arrive as a path; the bare name is what the reports show and what the
            // check for "exit" below compares.
            stop = Path.GetFileName(stop);
            stops.Add(stop);
            // Fit is checked once, in the colour the app has at this stop; only contrast is
            // repeated for the other colours.
            foreach (var m in TextFit.Misfits(world.canvas, Fonts)) misfits.Add(stop + ": " + m);
            // Every highlight colour the settings offer, then back to the chosen one.
            var app = world.app;
            for (int i = 0; i < app.arr_color_select.Count; i++)
            {
                // A lambda captures the loop variable itself, which goes on changing; the copy
                // keeps this round's index whenever the loop runs the action.
                int index = i;
                rig.Loop.Do(() => app.set_color_select(index));
                foreach (var u in TextContrast.Unreadable(world.canvas, Fonts, "colour " + index)) unreadable.Add(stop + ": " + u);
            }
            // The chosen index is read from the preferences after the loop, not remembered before
            // it, so this relies on trying a colour leaving index_color_sel alone. With nothing
            // stored it is 0. Without this step the rest of the walk would go on in the last
            // colour tried.
            rig.Loop.Do(() => app.set_color_select(rig.Prefs.GetInt("index_color_sel", 0)));
        });
        rig.Start();
        // Raised after Start and through the app's loop, like other work on the app, so the voice
        // stop finds the recognizer already unavailable.
        if (lang != "en") rig.Loop.Do(() => speech.Raise(SpeechEvent.Availability, "unavailable"));
        // Laid out every frame, as the window does: lists that make their rows as they scroll need it.
        bool ran = rig.Loop.RunUntil(() =>
        {
            // Before the script's step, so that its taps and the label checks meet this frame's
            // rectangles and rows.
            world.canvas.Layout();
            // Each frame counts as a sixtieth of a second for the script, so "wait 0.4" takes
            // about 24 frames. The loop ends when Advance gives false or the script is done;
            // neither proves success, so Error is looked at afterwards.
            return !script.Advance(1f / 60) || script.Done;
        }, timeoutSeconds: 120);
        // A walk that stopped leaves the state of its screen in the temp folder, under a name for
        // its case such as walk-en-360x560.json, to show what the failing step was faced with.
        if (!ran || script.Error != null) rig.Driver.DumpTo(Path.Combine(Path.GetTempPath(), $"walk-{lang}-{width}x{height}.json"));
        // A timeout sets no script error, so the message falls back to the last step reached; the
        // last five log lines often tell why it got stuck.
        Assert.True(ran && script.Error == null, $"the walk stopped at {script.Error ?? script.LastStep}; log: " + string.Join(" | ", rig.Log.Lines.TakeLast(5)));
        // "exit" is the walk's last screenshot, so finding it shows that the stops before it were
        // not cut short.
        Assert.Contains("exit", stops);
        // Each entry begins with its stop, so Distinct only folds repeats within one stop; a label
        // that is wrong on several screens is listed for each of them.
        Assert.True(misfits.Count == 0 && unreadable.Count == 0, $"{lang} {width}x{height}:\n" + string.Join("\n", misfits.Concat(unreadable).Distinct()));
    }
}
