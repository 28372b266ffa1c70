/*
 * Builds the account part of the overlay once the overlay itself exists. Build sets the icons on
 * the Zorvik object, lets a private Builder make the sign-in and lost-password cards, and
 * registers templates for the information, note and edit rows. Most results travel through fields
 * of that object: the cards and inputs are stored there, and the buttons call its methods. Both
 * cards start hidden. The row templates keep the Builder's methods, so rows can be made after
 * Build has returned.
 */
using System.Numerics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// Builds the account screens of the framework overlay: the login and lost-password cards, the
/// rows of the information list and of the account forms, and their icons and colours.
/// </summary>
public sealed class AccountScreen
{
    /// <summary>
    /// Height of an information row. InfoRow places its title and value in halves of 75 each, so
    /// their offsets depend on this number.
    /// </summary>
    public const float InfoRowHeight = 150;

    private AccountScreen(ListArea login, ListArea lost_password)
    {
        this.login = login;
        this.lost_password = lost_password;
    }

    /// <summary>The sign-in card.</summary>
    public ListArea login { get; }

    /// <summary>The lost-password card.</summary>
    public ListArea lost_password { get; }

    /// <summary>Builds the account cards into the overlay <paramref name="z"/> already has, and wires them.</summary>
    public static AccountScreen Build(Zorvik z)
    {
        // Checked before anything is assigned, so a call in the wrong order leaves z as it was.
        var overlay = z.overlay ?? throw new InvalidOperationException("AccountScreen: the overlay is built first");
        var b = new Builder(z, z.services.Preferences, z.lang);

        z.icon_user_info = Icons.Sprite(Icons.user);
        z.icon_user_edit = Icons.Sprite(Icons.edit);
        z.icon_user_change_password = Icons.Sprite(Icons.lock_);
        z.icon_user_logout = Icons.Sprite(Icons.logout);
        z.icon_user_login_true = Icons.Sprite(Icons.user);
        z.icon_user_login_false = Icons.Sprite(Icons.login);
        z.icon_user_register = Icons.Sprite(Icons.add);

        var login = b.BuildLogin(overlay);
        var lost_password = b.BuildLostPassword(overlay);
        // The templates receive methods, not finished rows, so the builder and the z, prefs and
        // lang it captured live as long as the templates do.
        z.info_row_template = new RowTemplate("item_user_info", b.InfoRow);
        z.note_row_template = new RowTemplate("item_user_note", b.NoteRow);
        z.edit_row_template = new RowTemplate("field_update", b.EditRow);
        z.listen_avatar_drops();

        // The message and the loading indicator show above the account cards.
        z.panel_msg.SetAsLastSibling();
        // Moved after the message, so the loading indicator ends up last and in front of it.
        z.panel_loading.SetAsLastSibling();
        return new AccountScreen(login, lost_password);
    }

    /// <summary>
    /// Makes the cards and rows. Card methods also store the controls in z, whereas row methods
    /// leave z's fields alone and put their controls on an item object that belongs to the row.
    /// </summary>
    private sealed class Builder(Zorvik z, IPreferences prefs, Zorvik_lang lang)
    {
        /// <summary>
        /// Takes the wording stored in the preferences under the key, or the English text when
        /// there is none, and registers the label with lang under the same key. One key therefore
        /// serves both the stored text and the language change.
        /// </summary>
        private Label Text(string name, Element? parent, string key, string english, float size = 44, Rgba? color = null)
        {
            var label = Ui.Label(name, parent, prefs.GetString(key, english), size, color);
            lang.Follow(label, key);
            return label;
        }

        private static ListArea Card(string name, Element parent) => Ui.DialogCard(name, parent, OverlayScreen.CardWidth);

        /// <summary>
        /// Makes the title row of a card. Icon, title and close button are created without a
        /// parent, because OverlayTitleRow.Add takes them in.
        /// </summary>
        private OverlayTitleRow Header(Element card, string prefix, string icon, string key, string english, Action close)
        {
            var row = OverlayTitleRow.Add(card, prefix + "_header",
                Ui.Icon(prefix + "_icon", null, icon, z.color_highlight),
                Text(prefix + "_title", null, key, english, 52),
                Ui.IconButton(prefix + "_close", null, Icons.close, close));
            // The icon was made with the current highlight colour; listing it here puts it among
            // the elements z keeps for colour changes.
            z.emp_change_color.Add(row.icon!);
            return row;
        }

