/*
 * Makes writes to the in-memory preferences fail by setting FailWrites to an error text, and
 * clears it with null to give room again. Each test first brings the app to a working state, then
 * turns the failure on, makes one change and compares the message, the values in memory and the
 * stored ones. Commands or settings needed beforehand are stored before the failure is turned on,
 * since they go through the same store.
 */
using Companion.Commands;
using Companion.Platform;
using Companion.Testing;
using Companion.Tests.Music;

namespace Companion.Tests.Spine;

/// <summary>
/// A store whose writes fail (a full disk, simulated: the desktop tests mount a real small one):
/// the user is told in their language, the screen shows what is on disk, and nothing is half-saved.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// Records differ only in the keyword and the reply made from it, so comparing keywords is
    /// enough to tell them apart.
    /// </summary>
    private static CommandRecord Cm(string k) => new(k, "reply " + k, "0", "0", "0", "", "", "0");

    [Theory]
    [InlineData("en", "The commands could not be saved on this computer: the disk may be full.")]
    [InlineData("vi", "Không lưu được các lệnh trên máy tính này: có thể ổ đĩa đã đầy.")]
    public void An_import_on_a_full_disk_says_so_and_the_list_shows_the_commands_still_stored(string lang, string said)
    {
        // The English case starts with empty preferences, so its message has to come without a
        // language pack; the Vietnamese one brings the shipped pack.
        var prefs = lang == "en" ? new MemoryPreferences() : DamagedStoreTests.ShippedPack(lang);
        var rig = new AppRig(new() { Lang = lang, Prefs = prefs }).Start();
        var store = rig.World.app.command_storage;
        rig.Loop.Do(() =>
        {
            foreach (var k in new[] { "a", "b", "c" }) store.append_cm(Cm(k));
        });
        var path = Path.Combine(Path.GetTempPath(), "companion-import-" + Guid.NewGuid().ToString("N") + ".json");
        var file = Json.NewArray();
        // Four commands against the three already stored, so the count alone shows which list
        // survived.
        foreach (var k in new[] { "x", "y", "z", "w" }) file.Add(Json.From(Cm(k).ToJson()));
        File.WriteAllText(path, file.ToJson());
        prefs.FailWrites = "database or disk is full";
        try
        {
            // A failed save makes Import return false and not throw; the finally removes the
            // temporary file in either case.
            Assert.False(store.Import(path));
        }
        finally
        {
            File.Delete(path);
        }
        Assert.Equal(3, store.length);
        // The old list must be whole and in order, with nothing of the import mixed in.
        Assert.Equal(["a", "b", "c"], store.get_all_cm().Select(c => c.keyword));
        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.StartsWith(said, z.msg_txt.Text, StringComparison.Ordinal);

        // Once there is room again the same file goes in.
        prefs.FailWrites = null;
        // The file was deleted after the first attempt and has to be written again.
        File.WriteAllText(path, file.ToJson());
        try
        {
            Assert.True(store.Import(path));
        }
        finally
        {
            File.Delete(path);
        }
        // An import replaces the list and does not add to it: a, b and c are gone.
        Assert.Equal(["x", "y", "z", "w"], store.get_all_cm().Select(c => c.keyword));
    }

    [Fact]
    public void A_photo_on_a_full_disk_leaves_no_file_and_no_slot()
    {
        var cameras = new FakeCameras();
        cameras.Devices.Add(new CameraInfo("front", true));
        var prefs = new MemoryPreferences();
        var rig = new AppRig(new() { Cameras = cameras, Prefs = prefs }).Start();
        rig.Loop.Step(0.5, 30);
        var cam = rig.World.zorvik.camera_photo;
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        // Set once the camera is open, so only the saving of the photo meets the failure.
        prefs.FailWrites = "database or disk is full";
        rig.Loop.Do(cam.take_photo_camera);
        // A few frames for the photo to be taken and the failed save to be handled.
        rig.Loop.Step(1.0 / 60, 3);

        // The file, the count and the name key must agree that there is no photo; any one left
        // behind would be half a save.
        Assert.False(rig.Services.Files.Exists("img_photo_0"));
        Assert.Equal(0, cam.leng_img_photo);
        Assert.False(prefs.HasKey("name_photo_0"));
        Assert.Equal("The photo could not be saved on this computer. Check the free disk space and try again.", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_song_on_a_full_disk_leaves_no_files_and_the_playlist_as_it_was()
    {
        var rig = new MusicRig();
        // The song has to be in the player before it can be added to the playlist, and this is
        // done while writes still work.
        rig.Loop.Do(() => rig.Player.show_player_mini(Json.Parse(rig.Song("a"))));
        rig.Settle();
        rig.Prefs.FailWrites = "database or disk is full";
        rig.Loop.Do(rig.Player.add_song_to_playlist);
        // Waits for the message by its opening words, since saving may still be going on when Do
        // returns and another message could be open.
        Assert.True(rig.Loop.RunUntil(() => rig.World.zorvik.panel_msg.ActiveInHierarchy && rig.World.zorvik.msg_txt.Text.StartsWith("The song could not be saved", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Files.List(), f => f.StartsWith("music", StringComparison.Ordinal));
        Assert.Equal(0, rig.Playlist.length);
        // With the playlist still empty, the button that opens it stays hidden.
        Assert.False(rig.Playlist.btn_show_playlist.ActiveSelf);
    }

    // Any other change (a setting, a taught command) that cannot be written is told the same way.
    [Theory]
    [InlineData("en", "Not saved")]
    [InlineData("vi", "Chưa lưu được")]
    public void Any_change_that_cannot_be_written_is_told_in_the_users_language(string lang, string title)
    {
        var prefs = lang == "en" ? new MemoryPreferences() : DamagedStoreTests.ShippedPack(lang);
        var rig = new AppRig(new() { Lang = lang, Prefs = prefs }).Start();
        rig.Loop.Step(0.1, 3);
        prefs.FailWrites = "database or disk is full";
        rig.Loop.Do(() => rig.World.app.command_storage.append_cm(Cm("new")));
        // A command that could not be written is not kept in memory either, so the count stays 0.
        Assert.Equal(0, rig.World.app.command_storage.length);
        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal(title, z.msg_title.Text);
    }

    [Fact]
    public void Settings_confirmed_on_a_full_disk_are_told_and_open_again_as_they_are_on_disk()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("ten_user", "Lan");
        var rig = new AppRig(new() { Prefs = prefs }).Start();
        rig.Loop.Step(0.1, 3);
        var app = rig.World.app;
        rig.Loop.Do(app.show_setting);
        // Changes only the input field; the store is not asked to take the name until
        // done_setting.
        rig.Loop.Do(() => app.inp_setting_user_name.Text = "Mallory");
        prefs.FailWrites = "database or disk is full";
        rig.Loop.Do(app.done_setting);
        rig.Loop.Step(0.1, 3);
        Assert.Equal("Not saved", rig.World.zorvik.msg_title.Text);
        Assert.Equal("Lan", prefs.GetString("ten_user"));

        prefs.FailWrites = null;
        rig.Loop.Do(rig.World.zorvik.hide_msg);
        // Opening the settings again fills the field from the store, so the name that was typed
        // but not saved is gone.
        rig.Loop.Do(app.show_setting);
        Assert.Equal("Lan", app.inp_setting_user_name.Text);
    }
}

