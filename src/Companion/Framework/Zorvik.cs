using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// The maker's shared framework: the one place that knows the application server. It builds the
/// request envelope, posts requests with one response slot, and checks connectivity at load.
/// </summary>
public partial class Zorvik : Component
{
    // Build settings, set when the scene is assembled.
    public Host host_app = Host.Localhost;
    public ModelApp model_app = ModelApp.Publish;
    public OS os_app = OS.Window;
    public TypeApp type_app = TypeApp.App;
    public string path_php_file_action = "app.php";
    public Rgba color_highlight = Rgba.Hex("#FF6B9A");
    public bool check_lost_internet = true;
    public Picture? icon_lost_internet;
    public Zorvik_lost_internet zorvik_lost_internet = null!;

    // Run-time state.
    public string url = "";
    public string s_os = "";
    public string s_data_user_login = "";
    public string s_id_user_login = "";
    public string s_password_user_login = "";

    /// <summary>The single response slot shared by <see cref="send"/> and <see cref="send_hide"/>.</summary>
    public Action<string>? act_server_response;

    public bool is_online_internet;
    public bool is_next_check_exit = true;
    public Action? act_check_exit_app;

    private IPreferences Prefs => services.Preferences;

    private bool IsDevelop => model_app == ModelApp.Develope;

    public void Load_Zorvik()
    {
        put_overlay_over_screen();

        url = host_app switch
        {
            Host.Rorizarudav => services.Settings.ProductionUrl,
            _ => services.Settings.LocalhostUrl,
        };
        url = url.TrimEnd('/');
        if (url.Length == 0) services.Log.Warn("Zorvik: no server address is set for " + host_app);
        else follow_server_address();

        s_os = os_app switch
        {
            OS.Android => "android",
            OS.Ios => "ios",
            OS.Samsung => "samsung",
            _ => "window",
        };

        load_game_music();

        lang.load_lang(this);

        load_user_login();

        hide_all_panel();
        camera_photo.load_camera();
        change_emp_color(color_highlight);

        if (check_lost_internet) check_connect_internet();
    }

    public void Load_Zorvik(Action act_check_exit_app)
    {
        Load_Zorvik();
        this.act_check_exit_app = act_check_exit_app;
    }

    /// <summary>The six framework fields every request starts with, in this order.</summary>
    public RequestForm frm_act(string func)
    {
        var frm = new RequestForm();
        frm.AddField("function", func);
        frm.AddField("lang", Prefs.GetString("lang", "en"));
        frm.AddField("lang_name", Prefs.GetString("lang_name", "English"));
        frm.AddField("lang_sys", services.System.SystemLanguage);
        frm.AddField("id_device", services.System.DeviceId);
        frm.AddField("os", s_os);
        return frm;
    }

    /// <summary>Posts with the loading indicator; the handler in the response slot gets the body.</summary>
    public void send(RequestForm frm, Action<string> act) => send(frm, act, null);

    /// <summary>As <see cref="send(RequestForm, Action{string})"/>; <paramref name="failed"/> hears of a refused or failed request (not of a silent server, which has its own message and retry).</summary>
    public void send(RequestForm frm, Action<string> act, Action<HttpResult>? failed)
    {
        act_server_response = act;
        show_loading();
        Post(frm, with_indicator: true, failed);
    }

    /// <summary>Posts without the loading indicator; a failure does nothing at all.</summary>
    public void send_hide(RequestForm frm, Action<string> act)
    {
        act_server_response = act;
        Post(frm, with_indicator: false);
    }