        /// <summary>
        /// Wraps and sizes itself, so a longer translation takes more lines instead of being cut.
        /// </summary>
        private Label Caption(string name, Element card, string key, string english)
        {
            var label = Text(name, card, key, english, 36, UiColors.TextSecondary);
            label.AutoSize = true;
            label.Wrap = true;
            return label;
        }

        /// <summary>
        /// The common look of the cards' inputs. The limit of 128 characters is a starting value
        /// that a caller may lower, as the lost-password card does with 120.
        /// </summary>
        private static InputField Field(string name, Element card, ContentType type = ContentType.Standard)
        {
            var input = Ui.Input(name, card, "", type).RowHeight(120);
            input.Color = UiColors.Field;
            input.CornerRadius = 28;
            input.CharacterLimit = 128;
            return input;
        }

        private Button Primary(string name, Element parent, string key, string english, Action onClick) =>
            OverlayScreen.PrimaryButton(z, name, parent, key, english, onClick);

        /// <summary>
        /// A quiet button beside or below the main one. Its width is fixed, so a long translation
        /// ends in an ellipsis on one line; lang follows the label inside the button, not the
        /// button.
        /// </summary>
        private Button Link(string name, Element parent, string key, string english, Action onClick, float width)
        {
            var button = Ui.Button(name, parent, "", onClick).RowWidth(width).RowHeight(96);
            button.Color = UiColors.Surface;
            button.Text = prefs.GetString(key, english);
            button.Label!.FontSize = 38;
            button.Label.Wrap = false;
            button.Label.Overflow = TextOverflow.Ellipsis;
            lang.Follow(button.Label, key);
            return button;
        }

        /// <summary>A password input with the eye button inside its right end.</summary>
        private static InputField PasswordField(string name, Element card)
        {
            var input = Field(name, card, ContentType.Password);
            // Created without a click action because the action changes the eye's own icon and so
            // needs the finished button; the listener is added next.
            var eye = Ui.IconButton("btn_view_" + name, input, Icons.eye, null, Rgba.Clear).At(1, 0.5f).Pos(-16, 0);
            eye.OnClick.AddListener(() =>
            {
                input.ShowPassword = !input.ShowPassword;
                // The icon shows what the next tap does: the crossed eye while the password is
                // readable, the open eye while it is hidden.
                if (eye.IconImage != null) eye.IconImage.Icon = input.ShowPassword ? Icons.eye_off : Icons.eye;
            });
            return input;
        }

        /// <summary>
        /// Builds the sign-in card from top to bottom, as the order of the calls is the order of
        /// the controls, and leaves it hidden.
        /// </summary>
        public ListArea BuildLogin(Element overlay)
        {
            var card = Card("panel_account_login", overlay);
            z.panel_account_login = card;
            var header = Header(card, "login", Icons.user, "login", "Login", z.close);
            // The language of the app, changeable before signing in.
            var lang_button = Ui.IconButton("btn_login_lang", header, Icons.globe, z.show_list_lang_in_login).At(1, 0.5f);
            if (lang_button.IconImage != null)
            {
                lang_button.IconImage.PreserveAspect = true;
                // Gives lang the image itself, so the button's icon can be changed from there.
                lang.img_icon_lang_login = lang_button.IconImage;
            }
            header.buttons.Add(lang_button);
            Caption("txt_login_tip", card, "login_tip", "Sign in to keep your profile and picture on every device.");
            Caption("txt_login_username", card, "field_user_name", "User name");
            var user = Field("inp_login_username", card);
            user.ContentType = ContentType.Standard;
            z.inp_login_username = user;
            Caption("txt_login_password", card, "field_password", "Password");
            var password = PasswordField("inp_login_password", card);
            // Enter in the password field does the same as the sign-in button, while Enter in the
            // user name only moves on to the password.
            password.OnSubmit.AddListener(_ => z.user_login());
            user.OnSubmit.AddListener(_ => password.ActivateInputField());
            z.inp_login_password = password;
            Primary("btn_login", card, "login_button", "Sign in", z.user_login);
            var row = Ui.List("login_links", card, ListLayout.Horizontal, 24).RowHeight(96);
            row.ChildForceExpandHeight = true;
            Link("btn_login_lost_password", row, "forgot_password", "Forgot password", z.show_lost_password, OverlayScreen.HalfRow);
            Link("btn_login_register", row, "register_button", "Create an account", z.show_user_register, OverlayScreen.HalfRow);
            card.SetActive(false);
            return card;
        }

