/*
 * Checks that a body from ReplyBuilder.Write equals the text Reply.Write makes from a freshly
 * built record, both on the first call and on a repeat that may be answered from a kept copy. The
 * tests take the reply builder and the content store from the running server's services, pick
 * reply rows and find the matching choice by id. The last test goes over HTTP instead and looks at
 * the headers of an answer. The class fixture is shared, so bodies kept by one test are still
 * there for the next.
 */
using Companion.Server.Brain;
using Companion.Server.Http;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Primitives;

namespace Companion.Server.Tests;

/// <summary>Reply bodies written once and kept are the bodies the reply records make, byte for byte.</summary>
public sealed class ReplyBodyTests(WholeContentFixture server) : IClassFixture<WholeContentFixture>
{
    /// <summary>
    /// Built anew for each call, so that equal bodies cannot come from a shared request object.
    /// </summary>
    private FunctionRequest Request(string lang) =>
        new(new FormCollection(new Dictionary<string, StringValues> { ["function"] = "chat", ["lang"] = lang }), server.Server.BaseUrl, "127.0.0.1", default);

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void Every_kept_reply_body_is_the_one_its_record_makes(string lang)
    {
        var replies = server.Server.Services.GetRequiredService<ReplyBuilder>();
        var content = server.Server.Services.GetRequiredService<ContentStore>();
        var checkedBodies = 0;
        // Rows with effect "2" depend on the song asked for; the next test takes one of them.
        foreach (var row in content.Replies.Where(r => r.Effect != "2"))
        {
            var choice = replies.Brain.ById(row.Id)!;
            const string line = "my name is Lan";
            var made = Reply.Write(replies.Build(choice, Request(lang), line));
            // Written, then taken from where it was kept.
            Assert.Equal(made, replies.Write(choice, Request(lang), line));
            Assert.Equal(made, replies.Write(choice, Request(lang), line));
            checkedBodies++;
        }
        // Without this count an empty or badly filtered reply table would pass, since the loop
        // would compare nothing.
        Assert.True(checkedBodies > 100, $"only {checkedBodies} replies");
    }

    [Theory]
    [InlineData("en", "play Neon Rain")]
    [InlineData("vi", "play Neon Rain")]
    [InlineData("en", "sing Paper Boats")]
    public void A_song_asked_for_by_name_is_kept_with_that_song(string lang, string line)
    {
        var replies = server.Server.Services.GetRequiredService<ReplyBuilder>();
        var content = server.Server.Services.GetRequiredService<ContentStore>();
        var byName = content.Replies.First(r => r.Effect == "2" && r.Song == "byname");
        var choice = replies.Brain.ById(byName.Id)!;
        var made = Reply.Write(replies.Build(choice, Request(lang), line));
        // The slice drops the verb: in "play Neon Rain" the first space is at 4, so the text from
        // 5 on is "Neon Rain".
        Assert.Contains(line[(line.IndexOf(' ') + 1)..], made);
        Assert.Equal(made, replies.Write(choice, Request(lang), line));
        Assert.Equal(made, replies.Write(choice, Request(lang), line));
    }

    [Fact]
    public void A_reply_that_echoes_the_line_is_written_for_each_line()
    {
        var replies = server.Server.Services.GetRequiredService<ReplyBuilder>();
        var content = server.Server.Services.GetRequiredService<ContentStore>();
        var echo = content.Replies.First(r => r.Chat.Contains("{line}", StringComparison.Ordinal) && r.Effect != "2");
        var choice = replies.Brain.ById(echo.Id)!;
        var lan = replies.Write(choice, Request("en"), "my name is Lan");
        var minh = replies.Write(choice, Request("en"), "my name is Minh");
        Assert.Contains("Lan", lan);
        Assert.Contains("Minh", minh);
        // A body kept from the first call and reused for the second would still hold "Lan".
        Assert.DoesNotContain("Lan", minh);
    }

    [Fact]
    public async Task The_action_reply_says_its_length_instead_of_coming_in_chunks()
    {
        var fields = ServerFixture.Envelope("chat", "en").Concat([("text", "hello"), ("pater", ""), ("pater_type", "")]);
        using var resp = await server.Http.PostAsync(server.Server.ActionUrl, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var bytes = await resp.Content.ReadAsByteArrayAsync();
        Assert.NotEmpty(bytes);
        Assert.Equal(bytes.Length, resp.Content.Headers.ContentLength);
        // The property is null when the header is absent, so the check accepts null as well as
        // false.
        Assert.NotEqual(true, resp.Headers.TransferEncodingChunked);
        Assert.Equal("application/json; charset=utf-8", resp.Content.Headers.ContentType!.ToString());
    }
}
