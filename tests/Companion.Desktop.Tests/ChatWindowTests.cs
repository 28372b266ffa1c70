using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;
using StbImageSharp;

namespace Companion.Desktop.Tests;

/// <summary>The whole app in the real window under Xvfb, with its embedded server: a typed line is answered.</summary>
public class ChatWindowTests
{
    private static string RepoScript(string name)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) d = d.Parent;
        return Path.Combine(d!.FullName, "tests", "Companion.Desktop.Tests", "scripts", name);
    }

    [Fact]
    public async Task A_script_types_hello_presses_enter_and_the_log_shows_the_line_and_the_answer()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var dir = Path.Combine(Path.GetTempPath(), "companion-chat-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A language chosen before, so the app opens on its main screen rather than the language list.
        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
        {
            prefs.SetString("lang", "en");
            prefs.SetString("lang_name", "English");
        }
        var script = Path.Combine(dir, "chat_hello.txt");
        File.Copy(RepoScript("chat_hello.txt"), script);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"));
        foreach (var a in new[] { "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
        {
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(true);
                throw new TimeoutException("the window did not finish its script");
            }
        }
        string stderr = await err;
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + stderr);

        var rows = Json.Parse(File.ReadAllText(Path.Combine(dir, "chat_hello.json"))).Items
            .Where(e => e["path"].Value.Contains("/area_body_log_command/", StringComparison.Ordinal))
            .ToList();
        var texts = rows.Where(e => e["path"].Value.EndsWith("/txt_chat", StringComparison.Ordinal)).ToList();
        Assert.Contains(texts, t => t["path"].Value.Contains("item_log_user", StringComparison.Ordinal) && t["text"].Value == "hello");
        var reply = texts.LastOrDefault(t => t["path"].Value.Contains("item_log_pc", StringComparison.Ordinal));
        Assert.True(reply != null && reply["text"].Value.Trim().Length > 0, "no answer row");

        // The screenshot is the window at half the reference size, with the answer's card drawn.
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "chat_hello.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var r = reply!["rect"];
        int x0 = (int)(r["x"].AsFloat / 2), y0 = (int)(r["y"].AsFloat / 2), x1 = (int)((r["x"].AsFloat + r["width"].AsFloat) / 2), y1 = (int)((r["y"].AsFloat + r["height"].AsFloat) / 2);
        int ink = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                int i = (y * img.Width + x) * 4;
                if ((img.Data[i] * 299 + img.Data[i + 1] * 587 + img.Data[i + 2] * 114) / 1000 < 110) ink++;
            }
        }
        Assert.True(ink > 20, $"the answer's text is not drawn ({ink} dark pixels in {x0},{y0}-{x1},{y1})");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
