using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>The app's own labels and icons that follow the interface language.</summary>
public class Zorvik_lang_show : Component
{
    public List<string> key = new();

    /// <summary>Labels, same length and order as <see cref="key"/>.</summary>
    public List<Label> emp = new();

    /// <summary>Images that show the current language's icon.</summary>
    public List<ImageView> List_img_change_icon_lang = new();
}
