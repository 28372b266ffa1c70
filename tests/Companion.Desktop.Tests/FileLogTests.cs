/*
 * Checks that the log keeps whole lines when several threads write at once, and that a later run
 * adds to the file instead of replacing it. Each log is disposed before the file is read or opened
 * again.
 */
using Companion.Desktop.Services;

namespace Companion.Desktop.Tests;

public sealed class FileLogTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Lines_from_many_threads_land_whole_in_the_log_file()
    {
        using (var log = new FileLog(dir["companion.log"], toConsole: false))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) log.Info($"thread {t} line {i}");
            });
            log.Warn("careful");
            log.Error("broken");
        }
        var lines = File.ReadAllLines(dir["companion.log"]);
        // 8 threads × 200 lines = 1600, plus the warning and the error.
        Assert.Equal(1602, lines.Length);
        // Threads mix freely, so only the form of these lines is checked. Parallel.For returns
        // after its last line, which puts the warning and error at the end.
        Assert.All(lines.Take(1600), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO thread \d line \d+$", l));
        Assert.EndsWith("WARN careful", lines[^2]);
        Assert.EndsWith("ERROR broken", lines[^1]);
    }

    [Fact]
    public void A_new_run_appends_to_the_log()
    {
        using (var log = new FileLog(dir["companion.log"], false)) log.Info("first run");
        using (var log = new FileLog(dir["companion.log"], false)) log.Info("second run");
        var lines = File.ReadAllLines(dir["companion.log"]);
        Assert.EndsWith("first run", lines[0]);
        Assert.EndsWith("second run", lines[1]);
    }
}
