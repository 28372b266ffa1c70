using System.Net;

namespace Companion.Server.Tests;

/// <summary>Behind a reverse proxy: the public base address, forwarded headers from known proxies only, allowed hosts.</summary>
public sealed class ProxyTests : IAsyncLifetime
{
    private const string Public = "https://companion.example.org";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random part gives every
    /// case a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-proxy-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        http.Dispose();
        LocalServices.DeleteFolder(dir);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The name becomes a subfolder of dir, so two servers in one test need different names to keep
    /// their data apart.
    /// </summary>
    private Task<EmbeddedServer> StartAsync(string name, Action<ServerOptions> configure) => TestServers.StartAsync(Path.Combine(dir, name), configure);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_reset_request_with_a_forged_host_header_gets_a_link_to_the_configured_address(bool configured)
    {
        await using var server = await StartAsync("host-" + configured, o => o.PublicBaseUrl = configured ? Public + "/" : "");
        var expected = configured ? Public : server.BaseUrl;
        var (user, _, _, _) = await Poster.AccountAsync(http, server.ActionUrl);
        var outbox = Path.Combine(server.Options.ResolveSharedDir(), "outbox");
        var before = Poster.Mails(outbox);
        void Forge(HttpRequestMessage m)
        {
            m.Headers.Host = "evil.example";
            m.Headers.Add("X-Forwarded-Host", "evil.example");
            m.Headers.Add("X-Forwarded-Proto", "gopher");
        }
        var sent = await Poster.JsonAsync(http, server.ActionUrl, "get_password", [("inp_info", user)], Forge);
        Assert.Equal("0", sent.Str("error"));
        var link = await Poster.NextResetLinkAsync(outbox, before);
        Assert.StartsWith(expected + "/reset_password?token=", link);
        Assert.DoesNotContain("evil", link, StringComparison.Ordinal);

        // Every address in a reply starts the same way.
        var songs = await Poster.JsonAsync(http, server.ActionUrl, "get_list_music", [], Forge);
        Assert.NotEqual(0, songs.GetArrayLength());
        foreach (var s in songs.EnumerateArray())
        {
            Assert.StartsWith(expected + "/", s.Str("mp3"));
            Assert.StartsWith(expected + "/", s.Str("avatar"));
        }
        var radio = await Poster.JsonAsync(http, server.ActionUrl, "list_radio", [], Forge);
        Assert.All(radio.EnumerateArray(), r => Assert.StartsWith(expected + "/radio/", r.Str("stream")));
    }

    [Fact]
    public async Task Logins_forwarded_by_a_configured_proxy_are_counted_per_client_and_an_unknown_proxy_is_not_believed()
    {
        // This test's client stands in for the proxy: it connects from 127.0.0.1 and names the clients.
        await using var trusted = await StartAsync("trusted", o =>
        {
            o.KnownProxies = ["127.0.0.1"];
            o.LoginAttemptsPerAddress = 1;
        });
        await using var untrusted = await StartAsync("untrusted", o =>
        {
            o.KnownProxies = ["127.0.0.9"];
            o.LoginAttemptsPerAddress = 1;
        });
        // Each client tries a different user name, so a refusal must come from the address counter
        // and not from failures counted against one user.
        async Task<string> Login(EmbeddedServer s, string client) =>
            (await Poster.JsonAsync(http, s.ActionUrl, "login", [("login_username", "nobody-" + client), ("login_password", "wrong-password")],
                m => m.Headers.Add("X-Forwarded-For", client))).Str("msg");

        string[] clients = ["203.0.113.1", "203.0.113.2", "198.51.100.3", "2001:db8::4"];
        foreach (var c in clients) Assert.Equal("login_fail", await Login(trusted, c));
        // Each client has used its one attempt; another one from the first is over its own limit.
        Assert.Equal("login_too_many", await Login(trusted, clients[0]));

        // From a proxy nobody configured, the header is ignored: all four are the one connection's address.
        Assert.Equal("login_fail", await Login(untrusted, clients[0]));
        foreach (var c in clients[1..]) Assert.Equal("login_too_many", await Login(untrusted, c));
    }

    [Fact]
    public async Task Only_the_allowed_host_names_are_answered()
    {
        await using var server = await StartAsync("hosts", o => o.AllowedHosts = "companion.example.org;127.0.0.1");
        async Task<HttpStatusCode> Get(string host)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/health/live");
            // Overrides the Host header while the request still reaches this server.
            m.Headers.Host = host;
            using var resp = await http.SendAsync(m);
            return resp.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Get("companion.example.org"));
        // Authority includes the port and the allowed list has none, so this passes only if the
        // port is left out of the comparison.
        Assert.Equal(HttpStatusCode.OK, await Get(new Uri(server.BaseUrl).Authority));
        Assert.Equal(HttpStatusCode.BadRequest, await Get("evil.example"));
    }

    [Fact]
    public async Task A_stranger_guessing_from_another_address_does_not_keep_the_owner_out()
    {
        await using var server = await StartAsync("owner", o =>
        {
            o.KnownProxies = ["127.0.0.1"];
            o.LoginFailuresPerUser = 5;
            // Far longer than the test runs, so the wait cannot expire between the guesses and the
            // checks.
            o.LoginDelaySeconds = 600;
        });
        var (user, pass, _, _) = await Poster.AccountAsync(http, server.ActionUrl);
        async Task<string> Login(string client, string password) =>
            (await Poster.JsonAsync(http, server.ActionUrl, "login", [("login_username", user), ("login_password", password)],
                m => m.Headers.Add("X-Forwarded-For", client))).Str("msg");

        // Five guesses match LoginFailuresPerUser: each is still answered as a plain failure, and
        // the sixth attempt is the first to be refused.
        for (var i = 0; i < 5; i++) Assert.Equal("login_fail", await Login("203.0.113.66", "guess-" + i));
        // The stranger now waits, even with the right password...
        Assert.Equal("login_too_many", await Login("203.0.113.66", pass));
        // ...while the owner, from their own address, signs in at once.
        Assert.Equal("login_success", await Login("198.51.100.7", pass));
    }
}
