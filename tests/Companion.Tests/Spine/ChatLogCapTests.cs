/*
 * Checks how the chat log is trimmed to its row cap and where the newest row ends up on screen.
 * The cap is set through the rig's settings hook, and rows are made by speaking lines to a
 * scripted server.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class ChatLogCapTests
{
    /// <summary>
    /// Four exchanges make eight rows. A cap of 4 keeps the last two pairs; a cap of 5 starts at
    /// "reply 1", so trimming counts single rows and may split a pair.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void Rows_beyond_the_cap_are_dropped_oldest_first_and_the_newest_stays_at_the_bottom(int cap)
    {
        var rig = new AppRig(new() { Settings = s => s.ChatLogRows = cap }).Start();
        rig.Loop.Do(rig.World.app.show_chat_function);
        int n = 0;
        rig.Http.On("chat", _ => HttpResult.Success(AppRig.Reply("reply " + n++)));
        for (int i = 0; i < 4; i++) rig.Say("line " + i);

        var all = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            all.Add("item_log_user:line " + i);
            all.Add("item_log_pc:reply " + i);
        }
        Assert.Equal(all.Skip(all.Count - cap), rig.LogRows());

        // The newest row is the one in view, at the bottom of the log panel.
        rig.Loop.Do(rig.World.app.show_chat_log);
        // Rectangles are only read after a layout pass, since rows were added and the panel was
        // just shown.
        rig.World.canvas.Layout();
        var log = rig.World.main.panel_show_log_chat.Rect;
        var newest = rig.World.command.area_body_log_command.Children[^1];
        Assert.Equal("item_log_pc", newest.Name);
        Assert.True(newest.Rect.y >= log.y - 0.5f && newest.Rect.YMax <= log.YMax + 0.5f, $"newest {newest.Rect} log {log}");
        Assert.True(log.YMax - newest.Rect.YMax < 40, $"newest {newest.Rect} log {log}");
    }

    [Fact]
    public void A_log_under_the_cap_keeps_every_row()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("ok"));
        for (int i = 0; i < 30; i++) rig.Say("line " + i);
        // Thirty lines with one reply each give 60 rows.
        Assert.Equal(60, rig.LogRows().Count);
        Assert.Equal("item_log_user:line 0", rig.LogRows()[0]);
    }
}
