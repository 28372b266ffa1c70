using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// Builders for screens assembled in code, and the row operations:
/// <c>Ui.Panel("card", parent).Anchor(...).Size(...)</c>, <see cref="Instantiate(RowTemplate, Element)"/>,
/// <see cref="clear_contain"/>.
/// </summary>
public static class Ui
{
    public static Panel Panel(string name, Element? parent = null, Rgba? color = null, float radius = 0) =>
        Attach(new Panel(name) { Color = color ?? Rgba.Clear, CornerRadius = radius }, parent);

    /// <summary>A white card: rounded 40, soft shadow.</summary>
    public static Panel Card(string name, Element? parent = null) =>
        Attach(new Panel(name) { Color = UiColors.Card, CornerRadius = 40, Shadow = true }, parent);

    public static Label Label(string name, Element? parent = null, string text = "", float fontSize = 44, Rgba? color = null) =>
        Attach(new Label(name, text) { FontSize = fontSize, Color = color ?? UiColors.Text }, parent);

    public static ImageView Image(string name, Element? parent = null, Picture? sprite = null) =>
        Attach(new ImageView(name) { Sprite = sprite }, parent);

    public static ImageView Icon(string name, Element? parent, string icon, Rgba? color = null) =>
        Attach(new ImageView(name) { Icon = icon, Color = color ?? UiColors.Text }, parent);

