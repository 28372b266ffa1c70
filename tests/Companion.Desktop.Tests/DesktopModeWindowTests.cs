using System.Diagnostics;
using System.Globalization;
using Companion.Desktop.DesktopMode;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>
/// Desktop mode on an X server of the test's own, with Debian's xcompmgr as the compositing
/// manager (./test.sh installs it) and a window of the test's own below the app that counts its
/// clicks. Real X input from xdotool.
/// </summary>
public class DesktopModeWindowTests
{
    private const int W = 540, H = 960;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The app shows its main screen, lets a frame or two set the input shape, then waits for taps.
    private const string Steps = """
        until 60 panel_main/panel_chat_msg
        wait 1.5
        dump ready.json
        until 120 panel_chat_func
        dump tapped.json
        wait 300
        """;

    [Fact]
    public async Task On_the_desktop_she_stands_above_the_others_clicks_beside_her_go_through_and_a_drag_moves_her_for_good()
    {
        var xcompmgr = new[] { "/usr/bin/xcompmgr" }.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("xcompmgr is missing: ./test.sh installs it");
        Assert.NotNull(Xdotool.Path);
        using var display = OwnDisplay.Open();
        // xcompmgr's window "xcompmgr" owns the compositing selection once it is up; one that ended is started again.
        var compositor = display.StartDrained(xcompmgr);
        await Until(async () =>
        {
            if (compositor.HasExited) compositor = display.StartDrained(xcompmgr);
            return await Succeeds(display, Xdotool.Path!, "search", "--name", "^xcompmgr$");
        }, "xcompmgr did not start");
        var dir = AppRun.NewDir("desktop-mode");
        var data = AppRun.EnglishData(dir);
        File.WriteAllText(Path.Combine(dir, "steps.txt"), Steps);

        // Her first place: standing on the bottom of the screen, near its right edge.
        var first = (X: OwnDisplay.Width - W - DesktopPlace.EdgeGap, Y: OwnDisplay.Height - H);
        // Below the app's clear left side, where nothing of hers is drawn.
        using var below = new ClickCounter(display.Name, first.X - 120, 300, 260, 400);

        var app = display.StartApp("--data-dir", data, "--desktop-mode", "--script", Path.Combine(dir, "steps.txt"));
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        await WaitForDump(dir, "ready.json", app, stderr);
        var window = await WindowOf(display, app);

        var props = await display.RunAsync("xprop", "-id", window);
        Assert.Contains("_NET_WM_STATE(ATOM) = _NET_WM_STATE_ABOVE", props, StringComparison.Ordinal);
        // Motif hints: flags 2 (decorations given), decorations 0 (none).
        Assert.Contains("_MOTIF_WM_HINTS(_MOTIF_WM_HINTS) = 0x2, 0x0", props, StringComparison.Ordinal);
        var info = await display.RunAsync("xwininfo", "-id", window);
        Assert.Equal(32, OwnDisplay.Field(info, "Depth:"));
        Assert.Equal(first, await display.PlaceOf(window));

        // Beside her, over the clear part of her window: the window below gets the click.
        await Click(display, first.X + 60, 600);
        await Until(() => below.Presses == 1, "the click beside her did not reach the window below");
        Assert.False(File.Exists(Path.Combine(dir, "tapped.json")));

        // Her dress, dragged up and to the left: the window follows and stays where she is let go.
        var dress = (X: W / 2, Y: (int)(H * 0.82f));
        await Move(display, first.X + dress.X, first.Y + dress.Y);
        await display.RunAsync(Xdotool.Path!, "mousedown", "1");
        // A hand presses, then moves: the press is seen before the first step.
        await Task.Delay(300);
        // Each step waits for the window to follow (a loaded machine draws slowly), so at most
        // the first is lost, when the press was seen only after it.
        var at = first;
        for (int i = 0; i < 5; i++)
        {
            await display.RunAsync(Xdotool.Path!, "mousemove_relative", "--", "-60", "-36");
            var before = at;
            for (var until = DateTime.UtcNow.AddSeconds(3); at == before && DateTime.UtcNow < until;)
            {
                await Task.Delay(50);
                at = await display.PlaceOf(window);
            }
        }
        await display.RunAsync(Xdotool.Path!, "mouseup", "1");
        await Until(async () =>
        {
            var now = await display.PlaceOf(window);
            return first.X - now.X >= 240 && first.Y - now.Y >= 144;
        }, "dragging her did not move the window up and to the left");
        // Let go, she stays where she is: no later frame moves her.
        await Task.Delay(1500);
        var moved = await display.PlaceOf(window);
        await Task.Delay(500);
        Assert.Equal(moved, await display.PlaceOf(window));
        Assert.Equal(1, below.Presses);
        // A drag is not a tap: the function view has not opened.
        Assert.False(File.Exists(Path.Combine(dir, "tapped.json")));

        // A click on her reaches the app (the tap switches to the function view), not the window below.
        await Click(display, moved.X + dress.X, moved.Y + dress.Y);
        await WaitForDump(dir, "tapped.json", app, stderr);
        Assert.Equal(1, below.Presses);

        // Her place is kept: the next start puts her where she was left.
        app.Kill(true);
        await app.WaitForExitAsync();
        File.Delete(Path.Combine(dir, "ready.json"));
        File.WriteAllText(Path.Combine(dir, "menu.txt"), """
            until 60 panel_main/panel_chat_msg
            wait 1.5
            dump ready.json
            until 120 panel_inp_msg/inp_command hello
            dump typed.json
            until 120 !panel_inp_msg
            dump sent.json
            until 120 panel_inp_msg
            until 120 !panel_inp_msg
            dump dismissed.json
            until 120 panel_desktop_menu
            dump menu.json
            wait 300
            """);
        var again = display.StartApp("--data-dir", data, "--script", Path.Combine(dir, "menu.txt"));
        var stderr2 = again.StandardError.ReadToEndAsync();
        _ = again.StandardOutput.ReadToEndAsync();
        await WaitForDump(dir, "ready.json", again, stderr2);
        var window2 = await WindowOf(display, again);
        Assert.Equal(moved, await display.PlaceOf(window2));

        // Ctrl+Alt+C, wherever the keyboard is, calls the input bar and gives it the keys; the line sent, it goes.
        await display.RunAsync(Xdotool.Path!, "key", "ctrl+alt+c");
        await Task.Delay(500);
        await display.RunAsync(Xdotool.Path!, "type", "--delay", "40", "hello");
        await WaitForDump(dir, "typed.json", again, stderr2);
        await display.RunAsync(Xdotool.Path!, "key", "Return");
        await WaitForDump(dir, "sent.json", again, stderr2);
        // Called again and let go with Escape: it goes away, and Escape asks nothing more.
        await display.RunAsync(Xdotool.Path!, "key", "ctrl+alt+c");
        await Task.Delay(500);
        await display.RunAsync(Xdotool.Path!, "key", "Escape");
        var dismissed = await WaitForDump(dir, "dismissed.json", again, stderr2);
        Assert.DoesNotContain(dismissed.Items, e => e["path"].Value.EndsWith("panel_exit", StringComparison.Ordinal));

        // Her menu's "Back to the window" opens the normal window, in the same process.
        await Move(display, moved.X + dress.X, moved.Y + dress.Y - 200);
        await display.RunAsync(Xdotool.Path!, "click", "3");
        var menu = await WaitForDump(dir, "menu.json", again, stderr2);
        var back = PlaceIn(menu, "panel_desktop_menu/btn_desktop_window", moved);
        await Click(display, back.X, back.Y);
        await Until(async () => await NormalWindowOf(display, again) != null, "Back to the window did not open the normal window");
        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
        {
            Assert.Equal(0, prefs.GetInt(DesktopModeWindow.ModeKey, -1));
        }
        Assert.False(again.HasExited);
    }

