#if !POSTGRES
using Companion.Server.Storage;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Companion.Server.Tests;

/// <summary>The schema's versions on an SQLite file made before versions were recorded.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-migrate-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => LocalServices.DeleteFolder(dir);

    [Fact]
    public async Task A_file_of_the_first_build_is_brought_up_to_date_and_keeps_its_accounts()
    {
        Directory.CreateDirectory(dir);
        // The first build's tables, as its start-up made them, with one account in them.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "companion.db")};Pooling=False"))
        {
            c.Open();
            c.Execute(Migrations.All[0].Sqlite);
            c.Execute(Migrations.All[1].Sqlite);
            c.Execute("INSERT INTO users (id, user_name, password_hash, name, created_utc) VALUES (900, 'old.friend', NULL, 'Old Friend', '2026-12-01T00:00:00Z')");
            c.Execute("INSERT INTO tips (lang, text) VALUES ('en', 'a tip from the old content')");
        }
        await using (var server = await EmbeddedServer.StartAsync(dir))
        {
            using var http = new HttpClient();
            var user = await Poster.JsonAsync(http, server.ActionUrl, "get_user_by_id", [("user_id", "900")]);
            Assert.Equal("Old Friend", user.GetProperty("list_info")[0].Str("val"));
            using var c = server.Services.GetRequiredService<Database>().Open();
            Assert.Equal(Migrations.All.Select(m => (long)m.Version), c.Query<long>("SELECT version FROM schema_migrations ORDER BY version"));
            // The content's rows were replaced by the content folder's.
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM tips WHERE text = 'a tip from the old content'"));
            Assert.True(c.ExecuteScalar<long>("SELECT COUNT(*) FROM tips") > 0);
        }
        // A second start applies nothing again.
        await using (var again = await EmbeddedServer.StartAsync(dir))
        {
            using var c = again.Services.GetRequiredService<Database>().Open();
            Assert.Equal(Migrations.All.Count, c.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_migrations"));
        }
    }
}
#endif
