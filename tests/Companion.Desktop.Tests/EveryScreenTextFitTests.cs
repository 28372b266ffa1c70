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
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "companion-walk-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public HttpClientHttp Http { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        Server = await EmbeddedServer.StartAsync(dataDir);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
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
    private static readonly FontLibrary Fonts = new(FontLibrary.DefaultDirectory);

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var lang in new[] { "en", "vi" })
        {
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
        tap btn_chat_switch_function
        until 30 panel_weather/txt_weather_place
        wait 1
        screenshot home
        tap btn_fnc_1
        screenshot teach
        tap btn_fnc_2
        wait 1
        screenshot music
        tap btn_fnc_3
        screenshot style
        tap btn_fnc_4
        screenshot scene
        tap btn_show_setting
        wait 1
        screenshot settings
        drag scroll_setting 0
        screenshot settings_bottom
        key Escape
        wait 1
        tap btn_show_login
        until 10 panel_account_login/login_header/login_title
        wait 1
        screenshot login
        tap btn_login_register
        until 20 user_name/inp_val
        wait 1
        screenshot register
        type user_name/inp_val walk.user{serial}
        type password/inp_val walk-pass-{serial}
        type name/inp_val Walk User
        type email/inp_val walk{serial}@example.com
        drag sex/dropdown_val 1
        tap btn_register_user
        until 20 msg_txt
        wait 1
        screenshot registered
        tap btn_msg_ok
        wait 1
        type inp_login_password walk-pass-{serial}
        tap btn_login
        until 20 btn_logout
        wait 1
        screenshot account
        """;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_every_screen_fits_its_box(string lang, int width, int height)
    {
        var prefs = new MemoryPreferences();
        var rig = new AppRig(new()
        {
            Prefs = prefs,
            Lang = null,
            Http = walk.Http,
            Images = new StbImageCodec(),
            ServerUrl = walk.Server.BaseUrl,
            Settings = s => s.WeatherKeys = ["walk"],
        });
        var world = rig.World;
        world.canvas.Measurer = Fonts;
        world.canvas.SetSize(UiRenderer.Fit(width, height).CanvasSize);
        var misfits = new List<string>();
        var stops = new List<string>();
        var script = new UiScript(Walk(lang, Random.Shared.Next()), rig.Driver, stop =>
        {
            stop = Path.GetFileName(stop);
            stops.Add(stop);
            foreach (var m in TextFit.Misfits(world.canvas, Fonts)) misfits.Add(stop + ": " + m);
        });
        rig.Start();
        bool ran = rig.Loop.RunUntil(() => !script.Advance(1f / 60) || script.Done, timeoutSeconds: 120);
        Assert.True(ran && script.Error == null, $"the walk stopped at {script.Error ?? script.LastStep}; log: " + string.Join(" | ", rig.Log.Lines.TakeLast(5)));
        Assert.Contains("account", stops);
        Assert.True(misfits.Count == 0, $"{lang} {width}x{height}:\n" + string.Join("\n", misfits.Distinct()));
    }
}
