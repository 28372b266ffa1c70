/*
 * Drives the embedded server of CompanionStart from outside, over HTTP and through the files it
 * keeps in a temporary folder. BeginServer returns a pending start whose Url can be used at once.
 * Join waits for the outcome, returns the running server or null, and writes the address into the
 * settings unless the start failed. StopServer then ends what Join returned. Tests that reuse the
 * folder stand for later launches of the app on the same data.
 */
using Companion.Desktop;
using Companion.Platform;

namespace Companion.Desktop.Tests.Server;

/// <summary>The embedded server starts beside the window: its address is known at once and early requests wait for it.</summary>
public sealed class ServerStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no port file or database carries over from
    /// one to the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("companion-start-").FullName;

    /// <summary>
    /// Runs after each test case. A folder that cannot be deleted because of an IOException stays
    /// behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_request_sent_before_the_server_is_up_is_answered_once_it_is()
    {
        // The callback may run on the thread that starts the server, so writing and reading the
        // list both take the lock.
        var lines = new List<string>();
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); });
        Assert.StartsWith("http://127.0.0.1:", pending.Url);
        // Sent at once, without waiting for the server.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var early = http.GetStringAsync(pending.Url + "/health/live");
        // Nothing has called Join yet, so the start has to go on by itself while the request is
        // held, not refused.
        Assert.Equal("ok", await early);

        var settings = new AppSettings();
        var server = pending.Join(settings);
        try
        {
            Assert.NotNull(server);
            Assert.Equal(pending.Url, server.BaseUrl);
            Assert.Equal(pending.Url, settings.LocalhostUrl);
            // Joining again hands back the same server and does not start a second one.
            Assert.Same(server, pending.Join(settings));
            await pending.Ready;
            lock (lines) Assert.Contains("embedded server: " + pending.Url, lines);
        }
        finally
        {
            CompanionStart.StopServer(server);
        }
    }

    [Fact]
    public async Task The_next_start_takes_the_last_runs_port_or_another_when_something_holds_it()
    {
        // One launch of the app in small: start, answer a request, stop, give back the address.
        // The host is fixed, so equal addresses mean equal ports.
        async Task<string> StartAndStop()
        {
            var pending = CompanionStart.BeginServer(new DesktopOptions(), dir);
            var server = pending.Join(new AppSettings());
            Assert.NotNull(server);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            Assert.Equal("ok", await http.GetStringAsync(pending.Url + "/health/live"));
            CompanionStart.StopServer(server);
            return pending.Url;
        }
        string first = await StartAndStop();
        Assert.Equal(first, await StartAndStop());

        // Another program listens there now: the server takes a free port and keeps that one.
        using (var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, new Uri(first).Port))
        {
            // Listens on loopback, where the server would listen too, so the two really compete
            // for the port.
            other.Start();
            string moved = await StartAndStop();
            Assert.NotEqual(first, moved);
            other.Stop();
            // The first port is free again by now, yet the address moved to must come back: the
            // last port used counts, not the first one ever taken.
            Assert.Equal(moved, await StartAndStop());
        }

        // What stands in the port file is checked, not trusted.
        foreach (var junk in new[] { "80", "99999", "-1", "12 34", new string('9', 40) })
        {
            // Each text fails as a usable port in its own way: 80 is a reserved low port, 99999 is
            // above the limit of 65535, -1 is negative, "12 34" is not one number, and forty nines
            // overflow an integer. The server must start on loopback all the same.
            File.WriteAllText(Path.Combine(dir, "server", "port"), junk);
            Assert.StartsWith("http://127.0.0.1:", await StartAndStop());
        }
    }

    [Fact]
    public async Task A_server_that_cannot_start_closes_its_address_so_waiting_requests_fail_at_once()
    {
        // Its folder cannot be made: a file stands where it would go.
        File.WriteAllText(Path.Combine(dir, "server"), "not a folder");
        var lines = new List<string>();
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // The exception type matters. If the address stayed open with nobody answering, the
        // request would run into its 60 second timeout and end in a TaskCanceledException instead.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(pending.Url + "/health/live"));

        // The address set beforehand shows that a failed start leaves the settings as they were.
        var settings = new AppSettings { LocalhostUrl = "http://127.0.0.1:5080" };
        Assert.Null(pending.Join(settings));
        Assert.Equal("http://127.0.0.1:5080", settings.LocalhostUrl);
        lock (lines) Assert.Contains(lines, l => l.StartsWith("the embedded server did not start: ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_another_server_named_nothing_starts_and_its_address_is_used()
    {
        var pending = CompanionStart.BeginServer(new DesktopOptions { Server = "http://example.test:8080/" }, dir);
        // The slash at the end is dropped, so paths such as "/health/live" can be appended
        // directly.
        Assert.Equal("http://example.test:8080", pending.Url);
        // There is no start to wait for, so Ready is complete from the beginning.
        Assert.True(pending.Ready.IsCompleted);
        var settings = new AppSettings();
        Assert.Null(pending.Join(settings));
        Assert.Equal("http://example.test:8080", settings.LocalhostUrl);
        Assert.False(Directory.Exists(Path.Combine(dir, "server")));
    }

    // A database the app's own server made, then damaged the ways a disk or another program damage one.
    [Theory]
    [InlineData("garbage over the head")]
    [InlineData("zeroed pages")]
    [InlineData("cut short")]
    public async Task A_damaged_server_database_is_kept_aside_and_the_server_starts_on_a_fresh_one(string damage)
    {
        var settings = new AppSettings();
        var first = CompanionStart.StartServer(new DesktopOptions(), dir, settings);
        Assert.NotNull(first);
        Assert.Null(first.DamagedStoreMovedTo);
        CompanionStart.StopServer(first);
        // Pooled connections can keep the database open after the server has stopped. Closing them
        // makes sure the bytes read next come from a file no longer in use.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = Path.Combine(dir, "server", "companion.db");
        var bytes = File.ReadAllBytes(db);
        Assert.True(bytes.Length > 8192, "the fixture needs a database of a few pages");
        switch (damage)
        {
            case "garbage over the head":
                // The fixed seed gives the same garbage on each run. The first 4096 bytes include
                // the SQLite header, so the file no longer looks like a database.
                new Random(34).NextBytes(bytes.AsSpan(0, 4096));
                break;
            case "zeroed pages":
                // The header survives here, so the damage lies behind a beginning that still looks
                // right.
                Array.Clear(bytes, 4096, bytes.Length - 4096);
                break;
            case "cut short":
                // The extra 100 bytes make the cut fall inside a page: a file of 40960 bytes keeps
                // 20480 + 100 = 20580, which is not a multiple of 4096.
                bytes = bytes[..(bytes.Length / 2 + 100)];
                break;
        }
        File.WriteAllBytes(db, bytes);
        // A write-ahead log left beside the file could bring good pages back over the damage.
        File.Delete(db + "-wal");

        var lines = new List<string>();
        using var relay = new Companion.Desktop.Services.FileLog(Path.Combine(dir, "companion.log"), toConsole: false);
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); }, relay);
        var server = pending.Join(settings);
        try
        {
            Assert.NotNull(server);
            var moved = await pending.DamagedStoreMovedTo;
            Assert.Equal(server.DamagedStoreMovedTo, moved);
            Assert.StartsWith(db + ".corrupt-", moved);
            // The file set aside must hold the damaged bytes exactly, so whatever can still be
            // rescued from it is not lost.
            Assert.Equal(bytes, File.ReadAllBytes(moved!));
            // The fresh database answers: an account can be made on it.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var health = await http.GetStringAsync(server.BaseUrl + "/health");
            Assert.Contains("\"ready\"", health);
            // Registering has to write, which shows more than the health reply: the new database
            // has its tables and takes rows.
            var reply = await http.PostAsync(server.ActionUrl, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["function"] = "register", ["user_name"] = "lan", ["password"] = "secret-pass-1", ["email"] = "lan@example.test",
            }));
            Assert.Contains("register_success", await reply.Content.ReadAsStringAsync());
            lock (lines) Assert.Contains(lines, l => l.StartsWith("embedded server: ", StringComparison.Ordinal));
        }
        finally
        {
            CompanionStart.StopServer(server);
        }
    }

    [Fact]
    public async Task A_server_that_fails_on_its_database_leaves_the_app_offline_and_its_exit_clean()
    {
        // A folder where the database file would be: SQLite cannot open it (not damage, so nothing is moved).
        Directory.CreateDirectory(Path.Combine(dir, "server", "companion.db"));
        var lines = new List<string>();
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); });
        var settings = new AppSettings { LocalhostUrl = "http://127.0.0.1:5080" };

        Assert.Null(pending.Join(settings));
        // Joining after a failure gives null again, and StopServer has to accept that null, as it
        // would when an offline app exits.
        CompanionStart.StopServer(pending.Join(settings));
        Assert.Null(await pending.DamagedStoreMovedTo);
        Assert.True(Directory.Exists(Path.Combine(dir, "server", "companion.db")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "server"), "*.corrupt-*"));
        lock (lines) Assert.Contains(lines, l => l.StartsWith("the embedded server did not start: ", StringComparison.Ordinal));
    }
}
