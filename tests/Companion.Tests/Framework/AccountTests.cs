/*
 * Drives the account screens end to end: an `AccountRig` registers accounts on its server, starts
 * the app, taps and types into widgets by name, and records the form posts. Most tests follow one
 * path: register where an account is needed, `Start`, then `SignIn` or driver taps, then compare
 * the widgets behind `Z` with the preferences, the credential store and the posts. Answers arrive
 * later than the tap that asked for them, so a test calls `Settle` or `Until` before it reads a
 * result. Direct changes to `Z` run inside `Loop.Do`.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.Tests.Framework;

/// <summary>Sign-in, the account view and the account forms, clicked through against the real server.</summary>
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, including each
    /// row of a theory, gets its own rig.
    /// </summary>
    private readonly AccountRig rig = new();

    public Task InitializeAsync() => rig.InitializeAsync();

    public Task DisposeAsync() => rig.DisposeAsync();

    /// <summary>
    /// Reads through the rig on each use instead of keeping a copy, so a test that calls `Restart`
    /// goes on with whatever the rig holds afterwards.
    /// </summary>
    private Zorvik Z => rig.Z;

    /// <summary>
    /// Gives real PNG bytes of a chosen size, so a test can write a picture file and later decode
    /// what was posted. The callers use 64 × 48 for an accepted picture and 4100 × 8 for one over
    /// the size limit.
    /// </summary>
    private static byte[] Png(int w, int h, Rgba color)
    {
        var p = new Picture(w, h);
        p.Fill(color);
        return new StbImageCodec().EncodePng(p);
    }

    [Fact]
    public async Task Sign_in_shows_the_own_information_with_its_function_rows_and_keeps_the_secret_out_of_the_preferences()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An Nguyen", sex: "1");
        rig.Start();
        // Plants a rival text for the choice. Without it the check for `Sex=Female` would pass
        // even if the view took its text from the language pack.
        rig.Prefs.SetString("sex_female", "Nữ");
        rig.SignIn("an.nguyen", "secret-pw1");

        Assert.True(AccountRig.Up(Z.panel_box));
        Assert.Equal("Account Information", Z.txt_box_title.Text);
        var rows = rig.InfoRows();
        Assert.Contains("Your name=An Nguyen", rows);
        // A choice shows its English text, whatever the language pack calls it.
        Assert.Contains("Sex=Female", rows);
        // The filter keeps the order of the list, so this checks both which function rows exist
        // and how they are ordered.
        Assert.Equal(["btn_edit", "btn_show_change_password", "btn_logout"], rows.Where(r => r.StartsWith("btn_", StringComparison.Ordinal)));

        // The session secret has two homes, the credential store and `s_password_user_login`, and
        // they must agree. The scan over the preference keys then catches a copy saved under some
        // other name, which a check of `data_user_login` alone would miss.
        string token = rig.Credentials.Get("password_user_login")!;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(token, Z.s_password_user_login);
        Assert.DoesNotContain("user_password", rig.Prefs.GetString("data_user_login"));
        Assert.DoesNotContain(rig.Prefs.Keys, k => rig.Prefs.GetString(k).Contains(token, StringComparison.Ordinal));
        Assert.Equal("an.nguyen", rig.Prefs.GetString("login_username"));
        Assert.Equal("An Nguyen", rig.Prefs.GetString("ten_user"));
        Assert.Same(Z.icon_user_login_true, Z.img_btn_login.Sprite);
        // Same language as the app: no pack is fetched.
        Assert.Empty(rig.Http.PostsOf("dowwnload_lang_by_key"));
    }

    [Fact]
    public void Asking_the_companion_to_sign_in_opens_the_login_panel()
    {
        rig.Start();
        rig.Loop.Do(() =>
        {
            rig.World.command.inp_command.Text = "sign in";
            rig.World.command.send_command();
        });
        // The panel is opened by the answer to the chat post, not by `send_command` itself, so the
        // test waits for it. The single post shows that the command went out once.
        rig.Until(() => AccountRig.Up(Z.panel_account_login), "the reply did not open the login panel");
        Assert.Single(rig.Http.PostsOf("chat"));
        // The character must not take taps while the login panel is open.
        Assert.False(rig.World.app.get_character().tap_area.enabled);
    }

    [Fact]
    public async Task An_account_in_another_language_fetches_its_pack_once_without_the_loading_indicator()
    {
        await rig.Register("lan.vi", "secret-pw1", lang: "vi");
        rig.Start();
        // Holding the answer freezes the moment between the sign-in and the arrival of the pack.
        // Otherwise the pack could already be installed when the loading panel is checked, and
        // that check would prove nothing.
        rig.Http.Hold("dowwnload_lang_by_key");
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Type("inp_login_username", "lan.vi");
        rig.Driver.Type("inp_login_password", "secret-pw1");
        rig.Driver.Tap("btn_login");
        // Waits for both effects: the pack has been requested and the account box is up. The box
        // therefore does not wait for the pack, whose answer is still held here.
        rig.Until(() => rig.Http.PostsOf("dowwnload_lang_by_key").Any() && AccountRig.Up(Z.panel_box), "the sign-in was not answered");

        var pack = Assert.Single(rig.Http.PostsOf("dowwnload_lang_by_key"));
        Assert.Equal("vi", pack["key"]);
        Assert.False(AccountRig.Up(Z.panel_loading));
        Assert.True(AccountRig.Up(Z.panel_box));
        rig.Http.Release("dowwnload_lang_by_key");
        // The Vietnamese text under `acc_info` is the sign that the pack was stored. Counting the
        // posts again afterwards shows that installing it did not start a second fetch.
        rig.Until(() => rig.Prefs.GetString("acc_info") == "Thông tin tài khoản", "the Vietnamese pack was not installed");
        Assert.Single(rig.Http.PostsOf("dowwnload_lang_by_key"));
    }

    /// <summary>
    /// The first row is a known name with a wrong password, the second a name nobody registered.
    /// Both expect the same text, so the answer does not tell which of the two was wrong.
    /// </summary>
    [Theory]
    [InlineData("an.nguyen", "wrong-pass", "Wrong user name or password")]
    [InlineData("nobody.here", "secret-pw1", "Wrong user name or password")]
    public async Task A_refused_sign_in_shows_the_servers_message_and_keeps_the_user_name(string user, string password, string message)
    {
        await rig.Register("an.nguyen", "secret-pw1");
        rig.Start();
        rig.SignIn(user, password);

        Assert.True(AccountRig.Up(Z.panel_msg));
        Assert.Equal("Login", Z.msg_title.Text);
        Assert.Equal(message, rig.MessageText);
        Assert.Same(Z.icon_msg_error, Z.icon_msg_img.Sprite);
        // The form stays open with the name for another try, but the typed password is cleared.
        // Neither a user id nor a stored secret may remain from a refused attempt.
        Assert.True(AccountRig.Up(Z.panel_account_login));
        Assert.Equal(user, Z.inp_login_username.Text);
        Assert.Equal("", Z.inp_login_password.Text);
        Assert.Equal("", Z.s_id_user_login);
        Assert.Null(rig.Credentials.Get("password_user_login"));
    }

    [Fact]
    public void A_connection_lost_during_sign_in_is_told_and_the_form_stays()
    {
        rig.Start();
        // Makes the login post itself fail, so no account has to be registered first. Unlike a
        // refusal, the text comes from the connection failure, and the check looks only for its
        // telling part.
        rig.Http.Failing.Add("login");
        rig.SignIn("an.nguyen", "secret-pw1");

        Assert.True(AccountRig.Up(Z.panel_msg));
        Assert.Same(Z.icon_msg_error, Z.icon_msg_img.Sprite);
        Assert.Contains("could not be reached", rig.MessageText);
        Assert.True(AccountRig.Up(Z.panel_account_login));
        Assert.Equal("an.nguyen", Z.inp_login_username.Text);
        Assert.Equal("", Z.s_id_user_login);
    }

    [Fact]
    public async Task Another_users_record_shows_no_function_rows()
    {
        await rig.Register("an.nguyen", "secret-pw1");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        // The user is signed in on purpose: the function rows must be missing because record 5
        // belongs to someone else, not because nobody is signed in.
        rig.Loop.Do(() => Z.show_user_by_id("5", "en"));
        rig.Settle();

        var rows = rig.InfoRows();
        Assert.Contains("Your name=Emma Brown", rows);
        Assert.DoesNotContain(rows, r => r.StartsWith("btn_", StringComparison.Ordinal));
        // Signing in comes before this request, so `Last` picks the post made for record 5
        // whatever was sent earlier.
        var post = rig.Http.PostsOf("get_user_by_id").Last();
        // The first six names come before the request's own fields, here `user_id` and
        // `user_lang`. Other tests skip those six with `Skip(6)`, so a change in their number
        // breaks those checks too.
        Assert.Equal(["function", "lang", "lang_name", "lang_sys", "id_device", "os", "user_id", "user_lang"], post.Names);
    }

    [Fact]
    public void A_field_with_action_2_opens_its_address_and_a_row_without_one_does_nothing()
    {
        rig.Start();
        rig.Loop.Do(() =>
        {
            // Fills the signed-in state by hand, without the server. The id equals the `user_id`
            // in the record, so the view treats it as the user's own and adds the function rows.
            Z.s_id_user_login = "9";
            Z.s_data_user_login = """{"user_id":"9","list_info":[{"id_name":"web","title":"field_web","title_en":"Web page","val":"https://example.com/an","act":"2"},{"id_name":"name","title_en":"Name","val":"An"},{"id_name":"empty","title_en":"Empty","val":""}]}""";
            Z.show_login();
        });
        // Three fields go in and two come out: the one with an empty `val` gets no row. `Web page`
        // is taken from `title_en`, not from `title`.
        Assert.Equal(["Web page=https://example.com/an", "Name=An", "btn_edit", "btn_show_change_password", "btn_logout"], rig.InfoRows());
        var rows = Z.area_body_box.Children;
        // The row without an action is clicked first, while `Opened` is still empty. In the other
        // order the address opened by row 0 would hide whether row 1 had opened anything.
        rig.Loop.Do(() => ((Companion.Platform.Ui.Button)rows[1]).Click());
        Assert.Empty(rig.System.Opened);
        rig.Loop.Do(() => ((Companion.Platform.Ui.Button)rows[0]).Click());
        Assert.Equal(["https://example.com/an"], rig.System.Opened);
    }

    [Fact]
    public async Task Update_starts_with_the_avatar_row_sends_no_avatar_without_a_new_picture_and_the_png_with_one()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        rig.Driver.Tap("btn_edit");
        Assert.Equal("avatar", rig.FieldRows()[0].s_name);
        Assert.Equal("6", rig.FieldRows()[0].s_type);
        Assert.Equal(["avatar", "name", "sex", "email", "phone", "address", "about"], rig.FieldRows().Select(r => r.s_name));

        // The spaces are typed on purpose: after the update the record must hold `0901234567`.
        rig.Driver.Type("phone/inp_val", "0901 234 567");
        rig.Driver.Select("sex/dropdown_val", 1);
        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        var first = rig.Http.PostsOf("update_account").Single();
        // With no new picture the field must be left out of the form altogether, not sent empty.
        Assert.DoesNotContain("avatar", first.Names);
        Assert.Equal(["user_id", "user_lang", "token", "name", "sex", "email", "phone", "address", "about"], first.Names.Skip(6));
        Assert.Equal("1", first["sex"]);
        Assert.Equal(Z.s_password_user_login, first["token"]);
        Assert.Equal("Your account information has been updated", rig.MessageText);
        // Reads the record the app now holds, so the update must reach the local copy as well as
        // the server.
        Assert.Equal("0901234567", Z.get_data_user_login("phone"));
        Assert.Equal("1", Z.get_data_user_login("sex"));
        rig.Loop.Do(Z.close);

        var picture = Path.Combine(rig.TempDir, "me.png");
        File.WriteAllBytes(picture, Png(64, 48, Rgba.Hex("#3FA7F5")));
        // The chooser hands out this path when the app next asks for a file, so it has to be set
        // before the photo button is tapped.
        rig.Chooser.NextOpen = picture;
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Tap("btn_edit");
        rig.Driver.Tap("btn_show_list_photo_libary");
        rig.Driver.Tap("btn_grid_file");
        // The chosen file is taken some time after the tap. Updating before `is_change_avatar` is
        // true could send the form without the picture.
        rig.Until(() => Z.is_change_avatar, "the chosen picture was not taken");
        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        var second = rig.Http.PostsOf("update_account").Last();
        var avatar = second.Fields.Single(f => f.Name == "avatar");
        Assert.True(avatar.IsFile);
        Assert.Equal("image/png", avatar.MediaType);
        // Decoding the posted bytes proves that a readable picture was sent and that its width of
        // 64 was kept.
        Assert.Equal(64, new StbImageCodec().Decode(avatar.Data!)!.Width);
        // The local copy can come later than the answer to the update, so it gets its own wait.
        // Seeing it here also gives meaning to the later check that signing out removes it.
        rig.Until(() => rig.Files.Exists("avatar"), "the new avatar was not kept");
        // The record must point to the server's address for the picture, not to the local file
        // that was chosen.
        Assert.StartsWith(rig.Server.BaseUrl + "/avatar/", Json.Parse(Z.s_data_user_login)["avatar"].Value);

        // Signing out forgets the picture and the secret; the login panel offers the last name.
        rig.Loop.Do(Z.close);
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Tap("btn_logout");
        Assert.False(rig.Files.Exists("avatar"));
        Assert.Same(Z.icon_user_login_false, Z.img_btn_login.Sprite);
        Assert.True(AccountRig.Up(Z.panel_account_login));
        Assert.Equal("an.nguyen", Z.inp_login_username.Text);
        Assert.Null(rig.Credentials.Get("password_user_login"));
        Assert.Equal("", rig.Prefs.GetString("data_user_login"));
    }

    /// <summary>
    /// Each row names a file to prepare and the reason the user should read. For `missing` nothing
    /// is written, so the chooser returns a path that does not exist.
    /// </summary>
    [Theory]
    [InlineData("not-a-picture", "This file is not a PNG or JPEG picture.")]
    [InlineData("huge", "The picture is larger than 4096 × 4096 pixels.")]
    [InlineData("missing", "The picture file could not be found.")]
    public async Task An_avatar_that_is_not_a_picture_or_too_big_is_refused_before_it_is_sent(string kind, string reason)
    {
        await rig.Register("an.nguyen", "secret-pw1");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        // The path ends in `.png` for each kind, so the extension cannot give the bad file away.
        // The HTML text has to be recognised by its content.
        var path = Path.Combine(rig.TempDir, kind + ".png");
        if (kind == "not-a-picture") File.WriteAllText(path, "<html>not a picture</html>");
        // One side over the limit is enough: 4100 is above 4096 while the height is only 8, which
        // also keeps the test file small.
        if (kind == "huge") File.WriteAllBytes(path, Png(4100, 8, Rgba.White));
        rig.Chooser.NextOpen = path;
        rig.Driver.Tap("btn_edit");
        rig.Driver.Tap("btn_show_list_photo_libary");
        rig.Driver.Tap("btn_grid_file");
        rig.Until(() => AccountRig.Up(Z.panel_msg), "no reason was shown");
        Assert.Equal(reason, rig.MessageText);
        // After a refusal the edit form is still open and no picture is pending, so a later update
        // would not carry the bad file.
        Assert.False(Z.is_change_avatar);
        Assert.True(AccountRig.Up(Z.panel_box));
        Assert.Empty(rig.Http.PostsOf("update_account"));
    }

    [Fact]
    public async Task Registration_sends_the_rows_in_order_and_a_refusal_keeps_what_was_typed_but_the_password()
    {
        // Takes the name in advance, so that the first attempt below is refused by the server.
        await rig.Register("taken.name", "secret-pw1");
        rig.Start();
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Tap("btn_login_register");
        rig.Settle();
        Assert.Equal("Sign up for an account", Z.txt_box_title.Text);
        Assert.False(AccountRig.Up(Z.panel_account_login));
        rig.Driver.Type("user_name/inp_val", "taken.name");
        rig.Driver.Type("password/inp_val", "secret-pw2");
        rig.Driver.Type("name/inp_val", "Taken");
        rig.Driver.Type("email/inp_val", "t@example.com");
        rig.Driver.Select("sex/dropdown_val", 1);
        rig.Driver.Tap("btn_register_user");
        rig.Settle();

        var post = rig.Http.PostsOf("register").Single();
        Assert.Equal(["user_name", "password", "name", "email", "sex"], post.Names.Skip(6));
        Assert.Equal("1", post["sex"]);
        Assert.Equal("This user name is already taken", rig.MessageText);
        Assert.Same(Z.icon_msg_error, Z.icon_msg_img.Sprite);
        Assert.True(AccountRig.Up(Z.panel_box));
        // The rows follow the order of the posted fields: 0 is the user name, 1 the password, 2
        // the name and 4 the choice of sex. Only row 1 may be empty after the refusal.
        var rows = rig.FieldRows();
        Assert.Equal("taken.name", rows[0].get_val());
        Assert.Equal("", rows[1].get_val());
        Assert.Equal("Taken", rows[2].get_val());
        Assert.Equal("1", rows[4].get_val());

        rig.Loop.Do(Z.hide_msg);
        rig.Driver.Type("user_name/inp_val", "fresh.name");
        // Five characters, one below the minimum of six. The name is changed to a free one first,
        // so that the length is the only thing left to refuse.
        rig.Driver.Type("password/inp_val", "short");
        rig.Driver.Tap("btn_register_user");
        rig.Settle();
        Assert.Equal("The password must be 6 to 128 characters long", rig.MessageText);

        rig.Loop.Do(Z.hide_msg);
        // Only the password is typed again. The attempt succeeds with `fresh.name`, so the other
        // rows also survived the second refusal.
        rig.Driver.Type("password/inp_val", "long-enough");
        rig.Driver.Tap("btn_register_user");
        rig.Settle();
        Assert.Same(Z.icon_msg_success, Z.icon_msg_img.Sprite);
        // Registering does not sign in; the login panel waits with the new name.
        Assert.Equal("", Z.s_id_user_login);
        Assert.True(AccountRig.Up(Z.panel_account_login));
        Assert.Equal("fresh.name", Z.inp_login_username.Text);
    }

    [Fact]
    public async Task The_password_form_sends_the_session_and_signs_out_after_a_change()
    {
        await rig.Register("an.nguyen", "secret-pw1");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        rig.Driver.Tap("btn_show_change_password");
        Assert.Equal(["password", "password_new", "password_re_new"], rig.FieldRows().Select(r => r.s_name));

        // Keeps the row so that its two icons can be compared by reference while the eye button is
        // toggled.
        var row = rig.FieldRows()[1];
        rig.Driver.Type("password_new/inp_val", "secret-pw2");
        // `secret-pw2` has ten characters and shows as ten dots. One tap on the eye reveals the
        // text and swaps the icon, and a second tap hides it again.
        Assert.Equal("••••••••••", rig.Driver.Text("password_new/inp_val"));
        Assert.Same(row.icon_view_pass, row.img_view_pass!.IconImage!.Sprite);
        rig.Driver.Tap("password_new/inp_val/img_view_pass");
        Assert.Equal("secret-pw2", rig.Driver.Text("password_new/inp_val"));
        Assert.Same(row.icon_no_view_pass, row.img_view_pass.IconImage.Sprite);
        rig.Driver.Tap("password_new/inp_val/img_view_pass");
        Assert.Equal("••••••••••", rig.Driver.Text("password_new/inp_val"));

        // The two new passwords match here, so only the current one can cause the refusal. A
        // refused change must leave the user signed in.
        rig.Driver.Type("password/inp_val", "wrong-pass");
        rig.Driver.Type("password_re_new/inp_val", "secret-pw2");
        rig.Driver.Tap("btn_done_change_password");
        rig.Settle();
        Assert.Equal("The current password is not right", rig.MessageText);
        Assert.NotEqual("", Z.s_id_user_login);

        rig.Loop.Do(Z.hide_msg);
        // Types all three rows again instead of relying on what the refusal left in them.
        rig.Driver.Type("password/inp_val", "secret-pw1");
        rig.Driver.Type("password_new/inp_val", "secret-pw2");
        rig.Driver.Type("password_re_new/inp_val", "secret-pw2");
        rig.Driver.Tap("btn_done_change_password");
        rig.Settle();
        // `Last` picks the accepted attempt. Its `token` field carries the session, while
        // `password` is the current password typed by the user.
        var post = rig.Http.PostsOf("change_password").Last();
        Assert.Equal(["user_id", "user_lang", "token", "password", "password_new", "password_re_new"], post.Names.Skip(6));
        Assert.Equal("Your password has been changed, please sign in again", rig.MessageText);
        Assert.Equal("", Z.s_id_user_login);
        Assert.Null(rig.Credentials.Get("password_user_login"));

        rig.Loop.Do(Z.close);
        // Signing in with the new password proves that the server really changed it and that the
        // app did not merely report success.
        rig.SignIn("an.nguyen", "secret-pw2");
        Assert.Contains("btn_logout", rig.InfoRows());
    }

    [Fact]
    public void A_user_without_a_stored_password_gets_only_the_two_new_password_rows()
    {
        rig.Start();
        rig.Loop.Do(() =>
        {
            Z.s_id_user_login = "9";
            // An empty secret next to a set user id is what makes the form drop the row for the
            // current password. No server account is needed, since nothing is sent.
            Z.s_password_user_login = "";
            Z.s_data_user_login = """{"user_id":"9","list_info":[]}""";
            Z.show_change_password();
        });
        Assert.Equal(["password_new", "password_re_new"], rig.FieldRows().Select(r => r.s_name));
        Assert.All(rig.FieldRows(), r => Assert.Equal("3", r.s_type));

        rig.Loop.Do(Z.show_update_info_user);
        // The record's `list_info` is empty, yet one row remains: the form adds the avatar row
        // itself instead of taking it from the record.
        Assert.Equal(["avatar"], rig.FieldRows().Select(r => r.s_name));
    }

    [Fact]
    public async Task A_restart_stays_signed_in_and_an_old_stored_password_moves_to_the_keyring()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        // Remembered before the restart, both to compare afterwards and to rebuild the older
        // storage layout below.
        string token = rig.Credentials.Get("password_user_login")!;
        Assert.False(string.IsNullOrEmpty(token));

        rig.Restart();
        Assert.Equal(token, Z.s_password_user_login);
        Assert.Same(Z.icon_user_login_true, Z.img_btn_login.Sprite);
        rig.Driver.Tap("btn_show_login");
        Assert.Contains("btn_logout", rig.InfoRows());

        // An older build kept the secret in the preferences and in the record itself.
        rig.Credentials.Delete("password_user_login");
        rig.Prefs.SetString("password_user_login", token);
        // Reopens the stored JSON object to append one more key: `{"a":"1"}` becomes
        // `{"a":"1","user_password":"…"}`. `TrimEnd` strips all closing braces at the end, so the
        // record must not end in a nested object.
        rig.Prefs.SetString("data_user_login", rig.Prefs.GetString("data_user_login").TrimEnd('}') + ",\"user_password\":\"" + token + "\"}");
        rig.Restart();
        // The move has three parts: the preference is removed, the key is taken out of the record,
        // and the credential store receives the secret. The name check shows that the rest of the
        // record survived.
        Assert.False(rig.Prefs.HasKey("password_user_login"));
        Assert.DoesNotContain("user_password", rig.Prefs.GetString("data_user_login"));
        Assert.Equal(token, rig.Credentials.Get("password_user_login"));
        Assert.Equal("An", Z.get_data_user_login("name"));

        // The kept session still changes the account.
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Tap("btn_edit");
        rig.Driver.Type("name/inp_val", "An Again");
        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        Assert.Same(Z.icon_msg_success, Z.icon_msg_img.Sprite);
        Assert.Equal("An Again", Z.get_data_user_login("name"));
    }

    [Fact]
    public async Task Without_a_keyring_the_information_list_says_the_sign_in_is_not_remembered()
    {
        await rig.Register("an.nguyen", "secret-pw1");
        // Swapped in before `Start`, so the app uses this store from the beginning. It holds the
        // secret in memory only, which is what the note warns about.
        rig.Credentials = new MemoryCredentialStore();
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        var note = Z.area_body_box.Children.Last();
        Assert.Equal("item_user_note", note.Name);
        Assert.Contains("no keyring", ((Companion.Platform.Ui.Label)note).Text);
    }

    [Fact]
    public async Task Without_a_keyring_a_restart_starts_signed_out_and_offers_only_the_login()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Credentials = new MemoryCredentialStore();
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        Assert.Contains("btn_logout", rig.InfoRows());

        // A new start finds no keyring holding the session: signed out, as the note said.
        rig.Credentials = new MemoryCredentialStore();
        rig.Restart();
        Assert.Equal("", Z.s_id_user_login);
        // The saved record goes too. If it stayed, the app could show an account whose session it
        // no longer has; only the user name is kept, for the login form.
        Assert.False(rig.Prefs.HasKey("data_user_login"));
        Assert.Same(Z.icon_user_login_false, Z.img_btn_login.Sprite);
        rig.Driver.Tap("btn_show_login");
        Assert.True(AccountRig.Up(Z.panel_account_login), "the login panel, not the account");
        Assert.DoesNotContain("btn_logout", rig.InfoRows());
        Assert.DoesNotContain("btn_edit", rig.InfoRows());
        Assert.Equal("an.nguyen", Z.inp_login_username.Text);

        // Signing in again works at once.
        rig.Loop.Do(Z.close);
        rig.SignIn("an.nguyen", "secret-pw1");
        Assert.Contains("btn_edit", rig.InfoRows());
        Assert.Equal("An", Z.get_data_user_login("name"));
    }

    [Fact]
    public async Task The_lost_password_answer_shows_the_servers_message_only()
    {
        await rig.Register("an.nguyen", "secret-pw1");
        rig.Start();
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Type("inp_login_username", "an.nguyen");
        rig.Driver.Tap("btn_login_lost_password");
        Assert.True(AccountRig.Up(Z.panel_account_lost_password));
        // The name typed into the login form is carried over, so the user does not have to type it
        // again.
        Assert.Equal("an.nguyen", Z.inp_lost_password.Text);
        rig.Driver.Tap("btn_get_password");
        rig.Settle();
        Assert.Equal("Forgot password", Z.msg_title.Text);
        // The wording leaves open whether an account matched, although one does here.
        Assert.Equal("If an account matches, a reset link was made for it. It reaches the account's e-mail when the server is set up to send mail; otherwise ask whoever runs the server.", rig.MessageText);
        Assert.Same(Z.icon_msg_success, Z.icon_msg_img.Sprite);
        Assert.Equal("an.nguyen", rig.Http.PostsOf("get_password").Single()["inp_info"]);
    }

    [Fact]
    public async Task No_password_or_session_reaches_a_log_line_of_the_app_or_the_server()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        // Switched before signing in, so that the sign-in, the update and the password change all
        // run in this mode.
        rig.Loop.Do(() => Z.model_app = ModelApp.Develope);
        rig.SignIn("an.nguyen", "secret-pw1");
        // Must be read now: the password change at the end signs the user out and removes the
        // secret from the store.
        string token = rig.Credentials.Get("password_user_login")!;
        rig.Driver.Tap("btn_edit");
        rig.Driver.Type("name/inp_val", "An B");
        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        rig.Loop.Do(Z.close);
        rig.Driver.Tap("btn_show_login");
        rig.Driver.Tap("btn_show_change_password");
        rig.Driver.Type("password/inp_val", "secret-pw1");
        rig.Driver.Type("password_new/inp_val", "fresh-pw22");
        rig.Driver.Type("password_re_new/inp_val", "fresh-pw22");
        rig.Driver.Tap("btn_done_change_password");
        rig.Settle();
        // Being signed out shows that the change went through, so the new password really passed
        // through the app and the server before the logs are searched.
        Assert.Equal("", Z.s_id_user_login);

        var lines = rig.Log.Lines.Concat(rig.ServerLog.Lines).ToList();
        // Guards against an empty pass: if the server had logged nothing, the search below would
        // succeed without testing its log.
        Assert.NotEmpty(rig.ServerLog.Lines);
        foreach (var secret in new[] { "secret-pw1", "fresh-pw22", token })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
