/*
 * Runs the built desktop app as a separate process and judges it from outside: by exit code,
 * console text, the screenshot it writes and the files it leaves in its data directory. Most tests
 * run the app to its end through RunApp, while the single-instance test keeps one copy alive with
 * AppRun.Start so that a second start can meet it. Tests that open a window call NeedDisplay
 * first. The paths come from a TempDir that belongs to one test case, because xunit builds a new
 * instance of the class for each case and disposes it afterwards.
 */
using Companion.Platform.Real;

namespace Companion.Desktop.Tests;

/// <summary>The desktop executable itself, in a real window under Xvfb (./test.sh runs xvfb-run).</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The 90 seconds leave room for a slow start: the longest --after passed through here is 2
    /// seconds.
    /// </summary>
    private static (int Code, string Out, string Err) RunApp(params string[] args) =>
        AppRun.Run(TimeSpan.FromSeconds(90), "the app did not exit", args);

    private static void NeedDisplay() => AppRun.NeedDisplay();

    [Fact]
    public void Screenshot_writes_a_png_of_the_drawn_window_and_the_services_keep_their_data()
    {
        NeedDisplay();
        var shot = dir["shots/window.png"];
        var data = dir["data"];
        // The app ends by itself after the screenshot, so exit code 0 covers shutdown too; its
        // error text becomes the message of a failed assertion.
        var (code, _, err) = RunApp("--data-dir", data, "--screenshot", shot, "--after", "2");
        Assert.True(code == 0, err);

        var picture = new StbImageCodec().Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Not one flat colour: the app's screen was drawn over the clear colour.
        var colours = new HashSet<int>();
        // Every eighth pixel both ways is enough to count colours: 68 columns by 120 rows, 8160
        // samples.
        for (int y = 0; y < picture.Height; y += 8)
        {
            for (int x = 0; x < picture.Width; x += 8)
            {
                var c = picture.GetPixel(x, y);
                // Packs red, green and blue into one int without alpha, so (1, 2, 3) becomes 66051
                // and pixels that differ just in transparency count once.
                colours.Add(c.R << 16 | c.G << 8 | c.B);
            }
        }
        Assert.True(colours.Count >= 16, $"only {colours.Count} colours in the screenshot");
        // The real services keep their data in the data directory.
        Assert.True(File.Exists(Path.Combine(data, "preferences.db")));
        Assert.True(File.Exists(Path.Combine(data, "device-id")));
        Assert.Contains("start: data in " + data, File.ReadAllText(Path.Combine(data, "companion.log")));
    }

    [Theory]
    [InlineData("preferences.db")]
    [InlineData("server/companion.db")]
    public void A_corrupt_store_does_not_stop_the_app_starting_nor_its_exit(string store)
    {
        NeedDisplay();
        var data = dir["data"];
        var file = Path.Combine(data, store);
        // The app has not run yet, so the server's subdirectory must be made here before the bad
        // store can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "definitely not SQLite, but long enough to look like a header");
        var (code, _, err) = RunApp("--data-dir", data, "--screenshot", dir["shot.png"], "--after", "0.5");
        Assert.True(code == 0, err);
        Assert.True(File.Exists(dir["shot.png"]));
        // The bad store is set aside under its own name plus a .corrupt- suffix, exactly once, and
        // the log has to name the full path it went to.
        var moved = Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".corrupt-*");
        Assert.Single(moved);
        var log = File.ReadAllText(Path.Combine(data, "companion.log"));
        Assert.Contains(moved[0], log);
        if (store.StartsWith("server", StringComparison.Ordinal)) Assert.Contains("embedded server: http://127.0.0.1:", err + log);
    }

    [Fact]
    public void On_a_full_disk_the_app_starts_offline_and_exits_cleanly()
    {
        NeedDisplay();
        // Mounting needs root; for any other user the test returns here and counts as passed.
        if (Environment.UserName != "root") return;
        var mount = dir["full"];
        Directory.CreateDirectory(mount);
        // A 4 MB file system of its own can be filled without touching the rest of the machine's
        // disk.
        Assert.Equal(0, RunTool("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount));
        try
        {
            using (var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create))
            {
                // The write that finds no space left throws IOException, which is the way out of
                // the endless loop; the filler file stays and keeps the space taken.
                try
                {
                    while (true) filler.Write(new byte[64 * 1024]);
                }
                catch (IOException)
                {
                }
            }
            // The screenshot goes outside the full mount, where it can still be written.
            var (code, _, err) = RunApp("--data-dir", Path.Combine(mount, "data"), "--screenshot", dir["full.png"], "--after", "1");
            Assert.True(code == 0, err);
            Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
        }
        finally
        {
            // The lazy unmount detaches the mount even while something holds it open, and comes
            // before Dispose clears the directory around it.
            RunTool("umount", "-l", mount);
        }
    }

    private static int RunTool(string file, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    // No display, or one that does not answer: a clear line and exit code 3, never a crash.
    [Theory]
    [InlineData(null, "")]
    [InlineData(":987", "")]
    [InlineData(":987", "--character-sheet")]
    public async Task Without_a_reachable_display_the_app_says_so_and_exits_with_its_code(string? display, string mode)
    {
        var data = dir["data"];
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        if (mode.Length > 0)
        {
            psi.ArgumentList.Add(mode);
            psi.ArgumentList.Add(dir["sheet"]);
        }
        // Removed in each case, or a Wayland session on the developer's machine could still offer
        // a window.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the app runs, since a full pipe would block it before it
        // could exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(DesktopApp.NoWindowExitCode, p.ExitCode);
        Assert.Contains("Companion cannot open a window: " + (display == null ? "DISPLAY is not set" : "the display " + display + " does not answer"), await err);
    }

    [Fact]
    public void A_second_start_on_the_same_data_hands_its_link_to_the_running_app_and_ends()
    {
        NeedDisplay();
        var data = dir["data"];
        using var first = AppRun.Start("--data-dir", data);
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The running app listens once its services are up.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(data, "companion.sock")) && DateTime.UtcNow < deadline) Thread.Sleep(50);

            // The link's query is percent-encoded JSON; this start has no --screenshot, so it ends
            // because it finds the first app.
            var (code, output, err) = RunApp("--data-dir", data, "companion://data?%7B%22function%22%3A%22show_chat%22%7D");
            Assert.True(code == 0, err);
            Assert.Contains("already running", output);

            // The first app writes this log line in its own time, perhaps after the second start
            // has ended, so the test polls for it.
            deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.ReadAllText(Path.Combine(data, "companion.log")).Contains("passed on a link", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.Contains("a second start passed on a link", File.ReadAllText(Path.Combine(data, "companion.log")));
            Assert.False(first.HasExited);
        }
        finally
        {
            // Without --screenshot the first app does not end by itself; waiting after the kill
            // lets go of its files before the directory is deleted.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "--data-dir DIR")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option --bogus")]
    [InlineData(new[] { "--after", "soon" }, 2, "--after needs a number of seconds")]
    public void The_command_line_is_explained(string[] args, int expectedCode, string expectedText)
    {
        // These arguments end the app before it needs a window, so NeedDisplay is not called; both
        // streams are searched together.
        var (code, output, err) = RunApp(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, output + err);
    }
}
