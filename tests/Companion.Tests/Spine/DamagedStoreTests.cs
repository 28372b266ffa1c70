/*
 * Checks the messages shown after a damaged preferences file or server database has been moved
 * aside. The new path reaches the app through the settings: as a plain string for the preferences,
 * and as a task for the server's database, which may complete later. Each message test runs the
 * loop, reads the panel, and where it closes the message it runs on to see whether the same one
 * returns or another follows. ShippedPack fills a preferences store with a language pack and also
 * serves the full-disk tests.
 */
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>A settings file that could not be read at start: the user is told once, on the main screen, where the old file is.</summary>
public class DamagedStoreTests
{
    [Theory]
    [InlineData("en", "The settings file was damaged", "The old file was kept at:\n/data/preferences.db.corrupt-1")]
    [InlineData("vi", "Tệp cài đặt bị hỏng", "Tệp cũ được giữ tại:\n/data/preferences.db.corrupt-1")]
    public void The_message_comes_once_in_the_chosen_language(string lang, string title, string end)
    {
        var rig = new AppRig(new() { Lang = lang, Settings = s => s.DamagedPreferencesMovedTo = "/data/preferences.db.corrupt-1" }).Start();
        var loop = rig.Loop;
        var world = rig.World;
        // Thirty steps of half a second, so 15 simulated seconds for the message to appear.
        loop.Step(0.5, 30);

        var z = world.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal(title, z.msg_title.Text);
        Assert.EndsWith(end, z.msg_txt.Text, StringComparison.Ordinal);

        loop.Do(z.hide_msg);
        // Another 15 seconds after closing, in which a message told twice would come back.
        loop.Step(0.5, 30);
        Assert.False(z.panel_msg.ActiveInHierarchy);
    }

    [Fact]
    public void A_sound_store_says_nothing()
    {
        var rig = new AppRig().Start();
        var world = rig.World;
        rig.Loop.Step(0.5, 30);
        // Fails only when a message is showing and its title speaks of damage; some other message
        // may be open.
        Assert.False(world.zorvik.panel_msg.ActiveInHierarchy && world.zorvik.msg_title.Text.Contains("damaged", StringComparison.Ordinal));
    }

    // The server finds its damaged database while it starts, beside the window: the message comes
    // when it is known, in the language of the settings (which were fine), and once.
    [Theory]
    [InlineData("en", "The chat's data was damaged", "The old file was kept at:\n/data/server/companion.db.corrupt-1")]
    [InlineData("vi", "Dữ liệu trò chuyện bị hỏng", "Tệp cũ được giữ tại:\n/data/server/companion.db.corrupt-1")]
    public void A_damaged_server_database_is_told_once_when_the_server_has_started(string lang, string title, string end)
    {
        // Stands for a server that is still starting: the test decides when the task completes and
        // with which path.
        var started = new TaskCompletionSource<string?>();
        var rig = new AppRig(new() { Lang = lang, Prefs = ShippedPack(lang), Settings = s => s.DamagedServerStoreMovedTo = started.Task }).Start();
        var z = rig.World.zorvik;
        rig.Loop.Step(0.5, 30);
        // While the task is pending the app runs for 15 seconds and shows no message.
        Assert.False(z.panel_msg.ActiveInHierarchy);

        started.SetResult("/data/server/companion.db.corrupt-1");
        rig.Loop.Step(0.5, 30);
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal(title, z.msg_title.Text);
        Assert.EndsWith(end, z.msg_txt.Text, StringComparison.Ordinal);
        rig.Loop.Do(z.hide_msg);
        rig.Loop.Step(0.5, 60);
        Assert.False(z.panel_msg.ActiveInHierarchy);
    }

    [Fact]
    public void Both_stores_damaged_gives_two_messages_one_after_the_other()
    {
        var rig = new AppRig(new()
        {
            Settings = s =>
            {
                s.DamagedPreferencesMovedTo = "/data/preferences.db.corrupt-1";
                // This task is complete from the beginning, so both paths are known at the start
                // and the app alone decides which is told first.
                s.DamagedServerStoreMovedTo = Task.FromResult<string?>("/data/server/companion.db.corrupt-1");
            },
        }).Start();
        var z = rig.World.zorvik;
        rig.Loop.Step(0.5, 30);
        // After 15 seconds the first message is still up: the second waits for it to be closed and
        // does not replace it.
        Assert.Equal("The settings file was damaged", z.msg_title.Text);
        rig.Loop.Do(z.hide_msg);
        rig.Loop.Step(0.5, 30);
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("The chat's data was damaged", z.msg_title.Text);
    }

    /// <summary>Preferences holding the language pack the server ships, as a downloaded pack leaves them.</summary>
    internal static MemoryPreferences ShippedPack(string lang)
    {
        // A new store for each call, so setting FailWrites on one rig's preferences does not reach
        // another test.
        var prefs = new MemoryPreferences();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Companion.Server", "content", "lang", lang + ".json");
            // A folder without the pack is passed over and its parent tried next, up to the drive
            // root; if none has it, the throw below names the language.
            if (!File.Exists(file)) continue;
            // Each property of the pack becomes one preference under the same key. The values must
            // be JSON strings, or GetValue throws.
            foreach (var (key, value) in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject())
                prefs.SetString(key, value!.GetValue<string>());
            return prefs;
        }
        throw new FileNotFoundException("language pack " + lang);
    }
}
