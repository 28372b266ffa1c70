using Companion.Platform.Ui;

namespace Companion.Shell;

/// <summary>One row of a reply's contact list; a tap opens that account.</summary>
public class Item_contacts
{
    public Item_contacts(App app, Element row)
    {
        this.app = app;
        this.row = row;
        row.AddComponent(this);
    }

    public App app { get; }

    public Element row { get; }

    /// <summary>The contact's account id.</summary>
    public string s_id = "";

    public Label? txt_name;
    public Label? txt_phone;
    public Label? txt_address;
    public ImageView? img_avatar;

    public void click() => app.show_acc_by_id(s_id);
}
