using System.Diagnostics;
using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>
/// Real X input from xdotool on the real window: a click whose press and release arrive within one
/// frame, and a key tapped within one frame, both reach the app (a touchpad tap, a quick Return).
/// </summary>
[Collection(RealInput.Name)]
public class QuickInputWindowTests
{
    // The app waits for each effect of the input before it goes on; the test drives it from outside.
    private const string Steps = """
        until 60 area_body_log_command/item_log_pc/bubble/txt_chat
        dump ready.json
        until 60 area_body_log_command/item_log_user/bubble/txt_chat
        dump typed.json
        until 60 panel_chat_func
        dump switched.json
        """;

    [Fact]
    public async Task A_quick_click_on_a_field_and_a_button_and_a_quick_Return_all_arrive()
    {
        AppRun.NeedDisplay();
        var xdotool = Xdotool.Path ?? throw new InvalidOperationException("xdotool is missing: ./test.sh installs it");
        var dir = AppRun.NewDir("quick-input");
        var data = AppRun.EnglishData(dir);
        var script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, Steps);
        using var app = AppRun.Start("--data-dir", data, "--script", script);
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            var ready = await WindowDump.WaitFor(Path.Combine(dir, "ready.json"), app);
            var window = (await Xdotool.RunAsync(xdotool, "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Companion")).Split('\n')[0].Trim();

            // One `click` sends press and release back to back: both land in the same frame.
            await ClickAsync(xdotool, window, Rect(ready, "/inp_command"));
            await Xdotool.RunAsync(xdotool, "type", "--window", window, "--delay", "20", "hello");
            await Xdotool.RunAsync(xdotool, "key", "--window", window, "Return");
            var typed = await WindowDump.WaitFor(Path.Combine(dir, "typed.json"), app);
            Assert.Contains(typed.Items, e => e["path"].Value.EndsWith("item_log_user/bubble/txt_chat", StringComparison.Ordinal) && e["text"].Value == "hello");

            await ClickAsync(xdotool, window, Rect(ready, "/btn_chat_switch_function"));
            await WindowDump.WaitFor(Path.Combine(dir, "switched.json"), app);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await app.WaitForExitAsync(cts.Token);
            Assert.True(app.ExitCode == 0, "exit " + app.ExitCode + ": " + await stderr);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
        }
    }

    private static Json Rect(Json dump, string suffix) =>
        dump.Items.First(e => e["path"].Value.EndsWith(suffix, StringComparison.Ordinal))["rect"];

    /// <summary>Moves to the middle of a canvas rect (the window is half the reference size), then clicks.</summary>
    private static async Task ClickAsync(string xdotool, string window, Json rect)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int x = (int)((rect["x"].AsFloat + rect["width"].AsFloat / 2) * 0.5f);
        int y = (int)((rect["y"].AsFloat + rect["height"].AsFloat / 2) * 0.5f);
        await Xdotool.RunAsync(xdotool, "mousemove", "--window", window, x.ToString(inv), y.ToString(inv));
        // Let the window see the pointer arrive before the click, as a hand does.
        await Task.Delay(300);
        await Xdotool.RunAsync(xdotool, "click", "1");
    }
}