    [Fact]
    public async Task Without_a_compositor_it_says_transparency_needs_one_and_opens_the_normal_window()
    {
        using var display = OwnDisplay.Open();
        var dir = AppRun.NewDir("desktop-mode-none");
        var data = AppRun.EnglishData(dir);
        File.WriteAllText(Path.Combine(dir, "steps.txt"), """
            until 60 panel_msg
            dump msg.json
            wait 300
            """);
        var app = display.StartApp("--data-dir", data, "--desktop-mode", "--script", Path.Combine(dir, "steps.txt"));
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        var msg = await WaitForDump(dir, "msg.json", app, stderr);
        Assert.Contains(msg.Items, e => e["path"].Value.EndsWith("msg_txt", StringComparison.Ordinal) && e["text"].Value.Contains("needs a compositing manager", StringComparison.Ordinal));

        var window = await WindowOf(display, app);
        var info = await display.RunAsync("xwininfo", "-id", window);
        Assert.Equal(24, OwnDisplay.Field(info, "Depth:"));
        Assert.DoesNotContain("_NET_WM_STATE_ABOVE", await display.RunAsync("xprop", "-id", window), StringComparison.Ordinal);
        app.Kill(true);
        await app.WaitForExitAsync();
        Assert.Contains("no compositing manager", await stderr, StringComparison.Ordinal);
        // The choice is kept: with a compositor running, the next start stands on the desktop.
        using var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog());
        Assert.Equal(1, prefs.GetInt(DesktopModeWindow.ModeKey, 0));
    }

    private static async Task<bool> Succeeds(OwnDisplay display, string file, params string[] args)
    {
        try
        {
            await display.RunAsync(file, args);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task<Json> WaitForDump(string dir, string name, Process app, Task<string> stderr)
    {
        try
        {
            return await WindowDump.WaitFor(Path.Combine(dir, name), app, 120);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            if (!app.HasExited) app.Kill(true);
            throw new InvalidOperationException(e.Message + "\n" + await stderr, e);
        }
    }

    private static async Task<string> WindowOf(OwnDisplay display, Process app) =>
        (await display.RunAsync(Xdotool.Path!, "search", "--sync", "--pid", app.Id.ToString(Inv), "--name", "Companion")).Split('\n')[0].Trim();

    /// <summary>The app's window once it is an ordinary one again (24-bit), or null.</summary>
    private static async Task<string?> NormalWindowOf(OwnDisplay display, Process app)
    {
        string found;
        try
        {
            found = await display.RunAsync(Xdotool.Path!, "search", "--onlyvisible", "--pid", app.Id.ToString(Inv), "--name", "Companion");
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        foreach (var w in found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                if (OwnDisplay.Field(await display.RunAsync("xwininfo", "-id", w), "Depth:") == 24) return w;
            }
            catch (InvalidOperationException)
            {
                // the desktop window, closed between the search and the look
            }
        }
        return null;
    }

    /// <summary>The screen point of the middle of an element of a dump (the window is half the canvas's size).</summary>
    private static (int X, int Y) PlaceIn(Json dump, string suffix, (int X, int Y) windowAt)
    {
        var r = dump.Items.First(e => e["path"].Value.EndsWith(suffix, StringComparison.Ordinal))["rect"];
        return (windowAt.X + (int)((r["x"].AsFloat + r["width"].AsFloat / 2) * 0.5f), windowAt.Y + (int)((r["y"].AsFloat + r["height"].AsFloat / 2) * 0.5f));
    }

    private static async Task Move(OwnDisplay display, int x, int y)
    {
        await display.RunAsync(Xdotool.Path!, "mousemove", x.ToString(Inv), y.ToString(Inv));
        // Let the window see the pointer arrive before a press, as a hand does.
        await Task.Delay(300);
    }

    private static async Task Click(OwnDisplay display, int x, int y)
    {
        await Move(display, x, y);
        await display.RunAsync(Xdotool.Path!, "click", "1");
    }

    private static Task Until(Func<bool> done, string message) => Until(() => Task.FromResult(done()), message);

    private static async Task Until(Func<Task<bool>> done, string message)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(message);
            await Task.Delay(100);
        }
    }
}
