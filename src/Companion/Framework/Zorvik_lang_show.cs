using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>The app's own labels and icons that follow the interface language.</summary>
public class Zorvik_lang_show : Component
{
    public List<string> key = new();

    /// <summary>Labels, same length and order as <see cref="key"/>.</summary>
    public List<Label> emp = new();

    /// <summary>Registers a caption: its text is read again from <paramref name="textKey"/> whenever a language pack arrives.</summary>
    public Label Follow(Label label, string textKey)
    {
        key.Add(textKey);
        emp.Add(label);
        return label;
    }

    /// <summary>Images that show the current language's icon.</summary>
    public List<ImageView> List_img_change_icon_lang = new();
}
