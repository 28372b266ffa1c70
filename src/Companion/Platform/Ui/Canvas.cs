using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// The root of a UI tree. Its size is the reference 1080 × 1920 (portrait) unless the window's
/// shape asks for another height; the window scales it to fit.
/// </summary>
public class Canvas : Element
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private ITextMeasurer measurerValue = HeadlessTextMeasurer.Instance;

    public Canvas(string name = "canvas") : base(name)
    {
        Size = ReferenceSize;
        LocalRect = new UiRect(0, 0, Size.X, Size.Y);
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>
    /// Screen pixels per canvas unit, as the window last drew (1 headless): a picture made for the
    /// screen need not be larger than its place times this.
    /// </summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>The screen's size in pixels where <paramref name="e"/> is shown (the reference size when it is on no canvas).</summary>
    public static (int Width, int Height) PixelsAround(Element e)
    {
        var canvas = e.Canvas;
        var size = canvas?.Size ?? ReferenceSize;
        float k = canvas?.PixelScale ?? 1;
        return (Math.Max(1, (int)MathF.Ceiling(size.X * k)), Math.Max(1, (int)MathF.Ceiling(size.Y * k)));
    }

    public void SetSize(Vector2 newSize)
    {
        if (newSize == Size) return;
        Size = newSize;
        MarkDirty();
    }

    /// <summary>The measurer layout uses; the window replaces the headless one with its font's.</summary>
    public ITextMeasurer Measurer
    {
        get => measurerValue;
        set
        {
            measurerValue = value;
            MarkAllDirty(this);
        }
    }

    private static void MarkAllDirty(Element e)
    {
        e.LayoutDirty = e.PreferredDirty = true;
        foreach (var c in e.Children) MarkAllDirty(c);
    }

    /// <summary>The input field with the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (field == Focused) return;
        var old = Focused;
        Focused = field;
        if (field != null)
        {
            field.MoveEnd(false);
            field.EditOpen = true;
        }
        old?.EndEdit();
    }

    /// <summary>
    /// The control that Tab reached: Enter or Space activates it and the window draws a ring around
    /// it. A press of the pointer clears it (the ring is for keyboard use only).
    /// </summary>
    public Element? KeyFocus { get; internal set; }

    /// <summary>The dropdown whose option list is open.</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    /// <summary>Computes every rect that changed since the last layout.</summary>
    public void Layout()
    {
        if (Focused != null && (Focused.IsDestroyed || !Focused.ActiveInHierarchy || Focused.Canvas != this)) SetFocus(null);
        if (OpenDropdown != null && (!OpenDropdown.ActiveInHierarchy || OpenDropdown.Canvas != this)) OpenDropdown.Hide();
        if (KeyFocus != null && (KeyFocus.IsDestroyed || !KeyFocus.ActiveInHierarchy || !KeyFocus.InteractableInHierarchy)) KeyFocus = null;
        Arrange(new UiRect(0, 0, Size.X, Size.Y), measurerValue);
        if (watched.Count == 0) return;
        // Long lists make the rows that came into view; those rows are laid out in the same frame.
        watched.RemoveAll(v => !v.Alive);
        bool changed = false;
        foreach (var v in watched) changed |= v.Refresh();
        if (changed) Arrange(new UiRect(0, 0, Size.X, Size.Y), measurerValue);
    }

    private readonly List<VirtualRows> watched = new();

    /// <summary>A long list whose rows follow the view after every layout, until it leaves the canvas.</summary>
    internal void Watch(VirtualRows rows)
    {
        if (!watched.Contains(rows)) watched.Add(rows);
    }

    /// <summary>The topmost active element under <paramref name="point"/> that takes the pointer.</summary>
    public Element? HitTest(Vector2 point) => Hit(this, 0, 0, point);

    private static Element? Hit(Element e, float ox, float oy, Vector2 point)
    {
        if (!e.ActiveSelf || !e.Drawn) return null;
        var r = e.LocalRect.Offset(ox, oy);
        if (e.ClipChildren && !r.Contains(point)) return null;
        var region = new UiRect(point.X - r.x, point.Y - r.y, 1, 1);
        var kids = e.ChildrenIn(region);
        if (kids is IReadOnlyList<Element> list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var h = Hit(list[i], r.x, r.y, point);
                if (h != null) return h;
            }
        }
        else
        {
            foreach (var c in kids.Reverse())
            {
                var h = Hit(c, r.x, r.y, point);
                if (h != null) return h;
            }
        }
        if (e.RaycastTarget && r.Contains(point) && TakesPointer(e)) return e;
        return null;
    }

    /// <summary>
    /// The topmost active scroll view whose visible rect holds <paramref name="point"/>: a drag or the
    /// wheel there scrolls it even over its empty (clear) parts, which let taps through to the scene.
    /// </summary>
    public ScrollView? ScrollViewAt(Vector2 point) => ScrollAt(this, 0, 0, point);

    private static ScrollView? ScrollAt(Element e, float ox, float oy, Vector2 point)
    {
        if (!e.ActiveSelf) return null;
        var r = e.LocalRect.Offset(ox, oy);
        if (e.ClipChildren && !r.Contains(point)) return null;
        var kids = e.ChildrenIn(new UiRect(point.X - r.x, point.Y - r.y, 1, 1));
        foreach (var c in kids.Reverse())
        {
            var s = ScrollAt(c, r.x, r.y, point);
            if (s != null) return s;
        }
        return e is ScrollView sv && r.Contains(point) && sv.Interactable && (sv.Vertical || sv.Horizontal) ? sv : null;
    }

    private static bool TakesPointer(Element e) => e switch
    {
        Button or InputField or Slider or Dropdown => true,
        Panel p => p.Color.A > 0 || p.BlocksWhenClear || p.Background != null,
        _ => true,
    };

    public override string Kind => "canvas";
}
