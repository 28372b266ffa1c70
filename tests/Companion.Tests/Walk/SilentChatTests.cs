using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>A chat line the server never answers tells the user so, as every other request does; a refusal of the server's own says nothing more.</summary>
public sealed class SilentChatTests
{
    [Theory]
    [InlineData("timed out after 30 s", 0, true)]
    [InlineData("Connection refused", 0, true)]
    [InlineData("HTTP 500 Internal Server Error", 500, false)]
    public void A_chat_line_without_an_answer_shows_the_lost_connection_message(string error, int status, bool told)
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", _ => HttpResult.Failure(error, status));
        rig.Loop.Step(0.1, 6);
        rig.Driver.Type("inp_command", "hello");
        rig.Driver.Key("Enter");
        rig.Loop.Step(0.1, 6);
        var z = rig.World.zorvik;
        Assert.Equal(told, z.panel_msg.ActiveInHierarchy);
        if (told)
        {
            Assert.Equal("Lost Internet connection", z.msg_title.Text);
            Assert.True(rig.World.main.panel_offline.ActiveSelf);
        }
        Assert.True(rig.Log.Contains(error));
    }
}
