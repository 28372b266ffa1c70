using Companion.Server.Functions;

namespace Companion.Server.Tests;

/// <summary>
/// Progressive JPEGs of many scans (the test makes them: each scan a few bytes, each a walk over
/// every block of the picture): the work is bounded before decoding, a decode stops when its
/// request ends, and one sender's uploads never hold every decoding turn.
/// </summary>
public sealed class JpegScanBombTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly string[] Alone = ["user 1", "address 127.0.0.1"];

    // Sizes and scans of the made pictures, and whether the check takes them.
    [Theory]
    [InlineData(1024, 10, true)]
    [InlineData(1024, 64, true)]
    [InlineData(1024, 65, false)]
    [InlineData(1024, 3_000, false)]
    [InlineData(4096, 12, true)]
    [InlineData(4096, 13, false)]
    [InlineData(4096, 24_000, false)]
    public async Task Scans_are_bounded_before_any_decoding(int side, int scans, bool taken)
    {
        var jpeg = Pictures.ScanBomb(side, scans);
        Assert.True(AvatarCheck.WholeJpeg(jpeg), "the made picture is a whole JPEG");
        Assert.InRange(jpeg.Length, 0, 1024 * 1024);
        var check = new AvatarCheck(new ServerOptions());
        Assert.Equal(taken ? "jpg" : null, await check.CheckAsync(jpeg, Alone, CancellationToken.None));
    }

    [Fact]
    public async Task An_upload_of_thousands_of_scans_is_refused_at_once_and_a_small_one_goes_in()
    {
        var (_, _, id, token) = await Poster.AccountAsync(server.Http, server.Server.ActionUrl);
        var bomb = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, Pictures.ScanBomb(4096, 24_000), "image/jpeg");
        Assert.Equal("acc_avatar_invalid", bomb.Str("msg"));
        var small = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, Pictures.Png(64, 64), "image/png");
        Assert.Equal("0", small.Str("error"));
    }

    [Fact]
    public async Task A_decode_whose_request_ends_stops()
    {
        var check = new AvatarCheck(new ServerOptions());
        // Twelve scans over 4096²: within bounds, and a second or more of decoding.
        var jpeg = Pictures.ScanBomb(4096, 12);
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => check.CheckAsync(jpeg, Alone, cts.Token));
        Assert.Equal(0, check.Decoding);
        using var ended = new CancellationTokenSource();
        ended.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => check.CheckAsync(jpeg, Alone, ended.Token));
    }

    [Fact]
    public async Task One_senders_uploads_take_one_turn_and_leave_the_other_to_someone_else()
    {
        var check = new AvatarCheck(new ServerOptions { AvatarDecodeParallelism = 2 });
        var slow = Pictures.ScanBomb(4096, 12);
        string[] attacker = ["user 7", "address 10.0.0.7"];
        // Each upload on a request thread of its own, as the server runs them.
        var first = Task.Run(() => check.CheckAsync(slow, attacker, CancellationToken.None));
        await Until(() => check.Decoding == 1);
        var second = Task.Run(() => check.CheckAsync(slow, ["user 8", "address 10.0.0.7"], CancellationToken.None));
        // The attacker's second upload (another account, the same address) waits for the first.
        await Task.Delay(200);
        Assert.Equal(1, check.Decoding);
        Assert.False(second.IsCompleted);

        var innocent = Task.Run(() => check.CheckAsync(Pictures.ScanBomb(1024, 10), ["user 9", "address 10.0.0.9"], CancellationToken.None));
        Assert.Equal("jpg", await innocent);
        Assert.False(second.IsCompleted && !first.IsCompleted, "the second upload went before the first ended");
        Assert.Equal("jpg", await first);
        Assert.Equal("jpg", await second);
        Assert.Equal(0, check.Decoding);
    }

    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            await Task.Delay(5);
        }
    }
}
