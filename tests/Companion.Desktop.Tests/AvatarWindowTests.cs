using System.Diagnostics;
using Companion.Character;
using Companion.Platform;
using Companion.VrmMaker;

namespace Companion.Desktop.Tests;

/// <summary>
/// The user's own model in the real window: a VRM 0.x file dropped on it (through the window's own
/// drop path), a VRM 1.0 file chosen with the Style tab's "Your own model…" (through a stand-in for the
/// desktop's file dialog), both listed and shown, and still there after a restart.
/// </summary>
public class AvatarWindowTests
{
    private const string First = """
        until 60 area_body_log_command/item_log_pc/bubble/txt_chat
        tap btn_chat_switch_function
        until 10 btn_fnc_3
        tap btn_fnc_3
        until 10 btn_own_model
        drop v0.vrm
        until 30 body_all_item_fashion_style/item_character_3
        wait 0.5
        screenshot style_v0.png
        tap btn_own_model
        until 30 body_all_item_fashion_style/item_character_4
        dump style.json
        wait 0.5
        screenshot style_v1.png
        drop broken.vrm
        until 30 msg_txt
        dump refused.json
        screenshot refused.png
        key Escape
        until 10 !msg_txt
        tap btn_func_switch_chat
        wait 1.5
        screenshot main_v1.png
        """;

    private const string Again = """
        until 60 area_body_log_command/item_log_pc/bubble/txt_chat
        wait 1.5
        screenshot main_restart.png
        tap btn_chat_switch_function
        until 10 btn_fnc_3
        tap btn_fnc_3
        until 30 body_all_item_fashion_style/item_character_4
        dump restart.json
        """;

    private static Process Start(string dir, string pathPrefix, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = pathPrefix + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        psi.WorkingDirectory = dir;
        return Process.Start(psi)!;
    }

    private static async Task RunScript(string dir, string data, string bin, string name, string steps)
    {
        var script = Path.Combine(dir, name);
        File.WriteAllText(script, steps);
        using var app = Start(dir, bin, "--data-dir", data, "--script", script);
        var err = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try
        {
            await app.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            app.Kill(true);
            throw new TimeoutException(name + " did not finish: " + await err);
        }
        Assert.True(app.ExitCode == 0, name + " exit " + app.ExitCode + ": " + await err);
    }

    private static Json Shown(string dump, string suffix) =>
        Json.Parse(File.ReadAllText(dump)).Items.First(e => e["path"].Value.EndsWith(suffix, StringComparison.Ordinal));

    [Fact]
    public async Task Models_dropped_and_chosen_in_the_style_tab_show_at_once_and_stay_after_a_restart()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("avatar");
        var data = AppRun.EnglishData(dir);
        var lan = CharacterModels.Girls().First(m => m.name == "Lan");
        File.WriteAllBytes(Path.Combine(dir, "v0.vrm"), Maker.Build(lan, new MakerOptions { Version = 0 }));
        var v1 = Path.Combine(dir, "v1.vrm");
        File.WriteAllBytes(v1, Maker.Build(CharacterModels.Boys().First(m => m.name == "Kai"), new MakerOptions { Version = 1 }));
        File.WriteAllBytes(Path.Combine(dir, "broken.vrm"), Maker.Build(lan, new MakerOptions { LeaveOutRoles = ["leftFoot"] }));
        // The desktop's file dialog, answering with the 1.0 file as a user would pick it.
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        var zenity = Path.Combine(bin, "zenity");
        File.WriteAllText(zenity, "#!/bin/sh\necho '" + v1 + "'\n");
        File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        await RunScript(dir, data, bin, "first.txt", First);

        var log = File.ReadAllText(Path.Combine(data, "companion.log"));
        Assert.Contains("(Lan, VRM 0.x,", log);
        Assert.Contains("(Kai, VRM 1.0,", log);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "files"), "avatar_*.vrm").Length);
        Assert.Contains("lacks bones it needs to move: leftFoot", Shown(Path.Combine(dir, "refused.json"), "/msg_txt")["text"].Value);
        Assert.Contains("Nothing was changed.", Shown(Path.Combine(dir, "refused.json"), "/msg_txt")["text"].Value);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "files"), "avatar_*.vrm").Length);
        foreach (var shot in new[] { "style_v0.png", "style_v1.png", "main_v1.png" }) WindowShot.Load(Path.Combine(dir, shot));

        await RunScript(dir, data, bin, "again.txt", Again);
        var again = File.ReadAllText(Path.Combine(data, "companion.log"));
        Assert.Contains("own models read again: 2 of 2", again);
        Assert.Contains("showing the own model Kai, chosen before", again);
        Shown(Path.Combine(dir, "restart.json"), "body_all_item_fashion_style/item_character_4");
        WindowShot.Load(Path.Combine(dir, "main_restart.png"));
        var keep = Environment.GetEnvironmentVariable("AVATAR_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
        }
    }

    [Fact]
    public async Task A_model_named_by_a_second_start_reaches_the_running_app()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("avatar-second");
        var data = AppRun.EnglishData(dir);
        var file = Path.Combine(dir, "mine.vrm");
        File.WriteAllBytes(file, Maker.Build(CharacterModels.Girls().First(m => m.name == "Mia"), new MakerOptions { Version = 0 }));
        var log = Path.Combine(data, "companion.log");
        bool Logged(string part) => File.Exists(log) && File.ReadAllText(log).Contains(part, StringComparison.Ordinal);

        using var running = AppRun.Start("--data-dir", data);
        _ = running.StandardError.ReadToEndAsync();
        _ = running.StandardOutput.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!File.Exists(Desktop.Services.DesktopDeepLinks.SocketPath(data)) && DateTime.UtcNow < deadline) await Task.Delay(100);
            var (code, output, _) = await AppRun.RunAsync(TimeSpan.FromSeconds(60), "the second start did not end", "--data-dir", data, file);
            Assert.Equal(0, code);
            Assert.Contains("passed it on", output);
            while (!Logged("(Mia, VRM 0.x,") && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(Logged("(Mia, VRM 0.x,"), "the running app did not take the model: " + (File.Exists(log) ? File.ReadAllText(log) : "no log"));
            Assert.Single(Directory.GetFiles(Path.Combine(data, "files"), "avatar_*.vrm"));
            Assert.False(running.HasExited);
        }
        finally
        {
            if (!running.HasExited) running.Kill(entireProcessTree: true);
            running.WaitForExit(10_000);
        }
    }
}
