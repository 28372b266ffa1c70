/*
 * Starts the embedded server in a throwaway folder with a relay as its log, attaches a list-backed
 * log only afterwards, and checks that lines from before and after the attach both arrive. The
 * start-up line is looked for first, then a sign-in that fails provokes a new line. The server is
 * stopped in the finally block, before Dispose deletes the folder it was given.
 */
using Companion.Desktop;
using Companion.Platform;

namespace Companion.Desktop.Tests.Server;

public sealed class ServerLogRelayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-relay-" + Guid.NewGuid().ToString("N"));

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

    private sealed class Lines : ILog
    {
        public List<string> All { get; } = [];

        public void Info(string message)
        {
            // Server threads may write while the test enumerates the list, so writers and
            // assertions lock the same object.
            lock (All) All.Add("INFO " + message);
        }

        public void Warn(string message)
        {
            lock (All) All.Add("WARN " + message);
        }

        public void Error(string message)
        {
            lock (All) All.Add("ERROR " + message);
        }
    }

    [Fact]
    public async Task The_embedded_servers_log_lines_reach_the_apps_log_from_its_start_on()
    {
        var relay = new ServerLogRelay();
        var settings = new AppSettings();
        var server = CompanionStart.StartServer(new DesktopOptions(), dir, settings, null, relay);
        Assert.NotNull(server);
        try
        {
            // The lines of the start-up waited for the app's log to open.
            var log = new Lines();
            relay.Attach(log);
            lock (log.All) Assert.Contains(log.All, l => l.StartsWith("INFO server ContentStore: Content loaded", StringComparison.Ordinal));
            using var http = new HttpClient();
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["function"] = "login", ["login_username"] = "nobody-here", ["login_password"] = "wrong" });
            // The test does not poll: the sign-in line has to be in the log by the time the
            // response is back.
            using var resp = await http.PostAsync(settings.LocalhostUrl + "/app.php", form);
            lock (log.All) Assert.Contains(log.All, l => l == "INFO server AccountFunctions: Sign-in failed");
        }
        finally
        {
            CompanionStart.StopServer(server);
        }
    }
}
