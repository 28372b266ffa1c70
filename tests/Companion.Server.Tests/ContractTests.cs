using System.Text;

namespace Companion.Server.Tests;

public sealed class ContractTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_embedded_server_listens_on_loopback_with_a_port_of_its_own()
    {
        var uri = new Uri(server.Server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal("ok", await server.Http.GetStringAsync(server.Server.BaseUrl + "/health/live"));
    }

    [Fact]
    public async Task Health_says_ready_with_the_database_and_its_schema_version()
    {
        using var resp = await server.Http.GetAsync(server.Server.BaseUrl + "/health");
        Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        var health = System.Text.Json.JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("ready", health.GetProperty("status").GetString());
        Assert.Equal("ok", health.GetProperty("database").GetString());
        Assert.Equal(TestServers.OnPostgres ? "postgres" : "sqlite", health.GetProperty("engine").GetString());
        Assert.Equal(Companion.Server.Storage.Migrations.All[^1].Version, health.GetProperty("schema").GetInt64());
    }

    [Fact]
    public async Task A_stopped_server_no_longer_answers_and_a_second_one_gets_another_port()
    {
        var dir = Path.Combine(server.DataDir, "second");
        var second = await TestServers.StartAsync(dir);
        Assert.NotEqual(server.Server.BaseUrl, second.BaseUrl);
        Assert.Equal("ok", await server.Http.GetStringAsync(second.BaseUrl + "/health/live"));
        await second.StopAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Http.GetStringAsync(second.BaseUrl + "/health/live"));
        await second.DisposeAsync();
    }

    [Theory]
    [InlineData("no_such_function")]
    [InlineData("")]
    [InlineData("CHAT")]
    public async Task Unknown_functions_answer_an_empty_body_with_status_200(string function)
    {
        var (status, body) = await server.PostAsync(function);
        Assert.Equal(200, status);
        Assert.Equal("", body);
    }

    [Fact]
    public async Task A_post_without_a_function_or_without_a_form_answers_an_empty_body()
    {
        using (var resp = await server.Http.PostAsync(server.Server.ActionUrl, new FormUrlEncodedContent([new("lang", "en")])))
        {
            Assert.Equal(200, (int)resp.StatusCode);
            Assert.Equal("", await resp.Content.ReadAsStringAsync());
        }
        using (var resp = await server.Http.PostAsync(server.Server.ActionUrl, new StringContent("{\"function\":\"chat\"}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(200, (int)resp.StatusCode);
            Assert.Equal("", await resp.Content.ReadAsStringAsync());
        }
        using (var resp = await server.Http.PostAsync(server.Server.ActionUrl, new StringContent("--broken\r\nnot a part", Encoding.UTF8, "multipart/form-data")))
        {
            Assert.Equal(200, (int)resp.StatusCode);
            Assert.Equal("", await resp.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Multipart_posts_are_read_like_urlencoded_ones()
    {
        var (status, body) = await server.PostMultipartAsync("get_tip", "vi", []);
        Assert.Equal(200, status);
        Assert.StartsWith("[", body);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task Get_tip_answers_an_array_of_tip_texts_in_the_language(string lang)
    {
        var tips = await server.PostJsonAsync("get_tip", lang);
        Assert.True(tips.GetArrayLength() >= 8);
        Assert.All(tips.EnumerateArray(), t => Assert.False(string.IsNullOrWhiteSpace(t.GetString())));
        var other = await server.PostJsonAsync("get_tip", lang == "en" ? "vi" : "en");
        Assert.Empty(tips.EnumerateArray().Select(t => t.GetString()).Intersect(other.EnumerateArray().Select(t => t.GetString())));
    }

    [Fact]
    public async Task The_makers_app_list_has_a_link_per_platform()
    {
        var apps = await server.PostJsonAsync("list_app_zorvik", "en");
        Assert.True(apps.GetArrayLength() >= 2);
        foreach (var a in apps.EnumerateArray())
        {
            JsonCheck.AllStrings(a, "name", "icon", "android", "window", "ios", "samsung");
            Assert.StartsWith(server.Server.BaseUrl + "/apps/", a.Str("window"));
            using var page = await server.Http.GetAsync(a.Str("window"));
            Assert.True(page.IsSuccessStatusCode);
        }
    }

    [Fact]
    public async Task A_get_of_the_action_address_answers_an_empty_body()
    {
        using var resp = await server.Http.GetAsync(server.Server.ActionUrl + "?function=chat");
        Assert.Equal(200, (int)resp.StatusCode);
        Assert.Equal("", await resp.Content.ReadAsStringAsync());
    }
}

#if POSTGRES
public sealed class HealthWithoutDatabaseTests
{
    [Fact]
    public async Task Health_answers_503_when_the_database_is_gone_while_the_liveness_address_still_answers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "companion-health-" + Guid.NewGuid().ToString("N"));
        string connection = "";
        await using var server = await EmbeddedServer.StartAsync(dir, o =>
        {
            TestServers.UseTestDatabase(o);
            connection = o.ConnectionString;
        });
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/health")).StatusCode);
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database;
        using (var admin = new Npgsql.NpgsqlConnection(PostgresCluster.Instance.ConnectionString("postgres")))
        {
            admin.Open();
            using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin);
            drop.ExecuteNonQuery();
        }
        using var resp = await http.GetAsync(server.BaseUrl + "/health");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, resp.StatusCode);
        Assert.Contains("\"database\":\"unreachable\"", await resp.Content.ReadAsStringAsync());
        Assert.Equal("ok", await http.GetStringAsync(server.BaseUrl + "/health/live"));
        LocalServices.DeleteFolder(dir);
    }
}
#endif
