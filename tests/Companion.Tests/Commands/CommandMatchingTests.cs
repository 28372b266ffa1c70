/*
 * Checks which stored command a typed line or a knock count triggers, and which link opens as a
 * result. The constructor builds the rig and loads the store; tests then teach commands and call
 * act_call_cm or the knock methods. Links the app tries to open collect in the fake system's
 * Opened list for the whole test, so a later assertion also sees what earlier calls opened.
 */
using Companion.Commands;
using Companion.Testing;

namespace Companion.Tests.Commands;

public sealed class CommandMatchingTests
{
    private readonly AppRig rig = new();
    private readonly Command_storage store;
    private readonly FakeSystem system;

    private TestLoop loop => rig.Loop;

    public CommandMatchingTests()
    {
        system = rig.System;
        store = rig.World.app.command_storage;
        store.check_load_command_storage();
    }

    /// <summary>
    /// The fnc value picks the kind of command: "1" opens the url for a typed line, "3" opens it
    /// for a knock count, and "4" is a knock that uses an app control.
    /// </summary>
    private static CommandRecord Link(string keyword, string url, string fnc = "1") => new(keyword, "ok", "0", "0", fnc, url, "", "0");

    private void Teach(params CommandRecord[] commands)
    {
        foreach (var c in commands) store.append_cm(c);
        store.check_load_command_storage();
    }

    [Fact]
    public void The_lowest_matching_slot_wins_whatever_the_keyword_length()
    {
        // The line "this is it" contains "hi" inside "this", so slot 1 wins although slot 2 equals
        // the whole line. Slot 0 does not occur in the line and is passed over.
        Teach(Link("nothing", "https://0"), Link("hi", "https://1"), Link("this is it", "https://2"));
        Assert.True(store.act_call_cm("this is it"));
        Assert.Equal(["https://1"], system.Opened);
    }

    [Theory]
    [InlineData("Hello", "say HELLO there")]
    [InlineData("HELLO", "hello")]
    [InlineData("Xin Chào", "xin CHÀO bạn")]
    public void Case_is_ignored_on_both_sides(string keyword, string line)
    {
        Teach(Link(keyword, "https://hello"));
        Assert.True(store.act_call_cm(line));
        Assert.Equal(["https://hello"], system.Opened);
    }

    [Fact]
    public void A_line_that_holds_no_keyword_runs_nothing()
    {
        // Any text contains the empty string, so a bare containment test would run the second
        // command for every line. An empty keyword has to be skipped.
        Teach(Link("weather", "https://w"), Link("", "https://empty"));
        Assert.False(store.act_call_cm("what time is it"));
        Assert.Empty(system.Opened);
    }

    [Theory]
    [InlineData("3")]
    [InlineData("4")]
    public void A_knock_keyword_is_never_matched_by_typed_text(string fnc)
    {
        Teach(Link("3", "https://knock", fnc));
        Assert.False(store.act_call_cm("3"));
        Assert.False(store.act_call_cm("knock 3 times"));
        Assert.Empty(system.Opened);
    }

    [Fact]
    public void A_knock_count_runs_the_first_knock_command_with_that_count_and_its_keyword_part_is_empty()
    {
        // For count 3, slot 0 is passed over because it is a typed command, slot 1 has another
        // count, and slot 2 comes before slot 3.
        Teach(Link("3", "https://typed"), Link("2", "https://two", "3"), Link("3", "https://three?q={key_word}", "3"), Link("3", "https://later", "3"));
        Assert.True(store.get_expected_command_knock(3));
        Assert.True(store.get_expected_command_knock(2));
        // Asking for the expected command only previews it; nothing opens until
        // call_command_knock.
        Assert.Empty(system.Opened);
        Assert.True(store.call_command_knock(3));
        Assert.Equal(["https://three?q="], system.Opened);
        Assert.False(store.call_command_knock(5));
        Assert.False(store.get_expected_command_knock(5));
        Assert.Single(system.Opened);
    }

    [Fact]
    public void The_knock_preview_names_the_app_control_in_the_language_shown_never_by_its_key()
    {
        var knock = rig.World.app.command_storage.knock;
        // With fnc "4" the run field holds a control number, here 9, whose name is read from the
        // text key app_control_9.
        Teach(new CommandRecord("2", "ok", "0", "0", "4", "9", "", "0"));

        Assert.True(store.get_expected_command_knock(2));
        Assert.Equal("Open the character styles", knock.txt_knock_expected_tip.Text);

        // A pack stored after start (first start, or a language switch) is what the panel shows next.
        rig.Prefs.SetString("app_control_9", "Mở phong cách nhân vật");
        Assert.True(store.get_expected_command_knock(2));
        Assert.Equal("Mở phong cách nhân vật", knock.txt_knock_expected_tip.Text);
        Assert.DoesNotContain("app_control", knock.txt_knock_expected_tip.Text);
    }

    [Fact]
    public void The_link_gets_the_line_without_its_keyword_in_place_of_key_word()
    {
        Teach(Link("Search", "https://find?q={key_word}&again={key_word}"));
        // Both occurrences of the keyword are cut, whatever their case, and the spaces around them
        // stay: " cats and " plus " dogs" gives two spaces in the middle. Both placeholders
        // receive the same text.
        Assert.True(store.act_call_cm("Search cats and SEARCH dogs"));
        Assert.Equal(["https://find?q= cats and  dogs&again= cats and  dogs"], system.Opened);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_still_runs_the_command_and_says_so()
    {
        system.CanOpen = false;
        Teach(Link("go", "nowhere://x"));
        Assert.True(store.act_call_cm("go"));
        // The attempt is recorded even though it fails, and the command still counts as run.
        Assert.Equal(["nowhere://x"], system.Opened);
        Assert.EndsWith("\nnowhere://x", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_changed_keyword_is_matched_by_its_new_text()
    {
        Teach(Link("old", "https://x"));
        Assert.True(store.act_call_cm("old"));
        // Overwrites slot 0 with no reload afterwards, so matching has to follow the write by
        // itself.
        store.add_cm(0, "New", "ok", "0", "0", "1", "https://y", "", "0");
        Assert.False(store.act_call_cm("old"));
        Assert.True(store.act_call_cm("new"));
        Assert.Equal(["https://x", "https://y"], system.Opened);
    }

    [Fact]
    public void The_name_lists_read_the_language_texts_with_their_defaults()
    {
        var prefs = loop.Services.Preferences;
        prefs.SetString("cm_func_1", "Open a link");
        prefs.SetString("app_control_3", "New song");
        // A second rig over the same preferences, built after the two names are stored. Names
        // without a stored text fall back to the defaults.
        var s = new AppRig(new() { Prefs = prefs }).World.app.command_storage;
        // A name no language pack has given yet shows in English, so no list is blank or shows a key.
        Assert.Equal(["Reply only", "Open a link", "Reply and use an app control", "Knock and open a link", "Knock and use an app control"], s.list_name_func);
        Assert.Equal(13, s.list_name_func_app.Length);
        Assert.Equal("New song", s.list_name_func_app[3]);
        Assert.Equal("Start voice input", s.list_name_func_app[12]);
        Assert.Equal("New song", s.get_name_func_app("3"));
        // Thirteen names have indexes 0 to 12, so 13 is one past the end and gives an empty text
        // instead of throwing.
        Assert.Equal("", s.get_name_func_app("13"));
    }
}
