#if !POSTGRES
using System.Net;
using System.Text.Json;

namespace Companion.Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database and one shared folder, behind nginx: what one
/// instance does, the other sees. PostgreSQL and nginx are Debian's, started here on loopback.
/// </summary>
public sealed class TwoInstanceTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-two-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private EmbeddedServer a = null!;
    private EmbeddedServer b = null!;
    private NginxProxy nginx = null!;
    private int nginxPort;

    public async Task InitializeAsync()
    {
        if (LocalServices.Missing is not null) return;
        var database = PostgresCluster.Instance.NewDatabase();
        nginxPort = LocalServices.FreePort();
        void Configure(ServerOptions o)
        {
            o.Database = "postgres";
            o.ConnectionString = database;
            o.SharedDir = Path.Combine(dir, "shared");
            o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}";
            o.KnownProxies = [NginxProxy.ProxyAddress];
            o.LoginFailuresPerUser = 3;
            o.LoginDelaySeconds = 600;
            // Answers taught on the other instance are looked for on every line here, not once a second.
            o.LearnedRefreshSeconds = 0;
        }
        // Both start at once: migrations and content loading take turns on the database.
        var started = await Task.WhenAll(
            EmbeddedServer.StartAsync(Path.Combine(dir, "a"), Configure),
            EmbeddedServer.StartAsync(Path.Combine(dir, "b"), Configure));
        (a, b) = (started[0], started[1]);
        nginx = new NginxProxy([a.BaseUrl, b.BaseUrl], nginxPort);
    }

    public async Task DisposeAsync()
    {
        nginx?.Dispose();
        if (a is not null) await a.DisposeAsync();
        if (b is not null) await b.DisposeAsync();
        http.Dispose();
        LocalServices.DeleteFolder(dir);
    }

    private string Proxy => nginx.BaseUrl + "/app.php";

    [NeedsLocalServicesFact]
    public async Task Two_instances_behind_nginx_share_accounts_sessions_counters_resets_pictures_and_learned_answers()
    {
        // Both instances are ready, and nginx reaches each.
        for (var i = 0; i < 4; i++)
        {
            var health = JsonDocument.Parse(await http.GetStringAsync(nginx.BaseUrl + "/health")).RootElement;
            Assert.Equal("ready", health.GetProperty("status").GetString());
            Assert.Equal("postgres", health.GetProperty("engine").GetString());
        }

        // Registered on one, signed in on the other, changed through the first.
        var user = Poster.NewName();
        var pass = Poster.NewPassword();
        var reg = await Poster.JsonAsync(http, a.ActionUrl, "register", [("user_name", user), ("password", pass), ("name", "Two"), ("email", user + "@example.com"), ("sex", "0")]);
        Assert.Equal("0", reg.Str("error"));
        var login = await Poster.JsonAsync(http, b.ActionUrl, "login", [("login_username", user), ("login_password", pass)]);
        Assert.Equal("0", login.Str("error"));
        var (id, token) = (login.Str("user_id"), login.Str("user_password"));
        var renamed = await Poster.JsonAsync(http, a.ActionUrl, "update_account", [("user_id", id), ("token", token), ("user_lang", "en"), ("name", "Renamed on A")]);
        Assert.Equal("0", renamed.Str("error"));
        var picture = await Poster.AvatarAsync(http, b.ActionUrl, id, token, Pictures.Png(48, 48), "image/png");
        Assert.Equal("0", picture.Str("error"));
        var record = await Poster.JsonAsync(http, a.ActionUrl, "get_user_by_id", [("user_id", id)]);
        Assert.Equal("Renamed on A", record.GetProperty("list_info").EnumerateArray().First(f => f.Str("id_name") == "name").Str("val"));
        // The picture's address is the public one, and every instance serves it from the shared folder.
        var avatar = record.Str("avatar");
        Assert.StartsWith(nginx.BaseUrl + "/avatar/", avatar);
        foreach (var direct in new[] { avatar, avatar.Replace(nginx.BaseUrl, a.BaseUrl), avatar.Replace(nginx.BaseUrl, b.BaseUrl) })
            Assert.Equal((48, 48), Pictures.Size(await http.GetByteArrayAsync(direct)));

        // A stranger's guesses are counted across both instances (forwarded by the proxy's address)...
        using var asProxy = Poster.From(NginxProxy.ProxyAddress);
        async Task<string> Login(EmbeddedServer s, string client, string password) =>
            (await Poster.JsonAsync(asProxy, s.ActionUrl, "login", [("login_username", user), ("login_password", password)],
                m => m.Headers.Add("X-Forwarded-For", client))).Str("msg");
        Assert.Equal("login_fail", await Login(a, "203.0.113.7", "guess-1"));
        Assert.Equal("login_fail", await Login(b, "203.0.113.7", "guess-2"));
        Assert.Equal("login_fail", await Login(a, "203.0.113.7", "guess-3"));
        Assert.Equal("login_too_many", await Login(b, "203.0.113.7", pass));
        Assert.Equal("login_too_many", await Login(a, "203.0.113.7", pass));
        // ...and nginx names each real client apart: a stranger at one loopback address, the owner at another.
        using var stranger = Poster.From("127.0.0.7");
        using var owner = Poster.From("127.0.0.8");
        for (var i = 0; i < 3; i++)
            Assert.Equal("login_fail", (await Poster.JsonAsync(stranger, Proxy, "login", [("login_username", user), ("login_password", "wrong-" + i)])).Str("msg"));
        Assert.Equal("login_too_many", (await Poster.JsonAsync(stranger, Proxy, "login", [("login_username", user), ("login_password", pass)])).Str("msg"));
        Assert.Equal("login_success", (await Poster.JsonAsync(owner, Proxy, "login", [("login_username", user), ("login_password", pass)])).Str("msg"));

        // A reset link asked for on one instance works on the other; its address is the public one.
        var outbox = Path.Combine(dir, "shared", "outbox");
        foreach (var (ask, finish) in new[] { (a, b), (b, a) })
        {
            var before = Poster.Mails(outbox);
            Assert.Equal("0", (await Poster.JsonAsync(http, ask.ActionUrl, "get_password", [("inp_info", user)])).Str("error"));
            var link = await Poster.NextResetLinkAsync(outbox, before);
            Assert.StartsWith(nginx.BaseUrl + "/reset_password?token=", link);
            Assert.Contains("<form", await http.GetStringAsync(link));
            pass = Poster.NewPassword();
            using var reset = await http.PostAsync(finish.BaseUrl + "/reset_password", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = link[(link.IndexOf('=') + 1)..],
                ["password"] = pass,
                ["password_again"] = pass,
            }));
            Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
            Assert.Equal("login_success", (await Poster.JsonAsync(http, ask.ActionUrl, "login", [("login_username", user), ("login_password", pass)])).Str("msg"));
        }
        // The new password also forgot the stranger's failures.
        Assert.Equal("login_success", await Login(b, "203.0.113.7", pass));

        // An answer taught through one instance is given by the other.
        var q = "who waters the plants " + Guid.NewGuid().ToString("N")[..6];
        Assert.Equal(200, (await Poster.PostAsync(http, a.ActionUrl, "add_command", [("question", q), ("answer", "The robot does"), ("pater", ""), ("pater_type", ""), ("link", "")])).Status);
        var answer = await Poster.JsonAsync(http, b.ActionUrl, "chat", [("text", q), ("pater", ""), ("pater_type", "")]);
        Assert.Equal("The robot does", answer.Str("chat"));
    }
}
#endif
