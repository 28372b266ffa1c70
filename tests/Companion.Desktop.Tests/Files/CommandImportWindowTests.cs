using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests.Files;

/// <summary>`Companion.Desktop FILE.json` in the real window: the file's commands replace the stored ones and answer.</summary>
public sealed class CommandImportWindowTests
{
    [Fact]
    public async Task A_file_given_on_the_command_line_is_imported_into_the_real_store_and_its_command_answers()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("import");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, DesktopServices.PreferencesFile);
        using (var prefs = new SqlitePreferences(db, new RecordingLog()))
        {
            AppRun.ChooseEnglish(prefs);
            prefs.SetInt("cm_length", 1);
            prefs.SetString("cm_keyword0", "old");
            prefs.SetString("cm_msg0", "old reply");
        }
        var file = Path.Combine(dir, "my commands.json");
        var list = Json.NewArray()
            .Add("""["Sing for me","La la la, a song for you","6","1","0","","","0"]""")
            .Add("""["3","Three knocks!","0","0","3","https://example.org","","1"]""");
        File.WriteAllText(file, list.ToJson());
        var script = Path.Combine(dir, "script.txt");
        var dump = Path.Combine(dir, "dump.json");
        // Each step waits for what the window shows (the start greeting in the log, then the whole answer), not for a guessed time.
        // The import shows the user's own commands it brought; the list box is closed before typing.
        File.WriteAllText(script, $"until 60 area_body_log_command/item_log_pc/bubble/txt_chat\nuntil 60 item_command_0/txt_chat Sing for me\n" +
            $"tap button_box_close\nuntil 10 !panel_box\ntype inp_command please SING FOR ME\nkey Enter\n" +
            $"until 30 txt_show_chat La la la, a song for you\ndump {dump}\n");

        var (code, _, stderr) = await AppRun.RunAsync(TimeSpan.FromSeconds(90), "the window did not finish its script", "--data-dir", data, "--script", script, file);
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        // The taught answer is typed out in the speech area.
        var shown = Json.Parse(File.ReadAllText(dump)).Items
            .Where(e => e["path"].Value.EndsWith("/txt_show_chat", StringComparison.Ordinal))
            .Select(e => e["text"].Value)
            .ToList();
        Assert.Equal(["La la la, a song for you"], shown);

        using (var prefs = new SqlitePreferences(db, new RecordingLog()))
        {
            Assert.Equal(2, prefs.GetInt("cm_length"));
            Assert.Equal("Sing for me", prefs.GetString("cm_keyword0"));
            Assert.Equal("La la la, a song for you", prefs.GetString("cm_msg0"));
            Assert.Equal("https://example.org", prefs.GetString("cm_run1"));
            Assert.Equal("1", prefs.GetString("cm_type1"));
        }
        Directory.Delete(dir, recursive: true);
    }
}
