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
        size = ReferenceSize;
        localRect = new UiRect(0, 0, size.X, size.Y);
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size { get; private set; }

    public void SetSize(Vector2 newSize)
    {
        if (newSize == size) return;
        size = newSize;
        MarkDirty();
    }

    /// <summary>The measurer layout uses; the window replaces the headless one with its font's.</summary>
    public ITextMeasurer measurer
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
        e.layoutDirty = e.preferredDirty = true;
        foreach (var c in e.children) MarkAllDirty(c);
    }

    /// <summary>The input field with the keyboard focus.</summary>
    public InputField? focused { get; private set; }

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (field == focused) return;
        var old = focused;
        focused = field;
        if (field != null)
        {
            field.MoveEnd(false);
            field.editOpen = true;
        }
        old?.EndEdit();
    }

    /// <summary>
    /// The control that Tab reached: Enter or Space activates it and the window draws a ring around
    /// it. A press of the pointer clears it (the ring is for keyboard use only).
    /// </summary>
    public Element? KeyFocus { get; internal set; }

    /// <summary>The dropdown whose option list is open.</summary>
    public Dropdown? openDropdown { get; internal set; }

    /// <summary>Computes every rect that changed since the last layout.</summary>
    public void Layout()
    {
        if (focused != null && (focused.destroyed || !focused.activeInHierarchy || focused.canvas != this)) SetFocus(null);
        if (openDropdown != null && (!openDropdown.activeInHierarchy || openDropdown.canvas != this)) openDropdown.Hide();
        if (KeyFocus != null && (KeyFocus.destroyed || !KeyFocus.activeInHierarchy || !KeyFocus.interactableInHierarchy)) KeyFocus = null;
        Arrange(new UiRect(0, 0, size.X, size.Y), measurerValue);
    }

    /// <summary>The topmost active element under <paramref name="point"/> that takes the pointer.</summary>
    public Element? HitTest(Vector2 point) => Hit(this, 0, 0, point);

    private static Element? Hit(Element e, float ox, float oy, Vector2 point)
    {
        if (!e.activeSelf) return null;
        var r = e.localRect.Offset(ox, oy);
        if (e.clipChildren && !r.Contains(point)) return null;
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
        if (e.raycastTarget && r.Contains(point) && TakesPointer(e)) return e;
        return null;
    }

    /// <summary>
    /// The topmost active scroll view whose visible rect holds <paramref name="point"/>: a drag or the
    /// wheel there scrolls it even over its empty (clear) parts, which let taps through to the scene.
    /// </summary>
    public ScrollView? ScrollViewAt(Vector2 point) => ScrollAt(this, 0, 0, point);

    private static ScrollView? ScrollAt(Element e, float ox, float oy, Vector2 point)
    {
        if (!e.activeSelf) return null;
        var r = e.localRect.Offset(ox, oy);
        if (e.clipChildren && !r.Contains(point)) return null;
        var kids = e.ChildrenIn(new UiRect(point.X - r.x, point.Y - r.y, 1, 1));
        foreach (var c in kids.Reverse())
        {
            var s = ScrollAt(c, r.x, r.y, point);
            if (s != null) return s;
        }
        return e is ScrollView sv && r.Contains(point) && sv.interactable && (sv.vertical || sv.horizontal) ? sv : null;
    }

    private static bool TakesPointer(Element e) => e switch
    {
        Button or InputField or Slider or Dropdown => true,
        Panel p => p.color.A > 0 || p.blocksWhenClear || p.background != null,
        _ => true,
    };

    public override string kind => "canvas";
}
