/*
 * Checks the main screen by measuring the rectangles of a laid-out canvas and by reading its
 * labels. The layout tests put rows into the chat log or open a view, lay the canvas out, and
 * compare edges between rows, cards, log and bottom bar. The language tests change the stored
 * texts or the stored icon and look at what the widgets show. Rectangles are read after
 * canvas.Layout(), so a change made later needs another layout before it is measured.
 */
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>
/// Larger y lies further down the screen, so "above" means a smaller YMax. The 0.5 added in some
/// comparisons allows for rounding in the layout.
/// </summary>
public class MainScreenLayoutTests
{
    [Fact]
    public void User_rows_sit_on_the_right_and_character_rows_on_the_left_above_the_input_bar()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("A reply long enough to wrap onto a second line of the chat log card, as replies often are."));
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.Say("hello");
        // The reply is typed in the speech area, which hides the log until it closes.
        rig.Loop.Run(10);
        var canvas = rig.World.canvas;
        canvas.Layout();

        // The rig's first two rows are the user's line and then the reply, so these indexes depend
        // on nothing else having been logged before them.
        var rows = rig.World.command.area_body_log_command.Children;
        var user = (Companion.Scenes.ChatRowElement)rows[0];
        var pc = (Companion.Scenes.ChatRowElement)rows[1];
        var bar = rig.World.app.panel_inp_msg.Rect;
        var log = rig.World.main.panel_show_log_chat.Rect;

        Assert.True(user.icon.Rect.XMax > canvas.Size.X * 0.9f, $"user icon at {user.icon.Rect}");
        Assert.True(user.bubble.Rect.XMax <= user.icon.Rect.x);
        Assert.True(pc.icon.Rect.x < canvas.Size.X * 0.1f, $"pc icon at {pc.icon.Rect}");
        Assert.True(pc.bubble.Rect.x >= pc.icon.Rect.XMax);
        // The reply has to be long enough to need a second line; with a short one both cards could
        // be equally high and this check would fail.
        Assert.True(pc.bubble.Rect.height > user.bubble.Rect.height, "the long reply wraps");
        Assert.True(pc.Rect.y > user.Rect.y, "newest at the bottom");
        Assert.True(pc.Rect.YMax <= log.YMax + 0.5f && log.YMax <= bar.y, $"log {log} bar {bar} row {pc.Rect}");
        // The bar must end inside the canvas and within 60 units of its lower edge.
        Assert.True(bar.YMax <= canvas.Size.Y && bar.YMax > canvas.Size.Y - 60);
    }

    [Fact]
    public void A_long_log_keeps_its_newest_row_in_view_and_a_tapped_card_shows_in_the_speech_area()
    {
        var rig = new AppRig().Start();
        // The reply repeats the line it answers, so the newest row can be told from the other
        // twenty-nine by its text.
        rig.Http.On("chat", p => Companion.Platform.HttpResult.Success(AppRig.Reply("answer to " + p["text"])));
        rig.Loop.Do(rig.World.app.show_chat_function);
        for (int i = 0; i < 30; i++) rig.Say("line " + i);
        // The speech area hides the log while a reply is shown, so the log is brought back before
        // it is measured and tapped.
        rig.Loop.Do(rig.World.app.show_chat_log);
        rig.World.canvas.Layout();
        var log = rig.World.main.panel_show_log_chat.Rect;
        var newest = (Companion.Scenes.ChatRowElement)rig.World.command.area_body_log_command.Children[^1];
        Assert.True(newest.Rect.y >= log.y && newest.Rect.YMax <= log.YMax + 0.5f, $"newest {newest.Rect} log {log}");

        // Rows share their names, so the tap goes to the card's place on the screen.
        rig.World.host.Driver.TapAt(newest.bubble.Rect.Center);
        Assert.Equal("answer to line 29", rig.World.main.txt_show_chat.Text);
        Assert.True(rig.World.main.panel_show_msg_chat.ActiveSelf);
    }

    [Fact]
    public void The_function_view_shows_its_sheet_above_the_tab_bar()
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(rig.World.app.show_func_function);
        var canvas = rig.World.canvas;
        canvas.Layout();
        var sheet = rig.World.app.panel_chat_func.Rect;
        var bar = rig.World.app.panel_inp_func.Rect;
        Assert.True(sheet.YMax <= bar.y);
        // A menu button must be at least 88 units wide and high to be easy to hit, and may not run
        // past the right end of the bar.
        Assert.All(rig.World.app.btn_fnc_menu, b =>
        {
            Assert.True(b.Rect.width >= 88 && b.Rect.height >= 88, $"{b.Name} {b.Rect}");
            Assert.True(b.Rect.XMax <= bar.XMax + 0.5f);
        });
    }
}

