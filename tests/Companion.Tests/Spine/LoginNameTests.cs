/*
 * Checks how a field is read from the stored login record, and that the name found there reaches
 * the chat after a sign-in.
 */
using Companion.Testing;
namespace Companion.Tests.Spine;

public sealed class LoginNameTests
{
    /// <summary>
    /// The record holds two entries called name, so a lookup that takes the last match would return
    /// "second" and fail.
    /// </summary>
    private const string Record =
        "{\"list_info\":[{\"id_name\":\"user_id\",\"val\":\"7\"},{\"id_name\":\"name\",\"val\":\"Ngọc Anh\"},{\"id_name\":\"name\",\"val\":\"second\"}]}";

    [Theory]
    [InlineData(Record, "name", "Ngọc Anh")]
    [InlineData(Record, "user_id", "7")]
    [InlineData(Record, "email", "")]
    [InlineData("", "name", "")]
    [InlineData("not json", "name", "")]
    [InlineData("{\"list_info\":{\"id_name\":\"name\",\"val\":\"x\"}}", "name", "")]
    public void A_login_field_is_the_val_of_the_first_matching_entry(string record, string key, string expected)
    {
        // A missing key, an empty record, text that is not JSON and a list_info that is not an
        // array must all give an empty string and not throw.
        var rig = new AppRig().Start();
        rig.World.zorvik.s_data_user_login = record;
        Assert.Equal(expected, rig.World.zorvik.get_data_user_login(key));
    }

    [Fact]
    public void After_a_sign_in_the_chat_uses_the_account_name()
    {
        var rig = new AppRig().Start();
        rig.World.zorvik.s_data_user_login = Record;
        // The sign-in event copies the name into the ten_user preference, and {ten_user} in a
        // reply is then filled from it.
        rig.Loop.Do(() => rig.World.zorvik.event_after_login_user.Invoke());
        Assert.Equal("Ngọc Anh", rig.Prefs.GetString("ten_user"));
        Assert.Equal("Hi Ngọc Anh!", rig.World.app.s_rep_key("Hi {ten_user}!"));
    }
}
