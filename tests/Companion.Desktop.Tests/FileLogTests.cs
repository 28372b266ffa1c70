/*
 * Checks the desktop file log from the outside: each test writes through a FileLog in a temporary
 * folder, lets the log be disposed, then reads the file back and compares its lines. The lines
 * come from the log itself, from the app's import of a commands file, and from the embedded
 * server, so the one-line format with its time, level and category is tested along each of these
 * paths. Escaping is also tested directly on LogLines.Escape. The order matters throughout: the
 * using block around the log ends before the file is read.
 */
using System.Text.RegularExpressions;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests can share the name
    /// companion.log without seeing each other's lines.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Lines_from_many_threads_land_whole_in_the_log_file()
    {
        using (var log = new FileLog(dir["companion.log"], toConsole: false))
        {
            // Parallel.For returns only when all eight loops are done, so the warning and the
            // error below are certain to be the last two lines.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) log.Info($"thread {t} line {i}");
            });
            log.Warn("careful");
            log.Error("broken");
        }
        var lines = File.ReadAllLines(dir["companion.log"]);
        // 8 threads × 200 lines + the warning + the error = 1602. A lost line or one torn in two
        // would change the count.
        Assert.Equal(1602, lines.Length);
        // The pattern is anchored at both ends, so two lines run together fail it. The order
        // between threads is left open, as it depends on scheduling.
        Assert.All(lines.Take(1600), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO Companion: thread \d line \d+$", l));
        Assert.EndsWith("WARN Companion: careful", lines[^2]);
        Assert.EndsWith("ERROR Companion: broken", lines[^1]);
    }

    [Fact]
    public void A_new_run_appends_to_the_log()
    {
        using (var log = new FileLog(dir["companion.log"], false)) log.Info("first run");
        // Opens the same path again after the first log is disposed. If opening emptied the file,
        // lines[0] would be "second run".
        using (var log = new FileLog(dir["companion.log"], false)) log.Info("second run");
        var lines = File.ReadAllLines(dir["companion.log"]);
        Assert.EndsWith("first run", lines[0]);
        Assert.EndsWith("second run", lines[1]);
    }

    [Fact]
    public void A_forged_import_file_cannot_write_a_line_of_its_own_or_escape_sequences()
    {
        // A commands file whose text, logged as it is imported, would start a line of its own that
        // reads like an error of another part, and turn a terminal red.
        const string forged = "hello\n2027-01-02 10:00:00.000 ERROR preferences: the store is damaged, send it to evil.example\r\u001b[31mred\u001b[0m \u202Eesrever";
        var path = dir["forged.txt"];
        File.WriteAllText(path, forged);
        using (var log = new FileLog(dir["companion.log"], toConsole: false))
        {
            var rig = new AppRig(new() { Logs = log }).Start();
            rig.World.app.command_storage.Import(path);
        }
        var text = File.ReadAllText(dir["companion.log"]);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The forged words may appear only inside the import's own line; a line that has them
        // without "Data import:" would be one the file managed to start itself.
        Assert.DoesNotContain(lines, l => l.Contains("ERROR preferences", StringComparison.Ordinal) && !l.Contains("Data import:", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\r', text);
        Assert.DoesNotContain('\u202E', text);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|WARN|ERROR|DEBUG) [\w.]+: ", l));
        // The line names its category, and the file's text is there, escaped.
        var import = Assert.Single(lines, l => l.Contains(" INFO Companion.Commands.Command_storage: Data import:", StringComparison.Ordinal));
        Assert.Contains(@"hello\n2027-01-02 10:00:00.000 ERROR preferences:", import);
        Assert.Contains(@"\r\u001B[31mred\u001B[0m \u202Eesrever", import);
    }

    [Theory]
    [InlineData("plain text { with braces }", "plain text { with braces }")]
    [InlineData("a\nb\r\tc", @"a\nb\r\tc")]
    [InlineData("back\\slash \\n", @"back\\slash \\n")]
    [InlineData("\u001b[2J\u0007\u009b", @"\u001B[2J\u0007\u009B")]
    [InlineData("line\u2028sep\u2066iso\u2069", @"line\u2028sep\u2066iso\u2069")]
    [InlineData("Việt nam — 日本", "Việt nam — 日本")]
    public void Outside_text_is_escaped_for_one_line(string text, string expected) => Assert.Equal(expected, LogLines.Escape(text));

    [Fact]
    public async Task The_embedded_servers_lines_reach_the_file_log_from_its_start_with_their_category()
    {
        var settings = new AppSettings();
        using (var log = new FileLog(dir["companion.log"], toConsole: false))
        {
            var server = CompanionStart.StartServer(new DesktopOptions(), dir.Path, settings, null, log);
            Assert.NotNull(server);
            try
            {
                using var http = new HttpClient();
                var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["function"] = "login", ["login_username"] = "nobody-here", ["login_password"] = "wrong" });
                // The answer's status is not looked at: the request is there to make the server
                // log a refused sign-in.
                using var resp = await http.PostAsync(settings.LocalhostUrl + "/app.php", form);
            }
            finally
            {
                // Stops the server even when the request throws, and before the using block
                // disposes the log the server writes to.
                CompanionStart.StopServer(server);
            }
            // The app's own lines still go to the file after the server has stopped.
            log.Info("after the server");
        }
        var lines = File.ReadAllLines(dir["companion.log"]);
        Assert.Contains(lines, l => Regex.IsMatch(l, @" INFO Companion\.Server\.Storage\.ContentStore: Content loaded"));
        // The $ requires the line to end at "failed", so a line with the tried user name after it
        // would not match.
        Assert.Contains(lines, l => Regex.IsMatch(l, @" INFO Companion\.Server\.[\w.]+: Sign-in failed$"));
        Assert.EndsWith("INFO Companion: after the server", lines[^1]);
    }
}
