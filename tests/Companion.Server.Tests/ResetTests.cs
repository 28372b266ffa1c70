/*
 * Drives password resets over HTTP and checks them by the answer text, by rows in the database and
 * by the mails that come out. Each test starts a server of its own in a temporary folder, so its
 * counts and limits are not touched by other tests. An answer can arrive before its mail is
 * written, so a test waits with Drained, or for the next link, before it looks at mails. Mails
 * land in the outbox folder unless SMTP is configured; then SmtpPeer, a small server in the test
 * process, receives them.
 */
using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Companion.Server.Functions;
using Companion.Server.Storage;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Companion.Server.Tests;

/// <summary>
/// Password resets under a flood, alike for accounts that exist and those that do not, ended by a new
/// password, and mailed through SMTP when a server is configured.
/// </summary>
public sealed class ResetTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the client belong to one
    /// case only.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-reset-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The tests hold their servers with await using, so these are stopped before the folder is
    /// deleted here.
    /// </summary>
    public Task DisposeAsync()
    {
        http.Dispose();
        LocalServices.DeleteFolder(dir);
        return Task.CompletedTask;
    }

    private Task<EmbeddedServer> StartAsync(string name, Action<ServerOptions>? configure = null) => TestServers.StartAsync(Path.Combine(dir, name), configure);

    private static string Outbox(EmbeddedServer s) => Path.Combine(s.Options.ResolveSharedDir(), "outbox");

    /// <summary>
    /// Polls the pending count every 20 ms until it is zero. After 30 seconds it fails with a
    /// message instead of hanging the run.
    /// </summary>
    private static async Task Drained(EmbeddedServer s)
    {
        var resets = s.Services.GetRequiredService<PasswordResets>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (resets.Pending > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the reset mails were never written");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Reads through a connection of its own to the database the server is using, and closes it
    /// before returning.
    /// </summary>
    private static long Scalar(EmbeddedServer s, string sql, object? args = null)
    {
        using var c = s.Services.GetRequiredService<Database>().Open();
        return c.ExecuteScalar<long>(sql, args);
    }

    /// <summary>
    /// The client decides which address the request comes from, and edit can change the request,
    /// for example by adding a header. Only the body is returned, so callers judge the answer by
    /// its text.
    /// </summary>
    private static async Task<string> Ask(HttpClient client, EmbeddedServer s, string info, Action<HttpRequestMessage>? edit = null) =>
        (await Poster.PostAsync(client, s.ActionUrl, "get_password", [("inp_info", info)], edit)).Body;

    [Fact]
    public async Task A_flood_for_one_account_sends_a_few_mails_keeps_one_live_link_and_stops_the_address()
    {
        await using var server = await StartAsync("flood");
        var (user, _, id, _) = await Poster.AccountAsync(http, server.ActionUrl);
        var o = server.Options;
        var replies = new List<string>();
        // Requests go one after another, so the accepted answers are the first in the list. Sixty
        // must stay above ResetsPerAddress, or Skip below leaves no refusals to check.
        for (int i = 0; i < 60; i++) replies.Add(await Ask(http, server, user));
        await Drained(server);

        Assert.All(replies.Take(o.ResetsPerAddress), r => Assert.Contains("forgot_password_sent", r));
        Assert.All(replies.Skip(o.ResetsPerAddress), r => Assert.Contains("forgot_password_too_many", r));
        // The account's limit is silent: accepted requests beyond it still answer "sent", as the
        // checks above show, but make no further mail.
        Assert.Equal(o.ResetsPerAccount, Poster.Mails(Outbox(server)).Count);
        // Several mails went out, yet one row is left, because a newer link replaces the older
        // one.
        Assert.Equal(1, Scalar(server, "SELECT COUNT(*) FROM password_resets WHERE user_id = @id", new { id = long.Parse(id) }));
        // The address's own count stays at its limit: refused requests are not recorded.
        Assert.Equal(o.ResetsPerAddress, Scalar(server, "SELECT COUNT(*) FROM reset_requests WHERE req_key LIKE 'address %'"));

        // Another address is not stopped, but the account has had its mails for the hour.
        using var other = Poster.From("127.0.0.2");
        // The answer is again "sent", though this account gets no more mail; only the count at the
        // end shows the difference.
        Assert.Contains("forgot_password_sent", await Ask(other, server, user));
        var (second, _, _, _) = await Poster.AccountAsync(http, server.ActionUrl);
        Assert.Contains("forgot_password_sent", await Ask(other, server, second));
        await Drained(server);
        // The extra mail is the second account's. Were the account limit 3, the counts would be 3
        // after the flood, 3 after the first account's new request and 4 after the second
        // account's.
        Assert.Equal(o.ResetsPerAccount + 1, Poster.Mails(Outbox(server)).Count);
    }

    // The client's address is the forwarded one only behind a proxy the server was told of.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Each_forwarded_address_has_its_own_limit_only_behind_a_trusted_proxy(bool trusted)
    {
        await using var server = await StartAsync("proxy-" + trusted, o =>
        {
            if (trusted) o.KnownProxies = ["127.0.0.1"];
        });
        var answers = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var from = "203.0.113." + (i + 1);
            // Every request has its own forwarded address and its own account name, so a refusal
            // can come only from counting the connection's address.
            answers.Add(await Ask(http, server, "nobody-" + i, m => m.Headers.Add("X-Forwarded-For", from)));
        }
        int refused = answers.Count(a => a.Contains("forgot_password_too_many", StringComparison.Ordinal));
        // When the proxy is not known, all twelve requests count against the one loopback address:
        // with a limit of 10, 2 would be refused. The limit must not exceed 12, or the expected
        // number turns negative.
        Assert.Equal(trusted ? 0 : 12 - server.Options.ResetsPerAddress, refused);
    }

    [Fact]
    public async Task An_existing_and_an_unknown_account_get_the_same_answer_by_the_same_work()
    {
        await using var server = await StartAsync("alike");
        var (user, _, _, _) = await Poster.AccountAsync(http, server.ActionUrl);
        // Counted after the account is made, so the differences below hold only what the two reset
        // requests add.
        long rows = Scalar(server, "SELECT COUNT(*) FROM reset_requests");
        var known = await Ask(http, server, user);
        long afterKnown = Scalar(server, "SELECT COUNT(*) FROM reset_requests");
        var unknown = await Ask(http, server, "nobody-" + Guid.NewGuid().ToString("N"));
        long afterUnknown = Scalar(server, "SELECT COUNT(*) FROM reset_requests");

        Assert.Equal(known, unknown);
        // Each request adds two rows whether or not the account exists, so the recorded work does
        // not tell the two apart.
        Assert.Equal(2, afterKnown - rows);
        Assert.Equal(2, afterUnknown - afterKnown);
        await Drained(server);
        // Only the existing account has a mail. The count is taken after draining, since an
        // earlier look could miss a mail still pending.
        Assert.Single(Poster.Mails(Outbox(server)));
    }

    [Fact]
    public async Task A_new_password_ends_every_reset_link_and_every_session()
    {
        await using var server = await StartAsync("ends");
        var (user, pass, id, token) = await Poster.AccountAsync(http, server.ActionUrl);
        var outbox = Outbox(server);
        // Listed before the first request, so that mails arriving later can be told from those
        // already there.
        var seen = Poster.Mails(outbox);
        await Ask(http, server, user);
        // The first link is awaited before the second is asked for, so the two cannot be mixed up.
        var first = await Poster.NextResetLinkAsync(outbox, seen);
        await Ask(http, server, user);
        var second = await Poster.NextResetLinkAsync(outbox, seen);
        // Opens a second session for the same user; its token comes back as user_password and is
        // tried again after the password change.
        var other = await Poster.JsonAsync(http, server.ActionUrl, "login", [("login_username", user), ("login_password", pass)]);

        // One live link: the newer one replaced the first.
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(server, first, Poster.NewPassword()));

        var next = Poster.NewPassword();
        var changed = await Poster.JsonAsync(http, server.ActionUrl, "change_password",
            [("user_id", id), ("token", token), ("password", pass), ("password_new", next), ("password_re_new", next)]);
        Assert.Equal("0", changed.Str("error"));
        // This link was the live one until the password changed, so the refusal comes from the
        // change and not from a newer link.
        Assert.Equal(HttpStatusCode.BadRequest, await Reset(server, second, Poster.NewPassword()));
        // Uses the second session's token, not the one that made the change, to show that other
        // sessions end too.
        var stale = await Poster.JsonAsync(http, server.ActionUrl, "update_account", [("user_id", id), ("token", other.Str("user_password")), ("name", "x")]);
        Assert.Equal("acc_token_invalid", stale.Str("msg"));

        // A link used to set a password ends the others too.
        await Ask(http, server, user);
        var third = await Poster.NextResetLinkAsync(outbox, seen);
        Assert.Equal(HttpStatusCode.OK, await Reset(server, third, Poster.NewPassword()));
        // Zero rows means that the link just used is gone as well.
        Assert.Equal(0, Scalar(server, "SELECT COUNT(*) FROM password_resets WHERE user_id = @id", new { id = long.Parse(id) }));
    }

    /// <summary>
    /// Takes everything after the first equals sign as the token, so a link ending in "?token=abc"
    /// gives "abc". The password is sent twice alike, so a mismatch cannot be the cause of a
    /// refusal.
    /// </summary>
    private async Task<HttpStatusCode> Reset(EmbeddedServer server, string link, string password)
    {
        using var resp = await http.PostAsync(server.BaseUrl + "/reset_password", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = link[(link.IndexOf('=') + 1)..],
            ["password"] = password,
            ["password_again"] = password,
        }));
        return resp.StatusCode;
    }

    [Fact]
    public async Task With_an_smtp_server_configured_the_mail_goes_there_and_not_to_the_outbox()
    {
        // Made before the server because its port goes into the options. Disposal runs in reverse,
        // so the server stops before its mail peer does.
        using var peer = new SmtpPeer();
        await using var server = await StartAsync("smtp", o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = peer.Port;
            o.Smtp.Security = "none";
            o.Smtp.From = "Companion <no-reply@example.test>";
        });
        var email = "lan-" + Guid.NewGuid().ToString("N")[..6] + "@example.test";
        var (user, _, _, _) = await Poster.AccountAsync(http, server.ActionUrl, email);
        Assert.Contains("forgot_password_sent", await Ask(http, server, user));
        await Drained(server);

        // The peer queues a message before it confirms it to the sender, so a delivered mail is
        // already here once the server has drained.
        var mail = Assert.Single(peer.Messages);
        // The envelope carries the bare address in angle brackets, without the display name set in
        // the options.
        Assert.Equal("<no-reply@example.test>", mail.From);
        Assert.Equal(["<" + email + ">"], mail.To);
        Assert.Contains("Subject: Reset your Companion password", mail.Data);
        // Single requires exactly one line with a link, and the next check requires that line to
        // begin with it.
        var link = mail.Data.Split("\r\n").Single(l => l.Contains("/reset_password?token=", StringComparison.Ordinal));
        Assert.StartsWith(server.BaseUrl + "/reset_password?token=", link);
        Assert.Empty(Poster.Mails(Outbox(server)));
        Assert.Equal(HttpStatusCode.OK, await Reset(server, link, Poster.NewPassword()));
    }

    /// <summary>Just enough SMTP on loopback to take mails: greeting, EHLO, MAIL, RCPT, DATA, QUIT.</summary>
    private sealed class SmtpPeer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so test runs side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public SmtpPeer()
        {
            // Listening starts inside the constructor, so Port gives the real number as soon as
            // the object exists.
            listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        /// <summary>
        /// From and To are taken from the SMTP commands, angle brackets included; Data is the
        /// message text with its headers.
        /// </summary>
        public sealed record Mail(string From, List<string> To, string Data);

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// Filled by connection tasks while the test reads it from another thread, hence a
        /// concurrent queue.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<Mail> Messages { get; } = new();

        public void Dispose()
        {
            // Cancelling ends a waiting accept; the loop treats that, and a stopped listener, as a
            // normal end.
            stop.Cancel();
            listener.Stop();
        }

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Each connection runs in its own task, so the loop can accept the next one at
                // once.
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        /// <summary>
        /// Answers one command at a time until QUIT, or until the client closes and the read gives
        /// null. The sender waits for each reply, so the writer must flush every line.
        /// </summary>
        private async Task ServeAsync(TcpClient client)
        {
            using var _ = client;
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 peer.test ESMTP");
            string from = "";
            var to = new List<string>();
            while (await reader.ReadLineAsync() is { } line)
            {
                var verb = line.Split(' ', 2)[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO" or "HELO":
                        await writer.WriteLineAsync("250 peer.test");
                        break;
                    case "MAIL":
                        // Takes the first word after the colon, so "MAIL FROM:<a@b> SIZE=99" gives
                        // "<a@b>" and the parameter is dropped.
                        from = line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0];
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "RCPT":
                        to.Add(line[(line.IndexOf(':') + 1)..].Trim());
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 end with .");
                        // Lines are gathered until one that is a single dot, which is not stored.
                        // Each line gets its CRLF back, so the test can split the text on it.
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync() is { } d && d != ".") data.Append(d).Append("\r\n");
                        Messages.Enqueue(new Mail(from, to, data.ToString()));
                        // A new list, not Clear: the queued mail holds the old one and would lose
                        // its recipients.
                        to = new List<string>();
                        await writer.WriteLineAsync("250 queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 OK");
                        break;
                }
            }
        }
    }
}