    /// <summary>A button with a centred caption.</summary>
    public static Button Button(string name, Element? parent = null, string text = "", Action? onClick = null)
    {
        var b = Attach(new Button(name), parent);
        if (text.Length > 0) b.Text = text;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (88 × 88) with the icon centred.</summary>
    public static Button IconButton(string name, Element? parent, string icon, Action? onClick = null, Rgba? color = null, Rgba? iconColor = null, float iconSize = 56, string iconName = "img_icon")
    {
        var b = Attach(new Button(name) { Color = color ?? UiColors.Surface, CornerRadius = 999 }, parent);
        b.SizeDelta = new Vector2(88, 88);
        b.IconImage = b.Add(new ImageView(iconName) { Icon = icon, Color = iconColor ?? UiColors.Text });
        b.IconImage.AnchorMin = b.IconImage.AnchorMax = new Vector2(0.5f, 0.5f);
        b.IconImage.SizeDelta = new Vector2(iconSize, iconSize);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static InputField Input(string name, Element? parent = null, string placeholder = "", ContentType type = ContentType.Standard) =>
        Attach(new InputField(name) { Placeholder = placeholder, ContentType = type }, parent);

    public static Slider Slider(string name, Element? parent = null, float min = 0, float max = 1, bool wholeNumbers = false)
    {
        var s = Attach(new Slider(name), parent);
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SizeDelta = new Vector2(600, 64);
        return s;
    }

    public static Dropdown Dropdown(string name, Element? parent = null, params string[] options)
    {
        var d = Attach(new Dropdown(name), parent);
        d.AddOptions(options);
        return d;
    }

    public static ProgressBar Progress(string name, Element? parent = null, float value = 0) =>
        Attach(new ProgressBar(name) { Value = value }, parent);

    public static ListArea List(string name, Element? parent = null, ListLayout layout = ListLayout.Vertical, float spacing = 0) =>
        Attach(new ListArea(name, layout) { Spacing = spacing }, parent);

    /// <summary>A vertical scroll view filling its parent, with a fitting list area as its content.</summary>
    public static ScrollView Scroll(string name, Element? parent, out ListArea content, ListLayout layout = ListLayout.Vertical, float spacing = 0)
    {
        content = new ListArea("content", layout) { FitContent = true, Spacing = spacing };
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        var s = Scroll(name, parent, content);
        if (layout == ListLayout.Horizontal)
        {
            s.Horizontal = true;
            s.Vertical = false;
        }
        return s;
    }

    /// <summary>A vertical scroll view filling its parent, showing <paramref name="content"/> (a list of one's own).</summary>
    public static ScrollView Scroll(string name, Element? parent, Element content)
    {
        var s = Attach(new ScrollView(name), parent);
        s.Stretch();
        s.Content = content;
        return s;
    }

    public static Element Group(string name, Element? parent = null) => Attach(new Element(name), parent);

    /// <summary>
    /// A dialog's card: white, rounded 40, shadowed, centred, as tall as its rows (a vertical list
    /// that fits its content); rows are added to it top to bottom.
    /// </summary>
    public static ListArea DialogCard(string name, Element? parent, float width, float spacing = 20)
    {
        var card = Attach(new ListArea(name, ListLayout.Vertical)
        {
            // Opaque, so the app behind a dimmed layer does not show through the text.
            Color = Rgba.White,
            CornerRadius = 40,
            Shadow = true,
            FitContent = true,
            Spacing = spacing,
            Padding = new RectOffset(40, 40, 32, 40),
        }, parent);
        return card.Center(width, 400);
    }

    private static T Attach<T>(T e, Element? parent) where T : Element
    {
        parent?.Add(e);
        return e;
    }

    // ---- rows ----

    /// <summary>Builds a row from <paramref name="template"/> and appends it to <paramref name="parent"/>.</summary>
    public static Element Instantiate(RowTemplate template, Element parent)
    {
        var row = template.Build();
        parent.Add(row);
        return row;
    }

    /// <summary>Destroys every row (child) of a list area.</summary>
    public static void clear_contain(Element parent) => parent.DestroyChildren();

    // ---- fluent layout ----

    /// <summary>Sets both anchors and the pivot at once (fractions, (0,0) top left).</summary>
    public static T Anchor<T>(this T e, float minX, float minY, float maxX, float maxY) where T : Element
    {
        e.AnchorMin = new Vector2(minX, minY);
        e.AnchorMax = new Vector2(maxX, maxY);
        return e;
    }

    /// <summary>Anchors a fixed-size element at one point of the parent; the pivot goes there too.</summary>
    public static T At<T>(this T e, float x, float y) where T : Element
    {
        e.AnchorMin = e.AnchorMax = new Vector2(x, y);
        e.Pivot = new Vector2(x, y);
        return e;
    }

    /// <summary>Anchors a fixed-size element at one point of the parent with its centre there; <see cref="Pos"/> moves it off.</summary>
    public static T CenterAt<T>(this T e, float x, float y) where T : Element
    {
        e.AnchorMin = e.AnchorMax = new Vector2(x, y);
        e.Pivot = new Vector2(0.5f, 0.5f);
        return e;
    }

    public static T WithPivot<T>(this T e, float x, float y) where T : Element
    {
        e.Pivot = new Vector2(x, y);
        return e;
    }

    public static T Pos<T>(this T e, float x, float y) where T : Element
    {
        e.AnchoredPosition = new Vector2(x, y);
        return e;
    }

    public static T Size<T>(this T e, float w, float h) where T : Element
    {
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static T Stretch<T>(this T e, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Element
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        e.AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return e;
    }

    /// <summary>Spans the parent's width at its top, <paramref name="height"/> tall, <paramref name="y"/> down.</summary>
    public static T Top<T>(this T e, float height, float y = 0, float inset = 0) where T : Element
    {
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0);
        e.Pivot = new Vector2(0.5f, 0);
        e.SizeDelta = new Vector2(-2 * inset, height);
        e.AnchoredPosition = new Vector2(0, y);
        return e;
    }

    /// <summary>Spans the parent's width at its top between a left and a right margin, <paramref name="height"/> tall, <paramref name="y"/> down.</summary>
    public static T Top<T>(this T e, float height, float y, float left, float right) where T : Element
    {
        e.Top(height, y);
        e.SizeDelta = new Vector2(-(left + right), height);
        e.AnchoredPosition = new Vector2((left - right) / 2, y);
        return e;
    }

    /// <summary>Spans the parent's width at its bottom, <paramref name="height"/> tall, <paramref name="y"/> up.</summary>
    public static T Bottom<T>(this T e, float height, float y = 0, float inset = 0) where T : Element
    {
        e.AnchorMin = new Vector2(0, 1);
        e.AnchorMax = new Vector2(1, 1);
        e.Pivot = new Vector2(0.5f, 1);
        e.SizeDelta = new Vector2(-2 * inset, height);
        e.AnchoredPosition = new Vector2(0, -y);
        return e;
    }

    /// <summary>Spans the parent's height at its left, <paramref name="width"/> wide, <paramref name="x"/> in.</summary>
    public static T Left<T>(this T e, float width, float x = 0) where T : Element
    {
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(0, 1);
        e.Pivot = new Vector2(0, 0.5f);
        e.SizeDelta = new Vector2(width, 0);
        e.AnchoredPosition = new Vector2(x, 0);
        return e;
    }

    /// <summary>Centres a fixed-size element in the parent.</summary>
    public static T Center<T>(this T e, float w, float h) where T : Element
    {
        e.AnchorMin = e.AnchorMax = new Vector2(0.5f, 0.5f);
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.SizeDelta = new Vector2(w, h);
        e.AnchoredPosition = Vector2.Zero;
        return e;
    }

    /// <summary>The height a list area gives this row.</summary>
    public static T RowHeight<T>(this T e, float h) where T : Element
    {
        e.PreferredHeight = h;
        e.SizeDelta = e.SizeDelta with { Y = h };
        return e;
    }

    public static T RowWidth<T>(this T e, float w) where T : Element
    {
        e.PreferredWidth = w;
        e.SizeDelta = e.SizeDelta with { X = w };
        return e;
    }

    public static T WithColor<T>(this T e, Rgba c) where T : Element
    {
        e.Color = c;
        return e;
    }

    public static T WithColor<T>(this T e, string hex) where T : Element
    {
        e.Color = Rgba.Hex(hex);
        return e;
    }

    public static T Rounded<T>(this T e, float radius) where T : Panel
    {
        e.CornerRadius = radius;
        return e;
    }

    public static T Active<T>(this T e, bool active) where T : Element
    {
        e.SetActive(active);
        return e;
    }

    public static T Align<T>(this T e, TextAnchor a) where T : Label
    {
        e.Alignment = a;
        return e;
    }

    /// <summary>
    /// A text's look in one line: size, weight, colour, alignment; <paramref name="wrap"/> false
    /// keeps it on one line, cut with an ellipsis when it is too long.
    /// </summary>
    public static T Style<T>(this T e, float size, bool bold = false, Rgba? color = null, bool wrap = true, TextAnchor? align = null) where T : Label
    {
        e.FontSize = size;
        e.Bold = bold;
        if (color is { } c) e.Color = c;
        e.Wrap = wrap;
        if (!wrap) e.Overflow = TextOverflow.Ellipsis;
        if (align is { } a) e.Alignment = a;
        return e;
    }

    public static T WithPadding<T>(this T e, float all) where T : ListArea
    {
        e.Padding = RectOffset.All(all);
        return e;
    }

    public static T WithPadding<T>(this T e, float left, float right, float top, float bottom) where T : ListArea
    {
        e.Padding = new RectOffset(left, right, top, bottom);
        return e;
    }

    public static T WhenClicked<T>(this T b, Action a) where T : Button
    {
        b.OnClick.AddListener(a);
        return b;
    }
}
