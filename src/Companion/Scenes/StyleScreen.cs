using System.Numerics;
using Companion.Character;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The Style tab (function tab 3): the models of the current character set, then its costume and
/// head styles, each a row of pictures with the chosen one framed in the highlight colour. The rows
/// are drawn from the current set's lists and redrawn whenever one of them changes.
/// </summary>
public sealed class StyleScreen
{
    /// <summary>Reference pixels per unit of a list's row size: a 60 row is a 96 px tile, a 100 row 160 px.</summary>
    public const float RowScale = 1.6f;

    private const float label_width = 220;
    private const float section_spacing = 16;

    private App app = null!;
    private IPreferences prefs = null!;
    private readonly Dictionary<CharacterRowList, ListArea> areas = new();

    public Element panel { get; private set; } = null!;
    public Element panel_models { get; private set; } = null!;
    public Element panel_costumes { get; private set; } = null!;
    public Element panel_head { get; private set; } = null!;
    public ListArea body_all_item_fashion_style { get; private set; } = null!;
    public ListArea body_all_item_costumes_style { get; private set; } = null!;
    public ListArea body_all_item_head_style { get; private set; } = null!;
    public Button btn_prev_character { get; private set; } = null!;
    public Button btn_next_character { get; private set; } = null!;
    public Button? btn_own_model { get; private set; }

    /// <summary>Fills the tab's panel and binds both character sets to it.</summary>
    public static StyleScreen Build(Element panel, App app, Services services, Zorvik_lang_show lang_show)
    {
        var s = new StyleScreen { app = app, prefs = services.Preferences, panel = panel };
        // The sections take the room of the tab's one-line tip.
        panel.Find("txt_tip")?.SetActive(false);

        s.btn_prev_character = s.step_button("btn_prev_character", Icons.previous, -(88 + 16), -1);
        s.btn_next_character = s.step_button("btn_next_character", Icons.next, 0, 1);
        if (app.GetComponent<AvatarLibrary>() is { } library)
        {
            // Beside the steps through our models, clear of the tab's title: the user's own VRM model.
            var own = Ui.Button("btn_own_model", panel, s.prefs.GetString("style_own_model", "Your own model…"), () =>
            {
                app.play_sound_click();
                library.ChooseOwnModel();
            }).WithColor(UiColors.Surface).Rounded(44).At(1, 0).Pos(-2 * (88 + 16), -8).Size(460, 88);
            own.Label!.Style(34, bold: true, UiColors.Text, wrap: false, TextAnchor.MiddleCenter);
            lang_show.Follow(own.Label!, "style_own_model");
            s.btn_own_model = own;
        }

        var sections = Ui.List("area_style_sections", panel, spacing: section_spacing).Stretch(0, 92, 0, 0);
        sections.ChildAlignment = TextAnchor.UpperLeft;
        sections.RaycastTarget = false;

        s.panel_models = s.section(sections, "panel_models", "style_models", "Models", "body_all_item_fashion_style", lang_show, out var models);
        s.panel_costumes = s.section(sections, "panel_costumes", "style_costumes", "Costumes", "body_all_item_costumes_style", lang_show, out var costumes);
        s.panel_head = s.section(sections, "panel_head", "style_head", "Hair", "body_all_item_head_style", lang_show, out var heads);
        s.body_all_item_fashion_style = models;
        s.body_all_item_costumes_style = costumes;
        s.body_all_item_head_style = heads;
        s.panel_costumes.SetActive(false);
        s.panel_head.SetActive(false);

        foreach (var set in app.character)
        {
            if (set == null) continue;
            set.panel_costumes = s.panel_costumes;
            set.panel_head = s.panel_head;
            s.bind(set, set.body_all_item_fashion_style, models, Icons.user);
            s.bind(set, set.body_all_item_costumes_style, costumes, Icons.shirt);
            s.bind(set, set.body_all_item_head_style, heads, Icons.palette);
        }
        return s;
    }

    private Button step_button(string name, string icon, float x, int step)
    {
        var b = Ui.IconButton(name, panel, icon, () =>
        {
            var set = app.get_character();
            if (set == null) return;
            if (step < 0) set.prev_character();
            else set.next_character();
            // In the tab the step behaves as a pick: the frame moves and the styles follow the model.
            set.choise_character(set.sel_character);
            app.play_sound_click();
        });
        return b.At(1, 0).Pos(x, -8);
    }

    private Element section(ListArea sections, string name, string key, string english, string list_name, Zorvik_lang_show lang_show, out ListArea area)
    {
        var sec = Ui.Panel(name, sections);
        sec.RaycastTarget = false;
        sec.PreferredHeight = CharacterRowList.TemplateSize * RowScale;
        var label = Ui.Label("txt_" + name, sec, prefs.GetString(key, english)).Style(36, bold: true, UiColors.TextSecondary, align: TextAnchor.MiddleLeft)
            .Left(label_width - 16);
        lang_show.Follow(label, key);

        var scroll = Ui.Scroll("scroll_" + name, sec, out area, ListLayout.Horizontal, spacing: 16).Stretch(label_width, 0, 0, 0);
        area.Name = list_name;
        area.ChildAlignment = TextAnchor.MiddleLeft;
        area.ChildForceExpandWidth = false;
        area.RaycastTarget = false;
        return sec;
    }

    private void bind(character_manager set, CharacterRowList list, ListArea area, string placeholder)
    {
        areas[list] = area;
        list.Changed += () =>
        {
            if (app.get_character() == set) show(list, area, placeholder);
        };
    }

    /// <summary>Draws the rows of <paramref name="list"/>: rebuilt when the number changed, else restyled in place.</summary>
    private void show(CharacterRowList list, ListArea area, string placeholder)
    {
        var rows = list.rows_now;
        var size = list.row_size * RowScale;
        if (area.Children.Count != rows.Count)
        {
            area.DestroyChildren();
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                var tile = Ui.Button("item_character_" + i, area, "", () =>
                {
                    app.play_sound_click();
                    row.select_character();
                }).WithColor(UiColors.Surface).Rounded(28);
                var img = Ui.Image("icon", tile).Stretch(10, 10, 10, 10);
                img.CornerRadius = 22;
                img.PreserveAspect = true;
                tile.IconImage = img;
            }
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var tile = (Button)area.Children[i];
            tile.SizeDelta = size;
            tile.PreferredWidth = size.X;
            tile.PreferredHeight = size.Y;
            tile.BorderColor = row.highlighted ? row.color : row.color.WithAlpha(0.35f);
            tile.BorderWidth = row.highlighted ? 8 : 3;
            var img = tile.IconImage!;
            if (row.icon != null)
            {
                img.Sprite = row.icon;
                img.Color = Rgba.White;
                img.SizeDelta = new Vector2(-20, -20);
            }
            else
            {
                img.Icon = placeholder;
                img.Color = UiColors.TextSecondary;
                img.SizeDelta = -size * 0.45f;
            }
        }
        if (area.Parent?.Parent is { } section) section.PreferredHeight = size.Y;
        // A newly chosen row (a model just brought in lands at the end) is scrolled into view.
        int chosen = rows.Select((r, i) => (r, i)).FirstOrDefault(x => x.r.highlighted, (null!, -1)).Item2;
        if (chosen >= 0 && chosen != shown_choice.GetValueOrDefault(list, -1) && area.Parent is ScrollView scroll && rows.Count > 1)
            scroll.HorizontalNormalizedPosition = chosen / (float)(rows.Count - 1);
        shown_choice[list] = chosen;
    }

    private readonly Dictionary<CharacterRowList, int> shown_choice = new();
}
