/*
 * Sends hostile or missing values to the server's functions and checks that it still answers with
 * status 200, a body that is empty or valid JSON, and no error in its log. Cases pairs each name
 * in Functions with each bad value, and the test puts that value into all of Fields at once.
 * FunctionNames feeds the second test, which sends the function name alone.
 */
using System.Text.Json;

namespace Companion.Server.Tests;

public sealed class BadInputTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A function added to this list is covered by both tests, since Cases and FunctionNames are
    /// built from it.
    /// </summary>
    private static readonly string[] Functions =
    [
        "list_app_zorvik", "list_country", "download_lang", "dowwnload_lang_by_key", "login", "get_user_by_id", "get_password",
        "show_register", "register", "update_account", "change_password", "chat", "hello", "hit", "get_ask", "get_chat_by_id",
        "show_chat", "get_tip", "send_report", "get_command_offline", "add_command", "get_costumes", "get_head", "get_new_song",
        "get_list_music", "get_info_music_by_type", "list_radio", "list_music_game", "list_background",
    ];

    /// <summary>
    /// One request carries the union of these fields, so a function meets the bad value in
    /// whichever of them it reads.
    /// </summary>
    private static readonly string[] Fields =
    [
        "text", "pater", "pater_type", "hours", "id", "key", "login_username", "login_password", "user_id", "user_lang", "token",
        "inp_info", "user_name", "password", "password_new", "password_re_new", "name", "email", "sex", "phone", "address", "about",
        "id_chat", "type_chat", "sel_report", "type_report", "value_report", "question", "answer", "link", "type", "name_song",
        "info_type", "info_val",
    ];

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        // In order: empty, 70,000 characters, negative, a number too big for 64 bits, an SQL
        // fragment, control characters with a surrogate pair, unclosed JSON and a climbing path.
        // With 29 functions this makes 232 cases.
        string[] values = ["", new string('x', 70_000), "-1", "99999999999999999999", "'; DROP TABLE users;--", "\u0000\u001f\ud83d\ude00", "{\"a\":[", "../../../etc/passwd"];
        foreach (var f in Functions)
            for (var i = 0; i < values.Length; i++) d.Add(f, values[i]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_values_never_cause_a_failure(string function, string value)
    {
        var fields = Fields.Select(f => (f, value)).ToArray();
        var (status, body) = await server.PostAsync(function, "en", fields);
        Assert.Equal(200, status);
        Assert.DoesNotContain("Exception", body);
        // Parse throws on malformed JSON and so fails the test; an empty body is an accepted
        // answer and is skipped.
        if (body.Length > 0) JsonDocument.Parse(body).Dispose();
        // The log belongs to the fixture the class shares, so an error line left by an earlier
        // case fails later ones too. Look at the first failure.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(FunctionNames))]
    public async Task Missing_fields_never_cause_a_failure(string function)
    {
        // The request is built by hand so that nothing but the function name is sent, not even a
        // language.
        using var content = new FormUrlEncodedContent([new("function", function)]);
        using var resp = await server.Http.PostAsync(server.Server.ActionUrl, content);
        Assert.Equal(200, (int)resp.StatusCode);
        var body = await resp.Content.ReadAsStringAsync();
        if (body.Length > 0) JsonDocument.Parse(body).Dispose();
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public static TheoryData<string> FunctionNames() => new(Functions);
}
