/*
 * Sends account pictures to a running test server and checks what it keeps, both in its replies
 * and in the avatars folder on disk. Most tests open an account through Poster, upload with its id
 * and token, then compare the reply, the stored files and the record from get_user_by_id. Cut
 * makes damaged pictures from good ones, and the AvatarCheck functions are also called directly,
 * so a failure shows whether the check or the upload went wrong. The server is shared by the
 * class, so tests stay apart by using a new account each.
 */
using System.Text.Json;

namespace Companion.Server.Tests;

/// <summary>Account pictures: only whole pictures are kept, and one account keeps exactly one file.</summary>
public sealed class AvatarTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Stored files are matched here as u{id}_*; the underscore ends the id, so a search for
    /// account 1 does not also find files of account 12.
    /// </summary>
    private string AvatarDir => Path.Combine(server.Server.Options.ResolveSharedDir(), "avatars");

    /// <summary>
    /// The first value is the key Cut switches on, so a label added or reworded here needs the same
    /// text there, or Cut throws.
    /// </summary>
    public static TheoryData<string, string> CutPictures() => new()
    {
        { "jpeg cut at 70 %", "image/jpeg" },
        { "jpeg without its last two bytes", "image/jpeg" },
        { "png cut at 70 %", "image/png" },
        { "png without its end chunk", "image/png" },
        { "png with a flipped byte in its data", "image/png" },
    };

    /// <summary>
    /// The ends removed are fixed by the formats: a JPEG closes with a two-byte end marker, and a
    /// PNG with a 12-byte IEND chunk (length 4, type 4, no data, checksum 4).
    /// </summary>
    private static byte[] Cut(string how)
    {
        var jpeg = Pictures.Jpg(320, 240);
        var png = Pictures.Png(320, 240);
        return how switch
        {
            "jpeg cut at 70 %" => jpeg[..(jpeg.Length * 7 / 10)],
            "jpeg without its last two bytes" => jpeg[..^2],
            "png cut at 70 %" => png[..(png.Length * 7 / 10)],
            "png without its end chunk" => png[..^12],
            "png with a flipped byte in its data" => Flip(png, png.Length / 2),
            _ => throw new ArgumentException(how),
        };
    }

    /// <summary>
    /// XOR with a non-zero value is certain to change the byte, and the length stays the same, so
    /// only a check of the content can notice. Working on a clone leaves the caller's array as it
    /// was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    [Theory]
    [MemberData(nameof(CutPictures))]
    public async Task A_picture_that_is_not_whole_is_refused_and_the_earlier_one_stays(string how, string type)
    {
        var (_, _, id, token) = await Poster.AccountAsync(server.Http, server.Server.ActionUrl);
        var first = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, Pictures.Png(64, 64), "image/png");
        Assert.Equal("0", first.Str("error"));
        var bad = Cut(how);
        // Asking the check directly first proves that the sample really counts as damaged, before
        // the server's refusal is tested.
        Assert.False(type == "image/png" ? Companion.Server.Functions.AvatarCheck.WholePng(bad) : Companion.Server.Functions.AvatarCheck.WholeJpeg(bad));
        var refused = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, bad, type);
        Assert.Equal("acc_avatar_invalid", refused.Str("msg"));
        // The record is read back because a refusal must leave both the address and the single
        // stored file of the first upload in place.
        var again = await server.PostJsonAsync("get_user_by_id", "en", ("user_id", id));
        Assert.Equal(first.Str("avatar"), again.Str("avatar"));
        Assert.Single(Directory.GetFiles(AvatarDir, $"u{id}_*"));
    }

    [Fact]
    public async Task Whole_pictures_pass_the_stream_checks()
    {
        Assert.True(Companion.Server.Functions.AvatarCheck.WholeJpeg(Pictures.Jpg(320, 240)));
        Assert.True(Companion.Server.Functions.AvatarCheck.WholePng(Pictures.Png(320, 240)));
        var (_, _, id, token) = await Poster.AccountAsync(server.Http, server.Server.ActionUrl);
        var ok = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, Pictures.Jpg(320, 240), "image/jpeg");
        Assert.Equal("0", ok.Str("error"));
        // Fetching the address from the reply proves that it is served and still decodes to the
        // size sent.
        Assert.Equal((320, 240), Pictures.Size(await server.Http.GetByteArrayAsync(ok.Str("avatar"))));
    }

    /// <summary>
    /// The limit is inclusive and holds for each side alone: 4097 by 16 is refused although it has
    /// far fewer pixels than 4096 by 4096.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 16, false)]
    [InlineData(16, 4097, false)]
    public async Task Large_pictures_are_taken_up_to_4096_pixels_a_side(int w, int h, bool taken)
    {
        var (_, _, id, token) = await Poster.AccountAsync(server.Http, server.Server.ActionUrl);
        var r = await Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, Pictures.Flat(w, h), "image/png");
        Assert.Equal(taken ? "0" : "1", r.Str("error"));
    }

    [Fact]
    public void A_png_is_decoded_whole_row_by_row_and_a_short_one_is_not()
    {
        // The picture has 200 rows, so asking for 201 leaves the decoder one row short and it must
        // answer false.
        var png = Pictures.Png(300, 200);
        Assert.True(Companion.Server.Functions.AvatarCheck.DecodePngRows(png, 300, 200));
        Assert.False(Companion.Server.Functions.AvatarCheck.DecodePngRows(png, 300, 201));
    }

    [Fact]
    public async Task Parallel_updates_of_one_account_leave_exactly_one_file_the_one_it_names()
    {
        var (_, _, id, token) = await Poster.AccountAsync(server.Http, server.Server.ActionUrl);
        // Widths run from 40 to 59 and the type alternates, so the uploads differ in content and
        // extension. ToList builds the pictures before the first request, which keeps the uploads
        // close together.
        var pictures = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? (Pictures.Png(40 + i, 40), "image/png") : (Pictures.Jpg(40 + i, 40), "image/jpeg")).ToList();
        var replies = await Task.WhenAll(pictures.Select(p => Poster.AvatarAsync(server.Http, server.Server.ActionUrl, id, token, p.Item1, p.Item2)));
        Assert.All(replies, r => Assert.Equal("0", r.Str("error")));
        var file = Assert.Single(Directory.GetFiles(AvatarDir, $"u{id}_*"));
        var record = await server.PostJsonAsync("get_user_by_id", "en", ("user_id", id));
        // Any of the uploads may win; what counts is that the record names the one file left, and
        // that no .part file remains.
        Assert.EndsWith("/avatar/" + Path.GetFileName(file), record.Str("avatar"));
        Assert.Empty(Directory.GetFiles(AvatarDir, "*.part"));
    }
}
