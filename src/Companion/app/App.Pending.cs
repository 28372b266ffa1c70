using Companion.Platform.Ui;

namespace Companion.Shell;

// Placeholder until the real one lands.
public partial class App
{
    public Element? btn_command_knock;
    public Element? panel_setting_knock;
    public Element? line_setting_knock;
}
