using System.Net;
using Companion.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Companion.Server.Tests;

/// <summary>The server's host: its settings checked at start, and the two extensions that make it.</summary>
public sealed class HostTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => LocalServices.DeleteFolder(dir);

    public static TheoryData<string, string> BadSettings => new()
    {
        { "Database=mysql", "Companion:Database \"mysql\"" },
        { "Database=postgres", "Companion:ConnectionString is empty" },
        { "PublicBaseUrl=ftp://example.org", "Companion:PublicBaseUrl \"ftp://example.org\"" },
        { "KnownProxies=10.0.0.300", "Companion:KnownProxies:0 \"10.0.0.300\"" },
        { "KnownNetworks=10.0.0.0/99", "Companion:KnownNetworks:0 \"10.0.0.0/99\"" },
        { "ActionPath=app.php", "Companion:ActionPath \"app.php\"" },
        { "LogFormat=xml", "Companion:LogFormat \"xml\"" },
        { "SessionDays=0", "Companion:SessionDays is 0" },
        { "AvatarDecodeParallelism=-1", "Companion:AvatarDecodeParallelism is -1" },
        { "Smtp=mail.example.org:70000", "Companion:Smtp:Port 70000" },
        { "Smtp=mail.example.org:587:", "Companion:Smtp:From \"\" is not a mail address" },
    };

    private static void Apply(ServerOptions o, string setting)
    {
        var (key, value) = (setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]);
        switch (key)
        {
            case "Database": o.Database = value; break;
            case "PublicBaseUrl": o.PublicBaseUrl = value; break;
            case "KnownProxies": o.KnownProxies = [value]; break;
            case "KnownNetworks": o.KnownNetworks = [value]; break;
            case "ActionPath": o.ActionPath = value; break;
            case "LogFormat": o.LogFormat = value; break;
            case "SessionDays": o.SessionDays = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case "AvatarDecodeParallelism": o.AvatarDecodeParallelism = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case "Smtp":
                var parts = value.Split(':');
                o.Smtp.Host = parts[0];
                o.Smtp.Port = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                o.Smtp.From = parts.Length > 2 ? parts[2] : "Companion <no-reply@example.org>";
                break;
            default: throw new ArgumentException(key);
        }
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_wrong_setting_stops_the_start_naming_it(string setting, string named)
    {
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => EmbeddedServer.StartAsync(dir, o => Apply(o, setting)));
        Assert.Contains(named, e.Message);
        // Nothing was made of the wrong settings: no database was opened.
        Assert.False(File.Exists(Path.Combine(dir, "companion.db")));
    }

    [Fact]
    public async Task Every_wrong_setting_is_named_at_once()
    {
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => EmbeddedServer.StartAsync(dir, o =>
        {
            o.Database = "mysql";
            o.SessionDays = 0;
            o.KnownProxies = ["proxy.example.org"];
        }));
        Assert.Equal(3, e.Failures.Count());
        Assert.Contains(e.Failures, f => f.StartsWith("Companion:Database", StringComparison.Ordinal));
        Assert.Contains(e.Failures, f => f.StartsWith("Companion:SessionDays", StringComparison.Ordinal));
        Assert.Contains(e.Failures, f => f.StartsWith("Companion:KnownProxies:0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Inside_the_app_a_wrong_model_setting_turns_the_model_off_and_the_server_starts()
    {
        var logs = new LogCapture();
        var changes = 0;
        await using var server = await EmbeddedServer.StartAsync(dir, o =>
        {
            changes++;
            o.Brain.Endpoint = "http://127.0.0.1:9/v1";
        }, logging: b => b.AddProvider(logs));
        // The embedder's changes are made once (a test's change makes a database of its own, for one).
        Assert.Equal(1, changes);
        Assert.False(server.Options.Brain.Enabled);
        Assert.Contains(logs.Lines, l => l.Contains("Language model off: Companion:Brain:Endpoint is set but Companion:Brain:Model is empty.", StringComparison.Ordinal));
        using var http = new HttpClient();
        var status = await http.PostAsync(server.ActionUrl, new FormUrlEncodedContent(new Dictionary<string, string> { ["function"] = "brain_status", ["lang"] = "en" }));
        Assert.Equal("{\"brain\":\"off\"}", await status.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_two_extensions_make_a_whole_server_on_a_host_of_ones_own()
    {
        var builder = WebApplication.CreateBuilder();
        builder.AddCompanionServer(o =>
        {
            o.DataDir = dir;
            TestServers.UseTestDatabase(o);
        });
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.MapCompanion();
        await app.StartAsync();
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient();
        var reply = await http.PostAsync(baseUrl + "/app.php", new FormUrlEncodedContent(ServerFixture.Envelope("chat", "en")
            .Concat([("text", "hello"), ("pater", "")]).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var chat = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.NotEmpty(chat.Str("chat"));
        Assert.StartsWith(baseUrl.TrimEnd('/') + "/app_tavisa_add.php", chat.Str("url_edit"));
        Assert.Contains("\"status\":\"ready\"", await http.GetStringAsync(baseUrl + "/health"));
        await app.StopAsync();
    }

#if !POSTGRES
    [Fact]
    public async Task Health_answers_its_json_and_a_broken_database_with_503()
    {
        await using var server = await EmbeddedServer.StartAsync(dir);
        using var http = new HttpClient();
        using (var ready = await http.GetAsync(server.BaseUrl + "/health"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("application/json; charset=utf-8", ready.Content.Headers.ContentType!.ToString());
            Assert.Equal($"{{\"status\":\"ready\",\"database\":\"ok\",\"engine\":\"sqlite\",\"schema\":{Storage.Migrations.All[^1].Version}}}",
                await ready.Content.ReadAsStringAsync());
        }

        // The file turns to garbage under the running server (a disk fault, another program).
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = Path.Combine(dir, "companion.db");
        var junk = new byte[8192];
        new Random(37).NextBytes(junk);
        File.WriteAllBytes(db, junk);
        File.Delete(db + "-wal");
        File.Delete(db + "-shm");

        using (var broken = await http.GetAsync(server.BaseUrl + "/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
            Assert.Equal("{\"status\":\"unavailable\",\"database\":\"unreachable\",\"engine\":\"sqlite\"}", await broken.Content.ReadAsStringAsync());
        }
        Assert.Equal("ok", await http.GetStringAsync(server.BaseUrl + "/health/live"));
    }
#endif
}
