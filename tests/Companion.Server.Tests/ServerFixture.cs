/*
 * Runs one embedded server for a test class, posts forms to its action URL and captures what it
 * logs. InitializeAsync has to finish before Server or a post method is used; it prepares the
 * content folder, sets limits fit for tests and then lets a derived fixture change the options.
 * The post methods put the envelope fields before the caller's own, and PostJsonAsync builds on
 * PostAsync and asserts a usable answer. LogCapture gathers the lines of all its loggers in one
 * queue, and JsonCheck holds the assertions that tests apply to parsed replies.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Companion.Server;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Tests;

/// <summary>One real server on loopback for a test class, with every log line it writes captured.</summary>
public class ServerFixture : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "companion-server-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has run.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    public LogCapture Logs { get; } = new();

    /// <summary>The content folder the server reads; empty means the committed one next to the program.</summary>
    protected virtual string PrepareContent() => "";

    /// <summary>Further changes to the options, for fixtures that need a setting of their own.</summary>
    protected virtual void Configure(ServerOptions options)
    {
    }

    public virtual async Task InitializeAsync()
    {
        // Called before the server starts, so a derived fixture can write its content files first.
        var contentDir = PrepareContent();
        Server = await TestServers.StartAsync(DataDir, o =>
        {
            if (contentDir.Length > 0) o.ContentDir = contentDir;
            // Three failures are quick to reach, and 600 seconds will not run out during a test.
            // The high address limit keeps tests that share one address from using up each other's
            // attempts.
            o.LoginFailuresPerUser = 3;
            o.LoginDelaySeconds = 600;
            o.LoginAttemptsPerAddress = 1000;
            // Every test of a class asks from 127.0.0.1; ResetTests keeps the default limits.
            o.ResetsPerAddress = 1000;
            // Comes last, so a derived fixture can override any value set above.
            Configure(o);
        }, logging: b =>
        {
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddFilter("Companion", LogLevel.Trace);
            b.AddProvider(Logs);
        });
    }

    public virtual async Task DisposeAsync()
    {
        // The server goes first, so that it no longer holds files in the folder. A folder that
        // still cannot be deleted with an IOException is left behind without failing the tests.
        await Server.DisposeAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Posts a function with the app's twelve envelope fields first, then <paramref name="fields"/>.</summary>
    public async Task<(int Status, string Body)> PostAsync(string function, string lang = "en", params (string Key, string Value)[] fields)
    {
        // Kept as a list of pairs, not a dictionary, so order is preserved and a field that
        // repeats an envelope key is sent twice.
        var all = Envelope(function, lang).Concat(fields).ToList();
        using var content = new FormUrlEncodedContent(all.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var resp = await Http.PostAsync(Server.ActionUrl, content);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> PostMultipartAsync(string function, string lang, (string Key, string Value)[] fields, (string Name, byte[] Bytes, string Type)? file = null)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (k, v) in Envelope(function, lang).Concat(fields)) content.Add(new StringContent(v), k);
        if (file is { } f)
        {
            var part = new ByteArrayContent(f.Bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue(f.Type);
            // The file name is made from the field name and type: a field "avatar" of type
            // image/png is sent as "avatar.png", and any other type gets ".bin".
            content.Add(part, f.Name, f.Name + (f.Type == "image/png" ? ".png" : ".bin"));
        }
        using var resp = await Http.PostAsync(Server.ActionUrl, content);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For functions that must answer JSON: a status other than 200 or an empty body fails here.
    /// Clone frees the returned element from its document's lifetime.
    /// </summary>
    public async Task<JsonElement> PostJsonAsync(string function, string lang = "en", params (string Key, string Value)[] fields)
    {
        var (status, body) = await PostAsync(function, lang, fields);
        Assert.Equal(200, status);
        Assert.False(string.IsNullOrEmpty(body), $"{function} answered an empty body");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    // The framework's own requests carry only its six fields; the companion app's add six more.
    private static readonly HashSet<string> FrameworkFunctions =
    [
        "list_app_zorvik", "list_country", "download_lang", "dowwnload_lang_by_key", "login", "get_user_by_id", "get_password",
        "show_register", "register", "update_account", "change_password", "list_radio", "list_music_game",
    ];

    /// <summary>
    /// The name decides the size: "login" is listed and gets six fields, "chat" is not and gets
    /// twelve.
    /// </summary>
    public static IEnumerable<(string Key, string Value)> Envelope(string function, string lang) =>
        FrameworkFunctions.Contains(function) ? FullEnvelope(function, lang).Take(6) : FullEnvelope(function, lang);

    /// <summary>
    /// Order matters: the short envelope is the first six entries, up to "os", so a field inserted
    /// among them would push another out.
    /// </summary>
    private static IEnumerable<(string Key, string Value)> FullEnvelope(string function, string lang) =>
    [
        ("function", function), ("lang", lang), ("lang_name", lang == "vi" ? "Tiếng Việt" : "English"),
        ("lang_sys", "English"), ("id_device", "test-device"), ("os", "window"),
        ("sex", "0"), ("limit_chat", "3"), ("limit_day", "Monday"), ("limit_date", "12/21/2026 12:00:00 AM"),
        ("limit_month", "12"), ("character_sex", "1"),
    ];
}

/// <summary>Keeps every formatted log line, with its exception text.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Capture(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Capture(LogCapture owner, string category) : ILogger
    {
        /// <summary>
        /// Scopes are not captured, so text that is only in a scope does not appear in Lines.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Adds the named values beside the formatted message. Logging "User {Id}" with 7
            // yields "Id=7" and the template itself, so tests can search the values too.
            var structured = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(";", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{structured}] {exception}");
        }
    }
}

/// <summary>Reading replies: every value the app reads as text must be a JSON string.</summary>
public static class JsonCheck
{
    /// <summary>
    /// Fails with separate messages for a missing key and for a wrong kind: the number 5 and JSON
    /// null fail, while "5" and an empty string pass.
    /// </summary>
    public static string Str(this JsonElement o, string key)
    {
        Assert.True(o.TryGetProperty(key, out var v), $"missing \"{key}\" in {o}");
        Assert.True(v.ValueKind == JsonValueKind.String, $"\"{key}\" is {v.ValueKind}, not a string, in {o}");
        return v.GetString()!;
    }

    /// <summary>
    /// True for a key whose value is JSON null as well, since only presence is tested.
    /// </summary>
    public static bool Has(this JsonElement o, string key) => o.TryGetProperty(key, out _);

    /// <summary>A song record as the music player reads it.</summary>
    public static void IsSong(JsonElement s, string baseUrl)
    {
        JsonCheck.AllStrings(s, "id", "chat", "url_edit", "mp3", "avatar", "artist", "album", "genre", "year", "link_ytb", "link_store", "lyrics");
        // The added slash ends the host and port, so a base ending in port 500 does not match an
        // address on port 5001.
        Assert.StartsWith(baseUrl + "/", s.Str("mp3"));
        Assert.StartsWith(baseUrl + "/", s.Str("avatar"));
        Assert.NotEmpty(s.Str("lyrics"));
    }


    public static void AllStrings(JsonElement o, params string[] keys)
    {
        // The value is dropped; Str is called for its assertions.
        foreach (var k in keys) o.Str(k);
    }
}