        /// <summary>
        /// Builds the lost-password card, also hidden at first. Its close button and its back
        /// button both return to the sign-in card instead of closing the account screens.
        /// </summary>
        public ListArea BuildLostPassword(Element overlay)
        {
            var card = Card("panel_account_lost_password", overlay);
            z.panel_account_lost_password = card;
            Header(card, "lost_password", Icons.lock_, "forgot_password", "Forgot password", z.show_login);
            Caption("txt_lost_password_tip", card, "forgot_password_tip", "Enter your user name or e-mail address. We will send instructions to reset your password to the account's e-mail.");
            var input = Field("inp_lost_password", card);
            input.CharacterLimit = 120;
            input.OnSubmit.AddListener(_ => z.get_passowrd());
            z.inp_lost_password = input;
            var row = Ui.List("lost_password_buttons", card, ListLayout.Horizontal, 24).RowHeight(112);
            row.ChildForceExpandHeight = true;
            // Link sets a height of 96; it is raised to 112 here to match the row.
            Link("btn_lost_password_back", row, "forgot_password_back", "Back to sign-in", z.show_login, OverlayScreen.HalfRow).RowHeight(112);
            Primary("btn_get_password", row, "forgot_password_send", "Send", z.get_passowrd).RowWidth(OverlayScreen.HalfRow);
            card.SetActive(false);
            return card;
        }

        /// <summary>
        /// Makes one empty information row: an icon at the left, a title and a value. The caller
        /// gets only the element; the click listener ties the row to its item, which holds the
        /// parts to fill in.
        /// </summary>
        public Element InfoRow()
        {
            var row = new Button("item_user_info") { Color = UiColors.Field, CornerRadius = 28 };
            row.RowHeight(InfoRowHeight);
            var item = new Zorvik_item_user_info(z, row) { row_background = row };
            var icon = Ui.Icon("img_icon", row, Icons.info, UiColors.TextSecondary).At(0, 0.5f).Pos(28, 0).Size(64, 64);
            // The icon and both labels ignore the pointer, so a tap anywhere on them reaches the
            // row's button.
            icon.RaycastTarget = false;
            item.img_icon = icon;
            var title = Ui.Label("txt_title", row, "", 34, UiColors.TextSecondary);
            title.Wrap = false;
            title.Overflow = TextOverflow.Ellipsis;
            title.Alignment = TextAnchor.LowerLeft;
            title.Anchor(0, 0, 1, 0.5f).WithPivot(0, 0);
            // Each label gets 75 - 8 = 67 of its half's height. With the offsets the title covers
            // 10 to 77 and the value 81 to 148 of the row's 150. Across, the text starts at 116,
            // past the icon that ends at 92, and stops 24 before the right edge.
            title.SizeDelta = new Vector2(-140, -8);
            title.AnchoredPosition = new Vector2(116, 10);
            title.RaycastTarget = false;
            item.txt_title = title;
            var value = Ui.Label("txt_value", row, "", 44);
            value.Wrap = false;
            value.Overflow = TextOverflow.Ellipsis;
            value.Alignment = TextAnchor.UpperLeft;
            value.Anchor(0, 0.5f, 1, 1).WithPivot(0, 0);
            value.SizeDelta = new Vector2(-140, -8);
            value.AnchoredPosition = new Vector2(116, 6);
            value.RaycastTarget = false;
            item.txt_value = value;
            row.OnClick.AddListener(item.click);
            return row;
        }