public class MainScreenLanguageTests
{
    [Fact]
    public void The_main_screen_labels_take_the_texts_of_a_new_language_pack()
    {
        var rig = new AppRig().Start();
        rig.Prefs.SetString("tab_home", "Trang chủ");
        rig.Prefs.SetString("home_chat", "Trò chuyện");
        rig.Prefs.SetString("inp_command_tip", "Nhập tin nhắn...");
        // The pack's texts are plain preferences. load_lang_emp refreshes the texts and
        // act_after_load_lang then updates the app, so both calls are made, in this order, before
        // the labels are read.
        rig.Loop.Do(() =>
        {
            rig.World.zorvik.lang.load_lang_emp();
            rig.World.app.act_after_load_lang("");
        });
        Assert.Equal("Nhập tin nhắn...", rig.World.command.inp_command.Placeholder);
        var driver = rig.World.host.Driver;
        Assert.Equal("Trang chủ", rig.World.app.btn_fnc_menu[0].Label!.Text);
        Assert.Equal("Trang chủ", driver.Text("panel_fnc_0/txt_title"));
        Assert.Equal("Trò chuyện", driver.Text("btn_home_chat/txt"));
    }

    [Fact]
    public void The_language_button_shows_the_globe_until_a_language_icon_is_stored_then_its_flag()
    {
        var bare = new AppRig().Start();
        Assert.Equal(Icons.globe, bare.World.main.btn_show_list_lang.IconImage!.Icon);

        var rig = new AppRig();
        // The icon is saved before Start, so the button has it from the first screen. The uneven
        // size of 30 by 20 identifies the picture and would reveal swapped sides.
        rig.Services.Files.Save("lang_icon", FakeImageCodec.Image(30, 20));
        rig.Start();
        var icon = rig.World.main.btn_show_list_lang.IconImage!;
        Assert.Null(icon.Icon);
        Assert.Equal((30, 20), (icon.Sprite!.Width, icon.Sprite.Height));
        Assert.Equal(Rgba.White, icon.Color);
        Assert.True(icon.PreserveAspect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_line_makes_its_row_as_tall_as_its_card_so_rows_never_overlap(bool is_user)
    {
        var rig = new AppRig().Start();
        string line = string.Join(" ", Enumerable.Repeat("a line that keeps going", 12));
        // The log is cleared first, so that row 0 is the long line and row 1 the short one after
        // it. Both kinds of row are tried, since the user's and the character's are built by
        // different calls.
        rig.Loop.Do(() =>
        {
            rig.World.app.show_chat_function();
            rig.World.app.show_chat_log();
            rig.World.command.clear_log_chat();
            if (is_user) rig.World.command.add_item_log_chat(line);
            else rig.World.command.add_item_pc_chat(line, "", null, false, "", "");
            rig.World.command.add_item_pc_chat("next", "", null, false, "", "");
        });
        rig.World.canvas.Layout();
        var rows = rig.World.command.area_body_log_command.Children.Cast<ChatRowElement>().ToList();
        // Makes sure the line really wraps to three lines or more; without that the checks below
        // would pass on a short row and prove nothing.
        Assert.True(rows[0].txt_chat.GetLines(rig.World.canvas.Measurer).Count >= 3);
        foreach (var part in new Element[] { rows[0].bubble, rows[0].txt_chat, rows[0].icon })
            Assert.True(part.Rect.YMax <= rows[0].Rect.YMax + 0.5f, $"{part.Name} ends at {part.Rect.YMax}, below its row's {rows[0].Rect.YMax}");
        // The card is compared as well as the row, because a card taller than its row would cover
        // the next line even if the rows themselves were stacked correctly.
        Assert.True(rows[1].Rect.y >= rows[0].bubble.Rect.YMax - 0.5f, "the next row starts inside the long card");
    }
}
