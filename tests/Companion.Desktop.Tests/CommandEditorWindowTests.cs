/*
 * Runs the app on a script that teaches a command, then compares three results of that run: the
 * dumped texts, the preferences database and the screenshot. The script must finish first, because
 * it produces the dump and the picture that the later steps read.
 */
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The command editor in the real window: a command taught on its screen answers the next line.</summary>
public class CommandEditorWindowTests
{
    [Fact]
    public async Task A_command_taught_in_the_editor_answers_a_line_that_holds_its_phrase()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("teach");
        var data = AppRun.EnglishData(dir);
        var (code, _, stderr) = await AppRun.RepoScriptAsync(dir, data, "teach_command.txt");
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        var dump = Json.Parse(File.ReadAllText(Path.Combine(dir, "teach_command.json"))).Items.ToList();
        // Takes the last dump entry whose path ends in the suffix. Last throws when nothing
        // matches, so an element that was not shown fails the test here.
        string Shown(string suffix) => dump.Last(e => e["path"].Value.EndsWith(suffix, StringComparison.Ordinal))["text"].Value;
        Assert.Equal("Hush now, the stars are out", Shown("/txt_show_chat"));

        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
        {
            Assert.Equal(1, prefs.GetInt("cm_length"));
            // The one stored command has index 0. Its fields are read back as strings, numbers
            // included, and the empty ones must be stored empty too.
            Assert.Equal(["sing me a lullaby", "Hush now, the stars are out", "1", "6", "0", "", "", "0"],
                new[] { "cm_keyword0", "cm_msg0", "cm_act0", "cm_face0", "cm_fnc0", "cm_run0", "cm_audio0", "cm_type0" }.Select(k => prefs.GetString(k)));
        }

        // The answer's text is drawn in the speech bubble.
        var img = WindowShot.Load(Path.Combine(dir, "teach_command.png"));
        var bubble = dump.Last(e => e["path"].Value.EndsWith("/txt_show_chat", StringComparison.Ordinal))["rect"];
        int ink = img.Ink(bubble);
        Assert.True(ink > 20, $"the answer is not drawn ({ink} dark pixels in {bubble.ToJson()})");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
