#if !POSTGRES
using System.Diagnostics;

namespace Companion.Server.Tests;

/// <summary>The server as a program of its own: how it stops, and how much memory it holds under load.</summary>
public sealed class ProcessTests
{
    [Fact]
    public async Task Sigterm_with_an_open_radio_stream_ends_the_stream_and_exits()
    {
        await using var server = await ServerProcess.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var radio = await Poster.JsonAsync(http, server.ActionUrl, "list_radio", []);
        var stream = radio[0].Str("stream");
        using var resp = await http.GetAsync(stream, HttpCompletionOption.ResponseHeadersRead);
        var body = await resp.Content.ReadAsStreamAsync();
        var buffer = new byte[16 * 1024];
        Assert.True(await body.ReadAsync(buffer) > 0);

        LocalServices.Signal(server.Pid, LocalServices.SIGTERM);
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            await server.Process.WaitForExitAsync(limit.Token);
        Assert.Equal(0, server.Process.ExitCode);
        // The server ended the stream itself: a stream still open when the host's shutdown time ran
        // out would have been cut off instead, and reading it would fail rather than run out.
        using var drain = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (await body.ReadAsync(buffer, drain.Token) > 0)
        {
        }
    }

    [Theory]
    [InlineData("--Companion:LogFormat", "json", "json")]
    [InlineData("--Companion:LogFormat", "plain", "plain")]
    [InlineData("--Logging:Console:FormatterName", "json", "json")]
    [InlineData("--Logging:Console:FormatterName", "simple", "plain")]
    public async Task The_console_log_is_plain_lines_or_json_as_set(string setting, string value, string format)
    {
        await using var server = await ServerProcess.StartAsync(setting, value);
        var line = server.Output.Split('\n').First(l => l.Contains("Content loaded", StringComparison.Ordinal));
        if (format == "json")
        {
            var entry = System.Text.Json.JsonDocument.Parse(line).RootElement;
            Assert.Equal("Companion.Server.Storage.ContentStore", entry.GetProperty("Category").GetString());
            Assert.Equal("Information", entry.GetProperty("LogLevel").GetString());
            Assert.StartsWith("Content loaded", entry.GetProperty("Message").GetString());
        }
        else
        {
            Assert.Matches(@"^\d\d:\d\d:\d\d info: Companion\.Server\.Storage\.ContentStore\[0\] Content loaded", line);
        }
    }

    [Fact]
    public async Task Twenty_parallel_uploads_of_4096_square_pictures_keep_the_server_under_600_MB()
    {
        await using var server = await ServerProcess.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        // JPEG: the decoder that needs the most memory (a PNG is decoded row by row).
        var big = Pictures.Flat(4096, 4096, jpeg: true);
        Assert.True(big.Length < 1024 * 1024, $"{big.Length} bytes");
        var accounts = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Poster.AccountAsync(http, server.ActionUrl)));
        var replies = await Task.WhenAll(accounts.Select(a => Poster.AvatarAsync(http, server.ActionUrl, a.Id, a.Token, big, "image/jpeg")));
        Assert.All(replies, r => Assert.Equal("0", r.Str("error")));
        var peak = server.PeakMegabytes();
        Assert.True(peak < 600, $"peak {peak:0} MB");
        Assert.Equal(20, Directory.GetFiles(Path.Combine(server.DataDir, "avatars")).Length);
    }
}
#endif
