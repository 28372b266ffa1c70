/*
 * Drives the account actions of a running server over HTTP: registration, sign-in, profile update,
 * password change, lost password and the limits on failed sign-ins. The tests share one server and
 * its database through ServerFixture, so they register fresh accounts with random names instead of
 * relying on an empty store. The usual path is RegisterAsync, then LoginAsync, whose record holds
 * user_id and, in the field user_password, a session token that later calls send back as token. An
 * answer's error field is "0" for success and "1" for refusal, and msg holds a message key that
 * says why. The limit per address gets a server of its own, because it would otherwise lock out
 * the other tests.
 */
using System.Text.Json;

namespace Companion.Server.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Eleven letters and digits, such as u1a2b3c4d5e, which pass the name check and are random
    /// enough not to collide in the shared database.
    /// </summary>
    private static string NewName() => "u" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Fifteen characters, long enough for the length check; being random, it can be searched for
    /// in bodies and log lines without chance matches.
    /// </summary>
    private static string NewPassword() => "Pw-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Registers a fresh account and asserts success, so a later failure cannot come from the
    /// set-up. Tests rely on the defaults: sex is "1" and the address is the user name at
    /// example.com.
    /// </summary>
    private async Task<(string User, string Password)> RegisterAsync(string? name = null, string? email = null)
    {
        var user = NewName();
        var pass = NewPassword();
        var r = await server.PostJsonAsync("register", "en", ("user_name", user), ("password", pass), ("name", name ?? "Test " + user), ("email", email ?? user + "@example.com"), ("sex", "1"));
        Assert.Equal("0", r.Str("error"));
        return (user, pass);
    }

    /// <summary>
    /// Returns the answer unchecked, because several callers expect a refusal.
    /// </summary>
    private async Task<JsonElement> LoginAsync(string user, string pass) =>
        await server.PostJsonAsync("login", "en", ("login_username", user), ("login_password", pass));

    /// <summary>
    /// Reads one profile field out of list_info, an array of entries keyed by id_name. First throws
    /// when the entry is missing, so an absent field fails the test instead of passing as empty
    /// text.
    /// </summary>
    private static string Val(JsonElement record, string id) =>
        record.GetProperty("list_info").EnumerateArray().First(f => f.Str("id_name") == id).Str("val");

    [Fact]
    public async Task The_registration_form_describes_its_fields()
    {
        var form = await server.PostJsonAsync("show_register", "en");
        var fields = form.GetProperty("list_info").EnumerateArray().ToList();
        Assert.Contains(fields, f => f.Str("id_name") == "user_name");
        Assert.Contains(fields, f => f.Str("id_name") == "password" && f.Str("type_update") == "3");
        Assert.Contains(fields, f => f.Str("id_name") == "email" && f.Str("type_update") == "5");
        // Single also fails when the form lists the field twice.
        var sex = fields.Single(f => f.Str("id_name") == "sex");
        Assert.Equal(2, sex.GetProperty("val_update").GetArrayLength());
        // The English labels keep Female at index 1, the same number RegisterAsync sends as sex.
        Assert.Equal("Female", sex.GetProperty("val_update_en")[1].GetString());
        foreach (var f in fields) JsonCheck.AllStrings(f, "id_name", "title", "title_en", "val");
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other field valid, so the message key shows which
    /// check refused it: three bad names with a ten-character password, then a good name with a
    /// five-character one.
    /// </summary>
    [Theory]
    [InlineData("ab", "longenough", "register_user_name_invalid")]
    [InlineData("has space", "longenough", "register_user_name_invalid")]
    [InlineData("x'; DROP TABLE users;--", "longenough", "register_user_name_invalid")]
    [InlineData("okname", "short", "register_password_short")]
    public async Task Registration_checks_its_fields(string user, string pass, string msg)
    {
        var r = await server.PostJsonAsync("register", "en", ("user_name", user), ("password", pass), ("name", "N"), ("email", ""), ("sex", "0"));
        Assert.Equal("1", r.Str("error"));
        Assert.Equal(msg, r.Str("msg"));
        // Tests pin the key in msg; the English text just has to be there, so its wording can
        // change freely.
        Assert.NotEmpty(r.Str("msg_en"));
    }

    [Fact]
    public async Task A_taken_user_name_and_a_bad_email_are_refused()
    {
        var (user, _) = await RegisterAsync();
        // The same name in capitals counts as taken, so names that differ just in case cannot
        // belong to two accounts.
        var again = await server.PostJsonAsync("register", "en", ("user_name", user.ToUpperInvariant()), ("password", NewPassword()), ("sex", "0"));
        Assert.Equal("register_user_exists", again.Str("msg"));
        // The name is new and the password long enough, which leaves the address as the reason for
        // the refusal.
        var email = await server.PostJsonAsync("register", "en", ("user_name", NewName()), ("password", NewPassword()), ("email", "not-an-email"), ("sex", "0"));
        Assert.Equal("field_email_invalid", email.Str("msg"));
    }

    [Fact]
    public async Task Sign_in_answers_the_login_record_with_a_token_and_never_the_password()
    {
        var (user, pass) = await RegisterAsync("Nam");
        // Fetches the raw body instead of parsed JSON, so the password would be found in whichever
        // field it turned up.
        var (status, body) = await server.PostAsync("login", "en", ("login_username", user), ("login_password", pass));
        Assert.Equal(200, status);
        Assert.DoesNotContain(pass, body);
        var rec = JsonDocument.Parse(body).RootElement;
        Assert.Equal("0", rec.Str("error"));
        JsonCheck.AllStrings(rec, "user_id", "user_password", "user_lang", "avatar", "msg", "msg_en");
        // Despite its name, user_password carries the session token: at least 32 characters, and
        // different from the password that was sent.
        Assert.True(rec.Str("user_password").Length >= 32);
        Assert.NotEqual(pass, rec.Str("user_password"));
        Assert.Equal("Nam", Val(rec, "name"));
        Assert.Equal("1", Val(rec, "sex"));
        Assert.Equal(user + "@example.com", Val(rec, "email"));

        // Signing in again issues a different token, so callers must not expect a fixed one per
        // account.
        var second = await LoginAsync(user, pass);
        Assert.NotEqual(rec.Str("user_password"), second.Str("user_password"));
    }

    [Theory]
    [InlineData("wrong password")]
    [InlineData("")]
    public async Task A_wrong_password_is_refused(string pass)
    {
        var (user, _) = await RegisterAsync();
        var r = await LoginAsync(user, pass);
        Assert.Equal("1", r.Str("error"));
        // A refusal must not carry a token along with the error.
        Assert.False(r.Has("user_password"));
    }

    /// <summary>
    /// The first row puts SQL quoting into both fields; the others try the name lan.anh, which must
    /// be refused with a blank password as well as with a made-up one.
    /// </summary>
    [Theory]
    [InlineData("x' OR '1'='1", "x' OR '1'='1")]
    [InlineData("lan.anh", "")]
    [InlineData("lan.anh", "anything")]
    public async Task Injected_names_and_seeded_contacts_cannot_sign_in(string user, string pass)
    {
        var r = await LoginAsync(user, pass);
        Assert.Equal("1", r.Str("error"));
    }

    [Fact]
    public async Task Another_users_record_shows_public_fields_only()
    {
        // The distinctive address makes the search of the raw body below meaningful.
        var (user, pass) = await RegisterAsync("Private Person", "secret.address@example.com");
        var own = await LoginAsync(user, pass);
        // No token is sent, so this is the record as a caller who is not signed in receives it.
        var (_, body) = await server.PostAsync("get_user_by_id", "en", ("user_id", own.Str("user_id")), ("user_lang", "en"));
        Assert.DoesNotContain("secret.address@example.com", body);
        Assert.DoesNotContain(pass, body);
        var other = JsonDocument.Parse(body).RootElement;
        Assert.False(other.Has("user_password"));
        Assert.Equal("Private Person", Val(other, "name"));
        Assert.DoesNotContain(other.GetProperty("list_info").EnumerateArray(), f => f.Str("id_name") is "email" or "phone" or "address");

        var missing = await server.PostJsonAsync("get_user_by_id", "en", ("user_id", "999999"), ("user_lang", "en"));
        Assert.Equal("1", missing.Str("error"));
        // The id must be refused as a whole: reading just its leading 1 would answer with some
        // other user's record.
        var bad = await server.PostJsonAsync("get_user_by_id", "en", ("user_id", "1 OR 1=1"), ("user_lang", "en"));
        Assert.Equal("1", bad.Str("error"));
    }

    [Fact]
    public async Task Updates_need_the_token_of_the_same_account()
    {
        var (a, pa) = await RegisterAsync("Alice");
        var (b, pb) = await RegisterAsync("Bob");
        var ra = await LoginAsync(a, pa);
        var rb = await LoginAsync(b, pb);

        // Three attempts to rename Alice come before the valid update: no token, Bob's token and
        // an invented one. The order matters, because the sign-in that follows must still find the
        // name Alice.
        var noToken = await server.PostJsonAsync("update_account", "en", ("user_id", ra.Str("user_id")), ("user_lang", "en"), ("name", "Hacked"));
        Assert.Equal("acc_token_invalid", noToken.Str("msg"));
        // Bob's token is valid, but for another user_id, which shows that a token is bound to its
        // own account.
        var othersToken = await server.PostJsonAsync("update_account", "en", ("user_id", ra.Str("user_id")), ("user_lang", "en"), ("token", rb.Str("user_password")), ("name", "Hacked"));
        Assert.Equal("1", othersToken.Str("error"));
        var madeUp = await server.PostJsonAsync("update_account", "en", ("user_id", ra.Str("user_id")), ("user_lang", "en"), ("token", "not-a-token"), ("name", "Hacked"));
        Assert.Equal("1", madeUp.Str("error"));
        Assert.Equal("Alice", Val(await LoginAsync(a, pa), "name"));

        // The accepted update also checks that Vietnamese letters and markup come back exactly as
        // sent, with nothing stripped or escaped in the JSON value.
        var ok = await server.PostJsonAsync("update_account", "vi", ("user_id", ra.Str("user_id")), ("user_lang", "vi"), ("token", ra.Str("user_password")),
            ("name", "Alice Nguyễn"), ("sex", "1"), ("email", "alice@example.com"), ("phone", "0901 000 000"), ("address", "Huế"), ("about", "<i>hi</i>"));
        Assert.Equal("0", ok.Str("error"));
        Assert.Equal("Alice Nguyễn", Val(ok, "name"));
        Assert.Equal("<i>hi</i>", Val(ok, "about"));
        Assert.Equal("vi", ok.Str("user_lang"));
        // A profile update keeps the token, so the client stays signed in, unlike after a password
        // change.
        Assert.Equal(ra.Str("user_password"), ok.Str("user_password"));
        Assert.Equal("Bob", Val(await LoginAsync(b, pb), "name"));
    }

    [Fact]
    public async Task An_avatar_upload_must_be_a_real_picture_under_the_size_limit()
    {
        var (a, pa) = await RegisterAsync();
        var rec = await LoginAsync(a, pa);
        (string, string)[] fields = [("user_id", rec.Str("user_id")), ("user_lang", "en"), ("token", rec.Str("user_password"))];

        var png = Pictures.Png(64, 48);
        var (status, body) = await server.PostMultipartAsync("update_account", "en", fields, ("avatar", png, "image/png"));
        Assert.Equal(200, status);
        var ok = JsonDocument.Parse(body).RootElement;
        Assert.Equal("0", ok.Str("error"));
        // The avatar field holds an address that can be fetched; decoding what it serves proves a
        // readable picture of the same size was stored.
        var bytes = await server.Http.GetByteArrayAsync(ok.Str("avatar"));
        Assert.Equal((64, 48), Pictures.Size(bytes));

        var (_, jb) = await server.PostMultipartAsync("update_account", "en", fields, ("avatar", Pictures.Jpg(40, 30), "image/jpeg"));
        var jpegRec = JsonDocument.Parse(jb).RootElement;
        Assert.Equal("0", jpegRec.Str("error"));
        Assert.Equal((40, 30), Pictures.Size(await server.Http.GetByteArrayAsync(jpegRec.Str("avatar"))));
        // Uploads the PNG once more because the JPEG has replaced it; ok must describe the last
        // accepted avatar for the comparison at the end.
        ok = JsonDocument.Parse((await server.PostMultipartAsync("update_account", "en", fields, ("avatar", png, "image/png"))).Body).RootElement;

        // The declared type says PNG but the bytes hold no picture, so the refusal has to come
        // from the content.
        var fake = "\x89PNG not really"u8.ToArray();
        var (_, b1) = await server.PostMultipartAsync("update_account", "en", fields, ("avatar", fake, "image/png"));
        Assert.Equal("acc_avatar_invalid", JsonDocument.Parse(b1).RootElement.Str("msg"));
        // A JPEG whose first header segment claims more bytes than were sent once hung the decoder.
        var cutJpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, (byte)'g', (byte)'a', (byte)'r', (byte)'b', (byte)'a', (byte)'g', (byte)'e' };
        // After the marker FF E0 come two length bytes, here 'g' and 'a': 0x6761, or 26465 bytes,
        // while just 7 bytes follow the marker. The decoder must give up at the end of the data.
        var (_, bj) = await server.PostMultipartAsync("update_account", "en", fields, ("avatar", cutJpeg, "image/jpeg"));
        Assert.Equal("acc_avatar_invalid", JsonDocument.Parse(bj).RootElement.Str("msg"));
        // Two megabytes that begin with the same PNG that was accepted above, padded with zeros,
        // so what differs from the good upload is the length.
        var huge = new byte[2 * 1024 * 1024];
        png.CopyTo(huge, 0);
        var (_, b2) = await server.PostMultipartAsync("update_account", "en", fields, ("avatar", huge, "image/png"));
        Assert.Equal("acc_avatar_invalid", JsonDocument.Parse(b2).RootElement.Str("msg"));

        // The earlier avatar stays.
        var again = await LoginAsync(a, pa);
        // A fresh sign-in reads the stored record, so this shows that the three refused uploads
        // changed nothing.
        Assert.Equal(ok.Str("avatar"), again.Str("avatar"));
    }

    [Fact]
    public async Task Changing_the_password_checks_both_passwords_and_ends_every_session()
    {
        var (a, pa) = await RegisterAsync();
        var rec = await LoginAsync(a, pa);
        var id = rec.Str("user_id");
        var token = rec.Str("user_password");
        var newPass = NewPassword();

        // Each refused attempt has one thing wrong: the current password, the repeated new one,
        // then the token. They must leave the password alone, since the valid change further down
        // still sends pa as the current one.
        var wrong = await server.PostJsonAsync("change_password", "en", ("user_id", id), ("user_lang", "en"), ("token", token), ("password", "wrong"), ("password_new", newPass), ("password_re_new", newPass));
        Assert.Equal("acc_change_pass_wrong", wrong.Str("msg"));
        var mismatch = await server.PostJsonAsync("change_password", "en", ("user_id", id), ("user_lang", "en"), ("token", token), ("password", pa), ("password_new", newPass), ("password_re_new", newPass + "x"));
        Assert.Equal("acc_change_pass_mismatch", mismatch.Str("msg"));
        var (b, pb) = await RegisterAsync();
        var rb = await LoginAsync(b, pb);
        // The token belongs to the second account, and even the right current password for the
        // first does not make up for that.
        var others = await server.PostJsonAsync("change_password", "en", ("user_id", id), ("user_lang", "en"), ("token", rb.Str("user_password")), ("password", pa), ("password_new", newPass), ("password_re_new", newPass));
        Assert.Equal("acc_token_invalid", others.Str("msg"));

        var ok = await server.PostJsonAsync("change_password", "en", ("user_id", id), ("user_lang", "en"), ("token", token), ("password", pa), ("password_new", newPass), ("password_re_new", newPass));
        Assert.Equal("0", ok.Str("error"));
        Assert.Equal("1", (await LoginAsync(a, pa)).Str("error"));
        Assert.Equal("0", (await LoginAsync(a, newPass)).Str("error"));
        // The token was issued before the change and worked until then; its refusal shows that
        // changing the password ends open sessions.
        var stale = await server.PostJsonAsync("update_account", "en", ("user_id", id), ("user_lang", "en"), ("token", token), ("name", "Late"));
        Assert.Equal("acc_token_invalid", stale.Str("msg"));
    }

    [Fact]
    public async Task A_lost_password_is_never_revealed_and_the_answer_does_not_tell_who_exists()
    {
        var (a, pa) = await RegisterAsync();
        // The two raw bodies are compared whole, since any difference between them would tell a
        // caller whether the account exists.
        var (_, existing) = await server.PostAsync("get_password", "en", ("inp_info", a));
        var (_, unknown) = await server.PostAsync("get_password", "en", ("inp_info", "nobody-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(existing, unknown);
        Assert.DoesNotContain(pa, existing);
        var r = JsonDocument.Parse(existing).RootElement;
        Assert.Equal("0", r.Str("error"));
        Assert.Equal("", r.Str("password"));
        // Two spaces count as no input, which may be refused openly because it says nothing about
        // any account.
        var empty = await server.PostJsonAsync("get_password", "en", ("inp_info", "  "));
        Assert.Equal("1", empty.Str("error"));
        // Asking for a reset does not alter the password: the old one still signs in.
        Assert.Equal("0", (await LoginAsync(a, pa)).Str("error"));
    }

    [Fact]
    public async Task A_reset_link_from_the_outbox_sets_a_new_password_once()
    {
        var (a, pa) = await RegisterAsync(email: "reset-" + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        var outbox = Path.Combine(server.DataDir, "outbox");
        // Notes the mails that other tests may have left in the shared outbox, so that the wait
        // below can pick out the new one.
        var before = Poster.Mails(outbox);
        await server.PostAsync("get_password", "en", ("inp_info", a));
        var link = await Poster.NextResetLinkAsync(outbox, before);
        Assert.StartsWith(server.Server.BaseUrl, link);
        // Takes what follows the first equals sign: a link ending in ?token=abc gives abc.
        var token = link[(link.IndexOf('=') + 1)..];
        // Anyone holding this token can set the password, so it must not appear in a log line.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(token, StringComparison.Ordinal));

        // Opening the link shows the form without using the token up; the reset further down still
        // succeeds with it.
        Assert.Contains("<form", await server.Http.GetStringAsync(link));
        var newPass = NewPassword();
        async Task<HttpResponseMessage> Reset(string t, string p1, string p2) =>
            await server.Http.PostAsync(server.Server.BaseUrl + "/reset_password", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = t,
                ["password"] = p1,
                ["password_again"] = p2,
            }));
        // The two failing posts come before the good one on purpose: a mistyped repeat must not
        // spend the token, or the user would need another mail.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Reset(token, newPass, newPass + "x")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Reset("made-up", newPass, newPass)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Reset(token, newPass, newPass)).StatusCode);
        Assert.Equal("1", (await LoginAsync(a, pa)).Str("error"));
        Assert.Equal("0", (await LoginAsync(a, newPass)).Str("error"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Reset(token, NewPassword(), "x")).StatusCode);
        var again = NewPassword();
        // The repeated password matches this time, which leaves the spent token as the reason for
        // the refusal.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Reset(token, again, again)).StatusCode);
    }

    [Fact]
    public async Task Repeated_failures_make_that_address_wait_before_trying_that_name_again()
    {
        var (a, pa) = await RegisterAsync();
        for (var i = 0; i < 3; i++) Assert.Equal("login_fail", (await LoginAsync(a, "bad" + i)).Str("msg"));
        // The right password is refused too after three failures; if it were let through, the lock
        // would not slow down guessing.
        var locked = await LoginAsync(a, pa);
        Assert.Equal("login_too_many", locked.Str("msg"));
        Assert.False(locked.Has("user_password"));
        // Another user name is not locked by them.
        var (b, pb) = await RegisterAsync();
        Assert.Equal("0", (await LoginAsync(b, pb)).Str("error"));
    }

    [Fact]
    public async Task Attempts_from_one_address_are_limited()
    {
        // The count is kept per address and the tests come from the same machine, so a limit of 4
        // on the shared server would make unrelated tests fail.
        await using var limited = await TestServers.StartAsync(Path.Combine(server.DataDir, "limited"), o => o.LoginAttemptsPerAddress = 4);
        using var http = new HttpClient();
        // Builds the form by hand from the fixture's common fields, because it has to go to this
        // server's address and not to the shared one.
        async Task<string> Login(string u, string p)
        {
            var form = ServerFixture.Envelope("login", "en").Concat([(Key: "login_username", Value: u), (Key: "login_password", Value: p)])
                .Select(f => new KeyValuePair<string, string>(f.Key, f.Value));
            using var resp = await http.PostAsync(limited.ActionUrl, new FormUrlEncodedContent(form));
            return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Str("msg");
        }
        // A different name each time keeps the lock per name out of play. Four failures use up the
        // limit, and the fifth attempt is refused although its name was not tried before.
        for (var i = 0; i < 4; i++) Assert.Equal("login_fail", await Login("someone" + i, "x" + i));
        Assert.Equal("login_too_many", await Login("someone-else", "y"));
    }

    [Fact]
    public async Task No_password_or_token_ever_reaches_a_log_line()
    {
        var (a, pa) = await RegisterAsync();
        var rec = await LoginAsync(a, pa);
        var token = rec.Str("user_password");
        var newPass = NewPassword();
        // The wrong password contains the real one, so logging a failed attempt would also be
        // caught by the search for pa.
        await LoginAsync(a, "wrong-" + pa);
        await server.PostAsync("change_password", "en", ("user_id", rec.Str("user_id")), ("user_lang", "en"), ("token", token), ("password", pa), ("password_new", newPass), ("password_re_new", newPass));
        await server.PostAsync("get_password", "en", ("inp_info", a));
        await LoginAsync(a, newPass);
        var lines = server.Logs.Lines.ToArray();
        Assert.NotEmpty(lines);
        // Proves that the log is really being captured; with an empty list the searches for
        // secrets below would pass without checking anything.
        Assert.Contains(lines, l => l.Contains("signed in", StringComparison.Ordinal));
        foreach (var secret in new[] { pa, newPass, token })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
