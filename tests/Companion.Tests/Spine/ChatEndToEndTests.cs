/*
 * Sends one typed line through the app to a running server and waits for the answer to come back
 * as a log row. The base class supplies the HTTP client and the server, and the rig is pointed at
 * the server's own address.
 */
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Server;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>The app's core with the real embedded server over loopback and the real HTTP client.</summary>
public sealed class ChatEndToEndTests : LoopbackServerTest
{
    [Fact]
    public void A_typed_line_is_answered_and_both_rows_are_in_the_log()
    {
        var rig = new AppRig(new() { Http = http, Images = new StbImageCodec(), ServerUrl = server.BaseUrl }).Start();
        var loop = rig.Loop;
        var world = rig.World;

        loop.Do(() =>
        {
            world.command.inp_command.Text = "hello";
            world.command.send_command();
        });
        var rows = world.command.area_body_log_command.Children;
        var user = rows.Single(r => r.Name == "item_log_user");
        // Only a character row below the user's row counts, since one logged before the line was
        // sent would not be an answer to it.
        bool Answered() => rows.Skip(rows.ToList().IndexOf(user) + 1).Any(r => r.Name == "item_log_pc");
        Assert.True(loop.RunUntil(Answered, timeoutSeconds: 20),
            "no reply row; log: " + string.Join(" | ", rig.Log.Lines.TakeLast(5)));

        var reply = rows.Last(r => r.Name == "item_log_pc");
        Assert.Equal("hello", MainScreen.RowOf(user)!.text);
        Assert.False(string.IsNullOrWhiteSpace(MainScreen.RowOf(reply)!.text));
        // Joined, so the check passes when either half of the thread is set.
        Assert.NotEqual("", world.command.chat_pater + world.command.chat_pater_type);
        Assert.Empty(loop.Errors);
    }
}
