/*
 * Drives a running server over HTTP as a client would: form posts, an avatar upload, account
 * creation and the pickup of reset mails, with assertions built in. PostAsync is the base and
 * returns whatever status came back; JsonAsync adds the checks for 200 and a non-empty body, and
 * AccountAsync chains two JsonAsync calls, register and then login. AvatarAsync builds its own
 * multipart request instead. No state is kept here: the caller owns the HttpClient and the set of
 * mails already seen, which Mails can take before a request and NextResetLinkAsync then extends.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;

namespace Companion.Server.Tests;

/// <summary>Posts functions to any server address, with the app's envelope, extra headers and a chosen local address.</summary>
public static class Poster
{
    /// <summary>A client whose connections leave from <paramref name="localAddress"/> (any 127.x address is this machine).</summary>
    public static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding must come before connecting, or the system would choose the source
                // address itself. Port 0 leaves only the port to the system. The socket is IPv4,
                // so localAddress must be too.
                s.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await s.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                // Only the NetworkStream returned above takes ownership of the socket, so after a
                // failed or cancelled connect it has to be closed here.
                s.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    public static async Task<(int Status, string Body)> PostAsync(HttpClient http, string actionUrl, string function, (string Key, string Value)[] fields,
        Action<HttpRequestMessage>? edit = null)
    {
        // The caller's fields are appended, not merged: one that repeats an envelope name is sent
        // as a second value beside the first.
        var all = ServerFixture.Envelope(function, "en").Concat(fields).Select(f => new KeyValuePair<string, string>(f.Key, f.Value));
        using var req = new HttpRequestMessage(HttpMethod.Post, actionUrl) { Content = new FormUrlEncodedContent(all) };
        // Runs once the content is set, so the callback can change the body as well as the
        // headers.
        edit?.Invoke(req);
        using var resp = await http.SendAsync(req);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public static async Task<JsonElement> JsonAsync(HttpClient http, string actionUrl, string function, (string Key, string Value)[] fields,
        Action<HttpRequestMessage>? edit = null)
    {
        var (status, body) = await PostAsync(http, actionUrl, function, fields, edit);
        Assert.Equal(200, status);
        Assert.False(string.IsNullOrEmpty(body), $"{function} answered an empty body");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public static async Task<JsonElement> AvatarAsync(HttpClient http, string actionUrl, string userId, string token, byte[] picture, string type)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (k, v) in ServerFixture.Envelope("update_account", "en").Concat([("user_id", userId), ("token", token), ("user_lang", "en")]))
            content.Add(new StringContent(v), k);
        var part = new ByteArrayContent(picture);
        part.Headers.ContentType = new MediaTypeHeaderValue(type);
        // Any type other than image/png is sent under the name avatar.jpg.
        content.Add(part, "avatar", type == "image/png" ? "avatar.png" : "avatar.jpg");
        using var resp = await http.PostAsync(actionUrl, content);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static string NewName() => "u" + Guid.NewGuid().ToString("N")[..10];

    public static string NewPassword() => "Pw-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Registers and signs in a new account; answers its id and token.</summary>
    public static async Task<(string User, string Password, string Id, string Token)> AccountAsync(HttpClient http, string actionUrl, string? email = null)
    {
        var user = NewName();
        var pass = NewPassword();
        var r = await JsonAsync(http, actionUrl, "register", [("user_name", user), ("password", pass), ("name", "Test " + user), ("email", email ?? user + "@example.com"), ("sex", "1")]);
        Assert.Equal("0", r.Str("error"));
        var login = await JsonAsync(http, actionUrl, "login", [("login_username", user), ("login_password", pass)]);
        Assert.Equal("0", login.Str("error"));
        // The token is the login answer's user_password field, not the password that was
        // registered.
        return (user, pass, login.Str("user_id"), login.Str("user_password"));
    }

    /// <summary>The reset link of the next mail the outbox receives (not one of <paramref name="before"/>); mails are written beside the request, so it waits.</summary>
    public static async Task<string> NextResetLinkAsync(string outbox, ISet<string> before)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var mail = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.txt").FirstOrDefault(f => !before.Contains(f)) : null;
            if (mail != null)
            {
                // Marking the mail as seen makes a second call with the same set wait for a later
                // one.
                before.Add(mail);
                // Returns the whole line holding the link, and throws when the mail has no such
                // line or more than one.
                return File.ReadAllLines(mail).Single(l => l.Contains("/reset_password?token=", StringComparison.Ordinal));
            }
            Assert.True(DateTime.UtcNow < deadline, "no reset mail reached " + outbox);
            await Task.Delay(20);
        }
    }

    /// <summary>The mails in the outbox now.</summary>
    public static HashSet<string> Mails(string outbox) => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.txt").ToHashSet() : [];
}

