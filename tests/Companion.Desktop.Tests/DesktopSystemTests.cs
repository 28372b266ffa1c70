/*
 * Exercises DesktopSystem, the desktop's answers about language, device id, random numbers,
 * network, opening addresses, quitting and the clipboard. Each test builds its own instance over a
 * temporary directory, and what is kept there is checked by building a second instance on the same
 * directory. The recording log shows why an address was not opened. Where an address should reach
 * an opener, a small script written into the directory stands in for the system's program, so no
 * browser starts.
 */
using System.Globalization;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

public sealed class DesktopSystemTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// No row gives both a culture and a lang value. An empty culture becomes the invariant one,
    /// and the name must then come from lang: "vi_VN.UTF-8" gives Vietnamese, while "C.UTF-8" or
    /// null gives Unknown. Chinese is split by script or region, so zh-TW and zh-Hant-HK are both
    /// Traditional.
    /// </summary>
    [Theory]
    [InlineData("vi-VN", null, "Vietnamese")]
    [InlineData("en-US", null, "English")]
    [InlineData("zh-CN", null, "ChineseSimplified")]
    [InlineData("zh-Hans", null, "ChineseSimplified")]
    [InlineData("zh-TW", null, "ChineseTraditional")]
    [InlineData("zh-Hant-HK", null, "ChineseTraditional")]
    [InlineData("ja-JP", null, "Japanese")]
    [InlineData("pt-BR", null, "Portuguese")]
    [InlineData("nb-NO", null, "Norwegian")]
    [InlineData("sw-KE", null, "Unknown")]
    [InlineData("", "vi_VN.UTF-8", "Vietnamese")]
    [InlineData("", "zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("", "C.UTF-8", "Unknown")]
    [InlineData("", null, "Unknown")]
    public void The_system_language_is_its_english_platform_name(string culture, string? lang, string expected) =>
        Assert.Equal(expected, DesktopSystem.LanguageName(culture == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture), lang));

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        var first = new DesktopSystem(dir.Path, log).DeviceId;
        // A new instance remembers nothing of the first, so an equal id can only come from the
        // directory.
        var second = new DesktopSystem(dir.Path, log).DeviceId;
        Assert.Equal(first, second);
        Assert.Equal(32, first.Length);
        Assert.NotEqual(first, new DesktopSystem(dir["other"], log).DeviceId);
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced()
    {
        // The content is not 32 lowercase hex digits, so it must not be used as an id. The second
        // instance at the end shows that the replacement was written back and not just made up for
        // one run.
        File.WriteAllText(dir["device-id"], "../../x");
        var id = new DesktopSystem(dir.Path, log).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DesktopSystem(dir.Path, log).DeviceId);
    }

    [Fact]
    public void Random_integers_cover_the_range_and_never_reach_max()
    {
        var s = new DesktopSystem(dir.Path, log);
        var seen = new int[6];
        // Six thousand draws over six values average 1000 each, with a standard deviation of about
        // 29, so the 800 to 1200 band practically never fails by chance. A draw equal to max would
        // index past the array and throw.
        for (int i = 0; i < 6000; i++) seen[s.RandomRange(0, 6)]++;
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        // An empty or reversed range gives min instead of throwing.
        Assert.Equal(3, s.RandomRange(3, 3));
        Assert.Equal(3, s.RandomRange(3, 1));
    }

    [Fact]
    public void A_server_on_this_machine_is_reachable_without_a_network()
    {
        // The server's address comes in as a function; a loopback host counts as reachable over
        // the local network whatever the machine's real connection is.
        var s = new DesktopSystem(dir.Path, log, () => "http://127.0.0.1:5080");
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, s.Reachability);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("-x http://a")]
    [InlineData("http://a\nb")]
    public void Addresses_an_opener_would_misread_are_refused(string url)
    {
        // No opener is passed here, so these addresses must be turned down before a program is
        // started: an empty one, two that begin like an option, and one with a line break inside.
        var s = new DesktopSystem(dir.Path, log);
        Assert.False(s.OpenUrl(url));
        Assert.True(log.Contains("refused"));
    }

    [Fact]
    public void Without_an_opener_open_fails_and_says_why()
    {
        var s = new DesktopSystem(dir.Path, log, opener: dir["no-such-opener"]);
        Assert.False(s.OpenUrl("https://example.org/"));
        Assert.True(log.Contains("missing"));
    }

    [Fact]
    public void An_address_goes_to_the_opener_as_one_argument_never_through_a_shell()
    {
        var args = dir["args.txt"];
        // The script writes each argument on a line of its own, so an address split at its space
        // would show up as two lines.
        var opener = FakeProgram.Write(dir["opener"], $"for a in \"$@\"; do printf '%s\\n' \"$a\" >> '{args}'; done");
        // A shell would split this at the space, cut it at the ampersand and run the touch
        // command; the absence of that file at the end shows that none read it.
        var url = "https://example.org/?q=a b&x=$(touch " + dir["pwned"] + ");`id`";
        Assert.True(new DesktopSystem(dir.Path, log, opener: opener).OpenUrl(url));
        // The opener is a separate process, so its output file is waited for before it is read.
        Assert.True(FakeProgram.WaitFor(args));
        Assert.Equal([url], File.ReadAllLines(args));
        Assert.False(File.Exists(dir["pwned"]));
    }

    [Theory]
    [InlineData("exit 4", false)]
    [InlineData("exit 0", true)]
    [InlineData("sleep 6", true)]
    public async Task An_opener_that_fails_by_its_exit_code_answers_not_opened(string body, bool opened)
    {
        // The watch lasts 2 seconds: "exit 4" and "exit 0" end within it and are judged by their
        // code, while "sleep 6" outlives it and is judged as opened.
        var opener = FakeProgram.Write(dir["opener"], body);
        // An opener still running at the end of the watch (a browser it started) counts as opened.
        var s = new DesktopSystem(dir.Path, log, opener: opener) { OpenWatch = TimeSpan.FromSeconds(2) };
        // The 20 second limit turns a call that never answers into a failure instead of a hung
        // run.
        Assert.Equal(opened, await s.OpenUrlAsync("https://example.org/song.mp3").WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(!opened, log.Contains("exit 4"));
    }

    [Fact]
    public void Quit_sets_the_flag_the_window_reads_and_the_clipboard_works_without_a_window()
    {
        // No window exists in this test, so Quit can only leave a flag behind, and the clipboard
        // has to keep its text by itself.
        var s = new DesktopSystem(dir.Path, log);
        Assert.False(s.QuitRequested);
        s.Quit();
        Assert.True(s.QuitRequested);
        s.Clipboard = "copied";
        Assert.Equal("copied", s.Clipboard);
    }
}