    private void Post(RequestForm frm, bool with_indicator, Action<HttpResult>? failed = null)
    {
        string address = get_url();
        string func = frm.Get("function") ?? "";
        double limit = services.Settings.RequestTimeoutSeconds;
        Tasks.Start(ct => with_indicator && limit > 0 ? post_within(address, frm, limit, ct) : services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (result.Ok)
            {
                if (with_indicator) hide_loading();
                if (server_silent) server_answers_again();
                if (IsDevelop) services.Log.Info("Server response:" + result.Text);
                // Read the slot now, not when the post started: a later post's handler gets this reply.
                act_server_response?.Invoke(result.Text);
                return;
            }
            services.Log.Warn($"send {func}: {result.Error}");
            if (!with_indicator) return;
            hide_loading();
            if (result.Status == NoAnswerStatus)
            {
                server_not_answering();
                return;
            }
            if (IsDevelop) show_msg("Error", result.Error, Msg_Icon.Error);
            failed?.Invoke(result);
        });
    }

    private bool server_silent;

    /// <summary>The status of a request that the server did not answer in time.</summary>
    public const int NoAnswerStatus = -1;

    /// <summary>
    /// A request behind the loading indicator gives up after the configured time: a server that
    /// never answers must not hold the whole screen under the indicator.
    /// </summary>
    private async Task<HttpResult> post_within(string address, RequestForm frm, double seconds, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Both sides finish on the loop (each await comes back to it), so the first one wins in loop order.
        var first = new TaskCompletionSource<HttpResult>();
        _ = answer(services.Http.PostFormAsync(address, frm, cts.Token), first);
        _ = give_up(seconds, first, cts.Token);
        var result = await first.Task;
        cts.Cancel();
        return result;
    }

    private static async Task answer(Task<HttpResult> request, TaskCompletionSource<HttpResult> first)
    {
        try
        {
            first.TrySetResult(await request);
        }
        catch (OperationCanceledException)
        {
            first.TrySetCanceled();
        }
    }

    private static async Task give_up(double seconds, TaskCompletionSource<HttpResult> first, CancellationToken ct)
    {
        try
        {
            await Frames.Seconds(seconds, ct);
            first.TrySetResult(HttpResult.Failure($"no answer within {seconds:0.#} s", NoAnswerStatus));
        }
        catch (OperationCanceledException)
        {
            // The answer came first.
        }
    }

    /// <summary>No answer in time: the same state as a lost connection, and the watcher tries again.</summary>
    public void server_not_answering()
    {
        bool was_silent = server_silent;
        server_silent = true;
        is_online_internet = false;
        show_msg(
            Prefs.GetString("lost_connect", "Lost Internet connection"),
            Prefs.GetString("server_no_answer_msg", "The server did not answer. The app keeps working with what it has and tries again."));
        if (icon_lost_internet != null) icon_msg_img.Sprite = icon_lost_internet;
        add_btn_msg(Prefs.GetString("lost_connect_try", "Try checking again!"), act_try_connect_internet);
        zorvik_lost_internet.set_model_by_status_internet(true);
        if (was_silent) return;
        // Ask again now and then (bounded like any request) until the server answers.
        Tasks.Start(async ct =>
        {
            while (server_silent)
            {
                await Frames.Seconds(Zorvik_lost_internet.retry_seconds, ct);
                if (!server_silent) return;
                var probe = await post_within(get_url(), frm_act("get_tip"), Math.Max(1, services.Settings.RequestTimeoutSeconds), ct);
                if (probe.Ok && server_silent) server_answers_again();
            }
        });
    }

    /// <summary>The server answers again: back to the online state it left.</summary>
    private void server_answers_again()
    {
        server_silent = false;
        is_online_internet = true;
        services.Log.Info("the server answers again");
        zorvik_lost_internet.set_model_by_status_internet(false);
    }

    /// <summary>The overlay covers the whole screen and draws after (above) everything else.</summary>
    private void put_overlay_over_screen()
    {
        overlay.AnchorMin = System.Numerics.Vector2.Zero;
        overlay.AnchorMax = System.Numerics.Vector2.One;
        overlay.SizeDelta = System.Numerics.Vector2.Zero;
        overlay.AnchoredPosition = System.Numerics.Vector2.Zero;
        overlay.SetAsLastSibling();
    }

    /// <summary>The server address of the last run, whose stored copies follow the server when it moves.</summary>
    public const string key_server_url = "server_url_last";

    /// <summary>
    /// The embedded server listens on a new port every run, and addresses of its files were kept
    /// with the old one (the playlist's song and store links, the test voices, taught links...):
    /// every stored text holding the last run's address of a server on this machine gets this
    /// run's, so what was saved still answers. Other servers' addresses are left alone.
    /// </summary>
    private void follow_server_address()
    {
        string last = Prefs.GetString(key_server_url, "");
        if (last == url) return;
        if (last.Length > 0 && is_on_this_machine(last) && is_on_this_machine(url))
        {
            int moved = 0;
            Prefs.Batch(w =>
            {
                // Only the values holding the old address are read: a hundred thousand taught commands
                // would take seconds key by key.
                foreach (var (key, value) in Prefs.StringsContaining(last).ToList())
                {
                    string now = value == last ? url : value.Replace(last + "/", url + "/", StringComparison.Ordinal);
                    if (now == value) continue;
                    w.SetString(key, now);
                    moved++;
                }
                w.SetString(key_server_url, url);
            });
            if (moved > 0) services.Log.Info($"the server moved from {last} to {url}: {moved} stored addresses follow it");
            return;
        }
        Prefs.SetString(key_server_url, url);
    }

    private static bool is_on_this_machine(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback;

    public string get_url() => url + "/" + path_php_file_action;

    public string get_url_host() => url;

    public void check_connect_internet()
    {
        bool is_reachable = services.System.Reachability != NetworkReachability.NotReachable;
        is_online_internet = is_reachable;
        if (!is_reachable)
        {
            show_msg(
                Prefs.GetString("lost_connect", "Lost Internet connection"),
                Prefs.GetString("lost_connect_msg", "Please check your network connection, currently the app cannot access the Internet"));
            if (icon_lost_internet != null) icon_msg_img.Sprite = icon_lost_internet;
            add_btn_msg(Prefs.GetString("lost_connect_try", "Try checking again!"), act_try_connect_internet);
            zorvik_lost_internet.try_connect();
        }
        zorvik_lost_internet.set_model_by_status_internet(!is_reachable);
    }

    /// <summary>The offline message's button: it only closes the message; the watcher does the checking.</summary>
    public void act_try_connect_internet() => hide_msg();

    public bool is_offline()
    {
        is_online_internet = services.System.Reachability != NetworkReachability.NotReachable;
        return !is_online_internet;
    }

    public bool is_online() => is_online_internet;

    /// <summary>Cancels every pending post and download of the framework; their handlers never run.</summary>
    public void stop_all_act() => Tasks.StopAll();

    public void set_no_check_exit_app() => is_next_check_exit = false;
}
