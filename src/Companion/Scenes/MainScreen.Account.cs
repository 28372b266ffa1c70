using System.Numerics;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

// The login button of the top bar, beside the language button.
public sealed partial class MainScreen
{
    public const float LoginButtonX = Margin + 44 + 88 + 16;

    public Button btn_show_login { get; private set; } = null!;

    private void BuildLoginButton(App app)
    {
        btn_show_login = RoundButton(top_bar, "btn_show_login", Icons.login, 88).CenterAt(0, 0).Pos(LoginButtonX, TopBarHeight / 2 + 8);
        btn_show_login.OnClick.AddListener(app.btn_show_login);
        // The avatar fills the round button; the icons keep a margin.
        if (btn_show_login.IconImage is { } icon)
        {
            icon.PreserveAspect = true;
            icon.SizeDelta = new Vector2(60, 60);
        }
    }
}
