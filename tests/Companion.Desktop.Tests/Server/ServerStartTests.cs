/*
 * Takes CompanionStart.BeginServer and the pending handle it returns through three outcomes: a
 * server that comes up, one whose folder cannot be made, and one replaced by a named address. In
 * each, Url can be read straight away, and Join later yields the server or null and leaves
 * settings.LocalhostUrl at the address to use. Each test has its own temporary folder, which
 * Dispose deletes.
 */
using Companion.Desktop;
using Companion.Platform;

namespace Companion.Desktop.Tests.Server;

/// <summary>The embedded server starts beside the window: its address is known at once and early requests wait for it.</summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("companion-start-").FullName;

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
        var lines = new List<string>();
        // The callback may run on another thread while the server starts, so the list is locked
        // here and where it is read.
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); });
        Assert.StartsWith("http://127.0.0.1:", pending.Url);
        // Sent at once, without waiting for the server.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var early = http.GetStringAsync(pending.Url + "/health/live");
        Assert.Equal("ok", await early);

        var settings = new AppSettings();
        var server = pending.Join(settings);
        try
        {
            Assert.NotNull(server);
            Assert.Equal(pending.Url, server.BaseUrl);
            Assert.Equal(pending.Url, settings.LocalhostUrl);
            // A second Join gives back the same instance instead of starting another server.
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
    public async Task A_server_that_cannot_start_closes_its_address_so_waiting_requests_fail_at_once()
    {
        // Its folder cannot be made: a file stands where it would go.
        File.WriteAllText(Path.Combine(dir, "server"), "not a folder");
        var lines = new List<string>();
        var pending = CompanionStart.BeginServer(new DesktopOptions(), dir, l => { lock (lines) lines.Add(l); });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Running into the client's 60-second timeout would throw TaskCanceledException, so
        // HttpRequestException shows that the connection itself failed and the wait did not run
        // out.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(pending.Url + "/health/live"));

        var settings = new AppSettings { LocalhostUrl = "http://127.0.0.1:5080" };
        Assert.Null(pending.Join(settings));
        // A failed start leaves the address already in the settings untouched.
        Assert.Equal("http://127.0.0.1:5080", settings.LocalhostUrl);
        lock (lines) Assert.Contains(lines, l => l.StartsWith("the embedded server did not start: ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_another_server_named_nothing_starts_and_its_address_is_used()
    {
        var pending = CompanionStart.BeginServer(new DesktopOptions { Server = "http://example.test:8080/" }, dir);
        // The trailing slash is dropped, so a path such as /health/live can be appended as it is.
        Assert.Equal("http://example.test:8080", pending.Url);
        Assert.True(pending.Ready.IsCompleted);
        var settings = new AppSettings();
        Assert.Null(pending.Join(settings));
        Assert.Equal("http://example.test:8080", settings.LocalhostUrl);
        Assert.False(Directory.Exists(Path.Combine(dir, "server")));
    }
}
