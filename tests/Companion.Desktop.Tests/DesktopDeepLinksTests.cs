/*
 * Checks how a second start of the app hands a link, a command file or a bare request for focus to
 * the app already running on the same data folder, through a Unix socket. Listen opens the
 * receiving end and TryForward plays the second start; one test starts the real program instead.
 * Handlers are attached first, then PollUntil drives Poll until they have been called. The other
 * tests cover who owns the socket: a clean end, a crash, and two listeners on one folder.
 */
using Companion.Desktop.Services;
using Companion.Testing;

namespace Companion.Desktop.Tests;

public sealed class DesktopDeepLinksTests : IDisposable
{
    /// <summary>
    /// Percent-encoded JSON follows the question mark: {"function":"show_chat","lang":"vi"}. The
    /// tests expect the link back still encoded. It has to be a const because an InlineData
    /// attribute uses it.
    /// </summary>
    private const string Link = "companion://data?%7B%22function%22%3A%22show_chat%22%2C%22lang%22%3A%22vi%22%7D";

    private readonly TempDir dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Polls as the loop does each frame until something is raised (the sender is a real socket).</summary>
    private static bool PollUntil(DesktopDeepLinks links, Func<bool> done)
    {
        // Ten seconds of real time is the limit, so a link that never arrives fails the caller's
        // assertion instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            links.Poll();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void A_second_start_passes_its_link_to_the_running_app()
    {
        using var running = DesktopDeepLinks.Listen(dir.Path, null, log);
        Assert.True(running.Listening);
        Assert.Null(running.StartUrl);
        var got = new List<string>();
        int focus = 0;
        running.Activated += got.Add;
        running.FocusRequested += () => focus++;

        // Both sends succeed before the first Poll, so a second start need not wait for the app's
        // next frame. The null link carries nothing to open and must raise FocusRequested instead
        // of Activated.
        Assert.True(DesktopDeepLinks.TryForward(dir.Path, Link));
        Assert.True(DesktopDeepLinks.TryForward(dir.Path, null));
        Assert.True(PollUntil(running, () => got.Count == 1 && focus == 1));
        Assert.Equal([Link], got);
        // Owner read and write only (mode 600): other users' programs must not be able to send
        // links to this app.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DesktopDeepLinks.SocketPath(dir.Path)));
    }

    [Fact]
    public void A_second_start_with_a_command_file_passes_the_file_not_a_link()
    {
        using var running = DesktopDeepLinks.Listen(dir.Path, null, log);
        var files = new List<string>();
        var links = new List<string>();
        running.FileOpened += files.Add;
        running.Activated += links.Add;
        // A space and a # both have to be escaped in a URL, so this name shows that FileLink
        // brings a path through unchanged.
        var file = Path.Combine(dir.Path, "my commands #1.json");

        Assert.True(DesktopDeepLinks.TryForward(dir.Path, DesktopDeepLinks.FileLink(file)));
        Assert.True(PollUntil(running, () => files.Count == 1));
        Assert.Equal([file], files);
        Assert.Empty(links);
    }

    [Fact]
    public void With_no_app_running_nothing_is_passed_on_and_the_start_link_is_kept()
    {
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, Link));
        using var first = DesktopDeepLinks.Listen(dir.Path, Link, log);
        Assert.Equal(Link, first.StartUrl);
        // Disposed early to see that the socket file goes with it. The using disposes it again at
        // the end, so Dispose must bear a second call.
        first.Dispose();
        Assert.False(File.Exists(DesktopDeepLinks.SocketPath(dir.Path)));
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, Link));
    }

    [Fact]
    public void A_socket_left_by_an_app_that_crashed_is_taken_over()
    {
        // An app killed while listening leaves its socket file behind.
        using (var app = HelperProcess.Start("bind-socket", DesktopDeepLinks.SocketPath(dir.Path)))
        {
            // ReadLine blocks until the helper has bound the socket; a kill before that could
            // leave no file behind to take over.
            Assert.Equal("bound", app.StandardOutput.ReadLine());
            app.Kill();
            app.WaitForExit();
        }
        Assert.True(File.Exists(DesktopDeepLinks.SocketPath(dir.Path)));
        // The file exists but nobody answers on it, so the file alone must not count as a running
        // app.
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, Link));

        using var links = DesktopDeepLinks.Listen(dir.Path, null, log);
        Assert.True(links.Listening);
        var got = new List<string>();
        links.Activated += got.Add;
        Assert.True(DesktopDeepLinks.TryForward(dir.Path, Link));
        Assert.True(PollUntil(links, () => got.Count == 1));
    }

    [Fact]
    public async Task A_second_start_on_a_200_character_data_folder_hands_its_link_to_the_first_and_exits_0()
    {
        var deep = dir.Path;
        while (deep.Length < 200) deep = Path.Combine(deep, "a-rather-long-folder-name");
        // The loop can overshoot, so the path is cut to 200 characters. A cut that ends in a slash
        // would leave 199 after trimming and stop at the length assertion below.
        deep = deep[..200].TrimEnd('/');
        Directory.CreateDirectory(deep);
        Assert.Equal(200, deep.Length);
        using var running = DesktopDeepLinks.Listen(deep, null, log);
        Assert.True(running.Listening);
        // Linux keeps a socket path in 108 bytes including the closing zero, so 107 characters are
        // the most that fit. The socket for this 200-character folder therefore cannot simply lie
        // inside it.
        Assert.True(DesktopDeepLinks.SocketPath(deep).Length < 108, "a Unix socket path must stay short");
        var got = new List<string>();
        running.Activated += got.Add;

        // The real program, as a desktop's link handler starts it.
        var (code, output, error) = await AppRun.RunAsync(TimeSpan.FromSeconds(60), "the second start did not end", "--data-dir", deep, "companion:data?%7B%22function%22%3A%22hello%22%7D");
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("already running", output);
        Assert.True(PollUntil(running, () => got.Count == 1));
        Assert.Equal(["companion:data?%7B%22function%22%3A%22hello%22%7D"], got);
    }

    [Fact]
    public void The_data_folder_is_held_while_the_app_runs_and_let_go_when_it_ends()
    {
        var first = DesktopDeepLinks.Listen(dir.Path, null, log);
        // The loser gets an object with Listening false, not an exception. Once both are disposed
        // the folder must be free again, which the third Listen proves.
        var second = DesktopDeepLinks.Listen(dir.Path, null, log);
        Assert.True(first.Listening);
        Assert.False(second.Listening);
        second.Dispose();
        first.Dispose();
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, Link));
        using var again = DesktopDeepLinks.Listen(dir.Path, null, log);
        Assert.True(again.Listening);
    }

    /// <summary>
    /// An address with a scheme is a link, https included, and a bare file name is an import. The
    /// property that does not apply stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "companion:data?%7B%7D" }, "companion:data?%7B%7D", null)]
    [InlineData(new[] { Link }, Link, null)]
    [InlineData(new[] { "commands.json" }, null, "commands.json")]
    [InlineData(new[] { "--develop", "https://example.org/x?y" }, "https://example.org/x?y", null)]
    public void A_link_on_the_command_line_is_told_from_a_file(string[] args, string? link, string? file)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal(link, o.DeepLink);
        Assert.Equal(file, o.ImportFile);
    }
}
