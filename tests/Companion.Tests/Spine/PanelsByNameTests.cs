/*
 * Sends a spoken-style request to a loopback server over real HTTP and waits until the panel it
 * names is open. The base class supplies the server and the client, and the rig is started in the
 * language of the line. Each case waits for the greeting, says its line, and then polls the panels
 * until one matches or the time runs out.
 */
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>A panel asked for by name, in either language, is opened by the server's reply instead of a fallback.</summary>
public sealed class PanelsByNameTests : LoopbackServerTest
{
    /// <summary>
    /// Language, line, and the panel expected. "tab 2" and "tab 4" are values of sel_func in the
    /// function view, and "list" means the shared box.
    /// </summary>
    public static TheoryData<string, string, string> Asked() => new()
    {
        { "en", "open settings", "settings" },
        { "vi", "mở cài đặt", "settings" },
        { "en", "open the music player", "tab 2" },
        { "vi", "mở trình phát nhạc", "tab 2" },
        { "en", "I want to change the floor", "tab 4" },
        { "vi", "đổi sàn nhà", "tab 4" },
        { "en", "show my commands", "list" },
        { "vi", "danh sách lệnh", "list" },
        { "en", "change language", "list" },
        { "vi", "đổi ngôn ngữ", "list" },
    };

    [Theory]
    [MemberData(nameof(Asked))]
    public void The_named_panel_opens(string lang, string line, string panel)
    {
        var rig = new AppRig(new() { Lang = lang, Http = http, Images = new StbImageCodec(), ServerUrl = server.BaseUrl }).Start();
        var world = rig.World;
        var app = world.app;
        // The greeting is a reply too. Waiting for it keeps it from arriving after the line and
        // being taken for the answer.
        Assert.True(rig.Loop.RunUntil(() => world.command.area_body_log_command.Children.Any(r => r.Name == "item_log_pc"), timeoutSeconds: 20), "no greeting");
        rig.Say(line);
        // A tab needs both the open view and the right number, as the view alone could be showing
        // another tab.
        bool Opened() => panel switch
        {
            "settings" => app.panel_setting.ActiveSelf,
            "tab 2" => app.panel_chat_func.ActiveSelf && app.sel_func == 2,
            "tab 4" => app.panel_chat_func.ActiveSelf && app.sel_func == 4,
            _ => world.zorvik.panel_box.ActiveInHierarchy,
        };
        Assert.True(rig.Loop.RunUntil(Opened, timeoutSeconds: 20),
            $"'{line}' opened no {panel}; the reply: " + MainScreen.RowOf(world.command.area_body_log_command.Children.Last())?.text);
    }
}
