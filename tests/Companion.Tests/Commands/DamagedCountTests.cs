using Companion.Commands;
using Companion.Testing;

namespace Companion.Tests.Commands;

/// <summary>A stored count that says more than the store holds is cut to what exists, once and with a log line.</summary>
public class DamagedCountTests
{
    [Theory]
    [InlineData(2_000_000_000, 3)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(-5, 0)]
    [InlineData(3, 3)]
    public void The_count_is_held_to_the_slots_that_exist(int stored, int expected)
    {
        var rig = new AppRig();
        var prefs = (MemoryPreferences)rig.Prefs;
        var store = rig.World.app.command_storage;
        for (int i = 0; i < 3; i++) store.add_cm(i, new CommandRecord("kw" + i, "reply", "0", "0", "0", "", "", "0"));
        // Set after the slots are filled, so this is the count that the load below reads.
        prefs.SetInt("cm_length", stored);

        store.check_load_command_storage();

        Assert.Equal(expected, store.length);
        // kw2 sits in the last slot, so it answers only when all three are kept; a stored -5 gives
        // a length of 0 and no match.
        Assert.True(store.act_call_cm("kw2") == (expected == 3));
        var log = rig.Log;
        Assert.Equal(stored > 3, log.Contains("cm_length " + stored + " is beyond the 3 slots stored"));
        if (stored > 3) Assert.Equal(3, prefs.GetInt("cm_length"));
    }

    [Fact]
    public void An_import_over_a_damaged_count_deletes_only_what_exists()
    {
        var rig = new AppRig();
        var prefs = (MemoryPreferences)rig.Prefs;
        var store = rig.World.app.command_storage;
        store.add_cm(0, new CommandRecord("old", "reply", "0", "0", "0", "", "", "0"));
        prefs.SetInt("cm_length", 2_000_000_000);
        store.replace_all_cm([new CommandRecord("new", "reply", "0", "0", "0", "", "", "0")]);
        Assert.Equal(1, prefs.GetInt("cm_length"));
        Assert.Equal("new", prefs.GetString("cm_keyword0"));
    }

    // The other counts of numbered slots, damaged before the app starts: each start reads them held
    // to what exists, so a screen never walks two billion empty slots.
    [Theory]
    [InlineData("music_length", "music_")]
    [InlineData("leng_img_photo", "name_photo_")]
    public void Every_count_of_slots_is_held_to_what_exists_at_start(string count, string slot)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        for (int i = 0; i < 2; i++) prefs.SetString(slot + i, "{\"chat\":\"song " + i + "\"}");
        prefs.SetInt(count, int.MaxValue);
        var rig = new AppRig(new() { Prefs = prefs }).Start();
        rig.Loop.Step(0.1, 5);

        int seen = count == "music_length" ? rig.World.app.player_music.playlist.length : rig.World.zorvik.camera_photo.leng_img_photo;
        Assert.Equal(2, seen);
        Assert.Equal(2, prefs.GetInt(count));
        Assert.True(rig.Log.Contains(count + " " + int.MaxValue + " is beyond the 2 slots stored"));
    }
}
