/*
 * Follows the picture and voice links found in chat and greeting replies, to check that the server
 * really serves those files.
 */
namespace Companion.Server.Tests;

public sealed class MediaReplyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Some_replies_carry_a_bubble_picture_and_a_recorded_voice_that_the_server_serves()
    {
        var love = await server.PostJsonAsync("chat", "en", ("text", "I love you"), ("pater", ""), ("pater_type", ""));
        var icon = love.Str("icon_chat");
        using (var resp = await server.Http.GetAsync(icon))
        {
            Assert.True(resp.IsSuccessStatusCode, icon);
            Assert.Equal("image/png", resp.Content.Headers.ContentType?.MediaType);
        }
        var hello = await server.PostJsonAsync("hello", "en", ("hours", "8"));
        System.Text.Json.JsonElement withVoice = hello;
        // Not every greeting carries a voice, so it is asked for again up to 40 times; if none
        // came, the lines below fail.
        for (var i = 0; i < 40 && !withVoice.Has("mp3"); i++) withVoice = await server.PostJsonAsync("hello", "en", ("hours", "8"));
        var mp3 = withVoice.Str("mp3");
        var bytes = await server.Http.GetByteArrayAsync(mp3);
        Assert.True(Audio.DecodeSeconds(bytes) > 0.3, "the voice clip does not decode");
    }
}
