using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>The login button, registration and sign-in in the real window with the embedded server.</summary>
public class AccountWindowTests
{
    [Fact]
    public async Task A_script_registers_signs_out_and_signs_in_again()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("account");
        var data = AppRun.EnglishData(dir);
        var (code, _, stderr) = await AppRun.RepoScriptAsync(dir, data, "account_register_sign_in.txt");
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        var shown = Json.Parse(File.ReadAllText(Path.Combine(dir, "account_signed_in.json"))).Items.ToList();
        Assert.Contains(shown, e => e["path"].Value.EndsWith("/txt_value", StringComparison.Ordinal) && e["text"].Value == "Window User");
        Assert.Contains(shown, e => e["path"].Value.EndsWith("/btn_logout", StringComparison.Ordinal));

        // The information card is drawn: its name row has ink.
        var img = WindowShot.Load(Path.Combine(dir, "account_signed_in.png"));
        var name = shown.First(e => e["path"].Value.EndsWith("/txt_value", StringComparison.Ordinal) && e["text"].Value == "Window User");
        Assert.True(img.Ink(name["rect"]) > 20, "the account's name is not drawn");

        // The secret never reached the app's log.
        var log = File.ReadAllText(Path.Combine(data, "companion.log"));
        Assert.DoesNotContain("window-pass1", log);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
