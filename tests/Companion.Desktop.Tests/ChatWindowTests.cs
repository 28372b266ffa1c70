using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>The whole app in the real window under Xvfb, with its embedded server: a typed line is answered.</summary>
public class ChatWindowTests
{
    [Fact]
    public async Task A_script_types_hello_presses_enter_and_the_log_shows_the_line_and_the_answer()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("chat");
        var data = AppRun.EnglishData(dir);
        var (code, _, stderr) = await AppRun.RepoScriptAsync(dir, data, "chat_hello.txt");
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        var rows = Json.Parse(File.ReadAllText(Path.Combine(dir, "chat_hello.json"))).Items
            .Where(e => e["path"].Value.Contains("/area_body_log_command/", StringComparison.Ordinal))
            .ToList();
        var texts = rows.Where(e => e["path"].Value.EndsWith("/txt_chat", StringComparison.Ordinal)).ToList();
        Assert.Contains(texts, t => t["path"].Value.Contains("item_log_user", StringComparison.Ordinal) && t["text"].Value == "hello");
        var reply = texts.LastOrDefault(t => t["path"].Value.Contains("item_log_pc", StringComparison.Ordinal));
        Assert.True(reply != null && reply["text"].Value.Trim().Length > 0, "no answer row");

        // The screenshot is the window at half the reference size, with the answer's card drawn.
        var img = WindowShot.Load(Path.Combine(dir, "chat_hello.png"));
        Assert.Equal((540, 960), (img.Width, img.Height));
        var r = reply!["rect"];
        int ink = img.Ink(r);
        Assert.True(ink > 20, $"the answer's text is not drawn ({ink} dark pixels in the canvas rect {r.ToJson()})");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