        /// <summary>
        /// A note is a bare label without text or click action; it grows with the text it is given.
        /// </summary>
        public Element NoteRow()
        {
            var label = new Label("item_user_note", "") { FontSize = 34, Color = UiColors.TextSecondary, Wrap = true, AutoSize = true, LineSpacing = 1.15f };
            return label;
        }

        /// <summary>
        /// Makes one form row that can serve as a text field, a choice list or a picture chooser.
        /// The three editors share the area under the title and none is switched off here; the item
        /// holds a reference to each.
        /// </summary>
        public Element EditRow()
        {
            var row = new Element("field_update");
            var item = new Zorvik_item_user_edit(z, row)
            {
                icon_view_pass = Icons.Sprite(Icons.eye),
                icon_no_view_pass = Icons.Sprite(Icons.eye_off),
                height_text = 180,
                height_avatar = 250,
            };
            // Starts at the text height: 180 less the 60 kept for the title leaves an input of
            // 120, as on the cards. The picture chooser is taller, which is why the item carries a
            // second height.
            row.RowHeight(item.height_text);
            var body = Ui.Group("field", row).Stretch();
            item.body = body;
            var title = Ui.Label("txt_title", body, "", 36, UiColors.TextSecondary).Top(52, 0);
            title.Wrap = false;
            title.Overflow = TextOverflow.Ellipsis;
            title.RaycastTarget = false;
            item.txt_title = title;

            var input = Ui.Input("inp_val", body).Stretch(0, 60, 20, 0);
            input.Color = UiColors.Field;
            input.CornerRadius = 28;
            input.CharacterLimit = 300;
            item.inp_val = input;
            // Unlike on the sign-in card, the item handles the tap, using the two eye pictures it
            // was given above.
            var eye = Ui.IconButton("img_view_pass", input, Icons.eye, item.btn_view_pass, Rgba.Clear).At(1, 0.5f).Pos(-16, 0);
            item.img_view_pass = eye;

            var choice = new Dropdown("dropdown_val");
            body.Add(choice);
            choice.Stretch(0, 60, 20, 0);
            item.dropdown_val = choice;

            var avatar = Ui.Group("panel_avatar", body).Stretch(0, 60, 0, 0);
            item.panel_avatar = avatar;
            var picture = Ui.Image("img_avatar", avatar, Icons.Sprite(Icons.user)).At(0, 0.5f).Size(180, 180);
            picture.PreserveAspect = true;
            // Half of the side of 180, which makes the picture round.
            picture.CornerRadius = 90;
            picture.Color = UiColors.TextSecondary;
            item.img_avatar = picture;
            // Starts 32 after the picture's right edge at 180 and ends at 742; the camera button
            // follows after a gap of 14, from 756 to 860.
            var choose = Ui.Button("btn_show_list_photo_libary", avatar, "", item.btn_show_list_photo_libary).At(0, 0.5f).Pos(212, 0).Size(530, 104);
            choose.Color = UiColors.Surface;
            var choose_icon = Ui.Icon("img_icon", choose, Icons.image).At(0, 0.5f).Pos(28, 0).Size(56, 56);
            choose_icon.RaycastTarget = false;
            // Read while the row is being built, so the wording stored at that moment is the one
            // shown; the hint below works the same way.
            var choose_text = Ui.Label("txt", choose, prefs.GetString("user_avatar_choose", "Choose a picture…"), 38).Stretch(104, 0, 24, 0);
            choose_text.Wrap = false;
            choose_text.Overflow = TextOverflow.Ellipsis;
            choose_text.Alignment = TextAnchor.MiddleLeft;
            choose_text.RaycastTarget = false;
            // Or a photo taken now with the camera.
            var shoot = Ui.IconButton("btn_show_camera", avatar, Icons.camera, item.btn_show_camera).At(0, 0.5f).Pos(212 + 530 + 14, 0).Size(104, 104);
            shoot.CornerRadius = 28;
            var hint = Ui.Label("txt_avatar_hint", avatar, prefs.GetString("user_avatar_hint", "PNG or JPEG, up to 1 MB"), 32, UiColors.TextSecondary).At(0, 0.5f).Pos(212, 72).Size(560, 44);
            hint.Wrap = false;
            hint.RaycastTarget = false;
            return row;
        }
    }
}
