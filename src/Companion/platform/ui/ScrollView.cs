using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// A clipped viewport over <see cref="content"/>, scrolled by dragging (with inertia) and by the
/// wheel. Normalised positions: vertical 1 is the top, 0 the bottom; horizontal 0 left, 1 right.
/// </summary>
public class ScrollView : Panel
{
    private Element? contentValue;
    private Vector2 offset;
    private float? pendingVertical;
    private float? pendingHorizontal;
    private Vector2 lastView;

    /// <summary>A clear scroll view lets taps on its empty parts through (to the scene behind); drags there still scroll it.</summary>
    public ScrollView(string name = "") : base(name)
    {
        clipChildren = true;
    }

    /// <summary>The scrolled element (usually a <see cref="ListArea"/> with fitContent); a child of this view.</summary>
    public Element? content
    {
        get => contentValue;
        set
        {
            contentValue = value;
            if (value != null && value.parent != this) value.SetParent(this);
            MarkDirty();
        }
    }

    public bool vertical { get; set; } = true;

    public bool horizontal { get; set; }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 120f;

    /// <summary>Coasting speed in canvas units a second (content offset per second).</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The size of the content from the last layout.</summary>
    public Vector2 contentSize { get; private set; }

    /// <summary>How far the content can move: content size minus viewport size, never negative.</summary>
    public Vector2 scrollRange => new(
        Math.Max(0, contentSize.X - localRect.width),
        Math.Max(0, contentSize.Y - localRect.height));

    /// <summary>How far the content is scrolled (down and right are positive).</summary>
    public Vector2 scrollOffset => offset;

    public float verticalNormalizedPosition
    {
        get => pendingVertical ?? (scrollRange.Y <= 0 ? 1 : 1 - offset.Y / scrollRange.Y);
        set
        {
            // Applied at the next layout, so it holds even when rows were added this frame.
            pendingVertical = Math.Clamp(value, 0, 1);
            velocity = velocity with { Y = 0 };
            MarkDirty();
        }
    }

    public float horizontalNormalizedPosition
    {
        get => pendingHorizontal ?? (scrollRange.X <= 0 ? 0 : offset.X / scrollRange.X);
        set
        {
            pendingHorizontal = Math.Clamp(value, 0, 1);
            velocity = velocity with { X = 0 };
            MarkDirty();
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (positive scrolls down / right).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (!vertical) delta.Y = 0;
        if (!horizontal) delta.X = 0;
        if (delta == Vector2.Zero) return;
        ApplyPending();
        SetOffset(offset + delta);
    }

    internal bool Coast(float dt)
    {
        if (velocity == Vector2.Zero) return false;
        ApplyPending();
        var before = offset;
        SetOffset(offset + velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 10 || offset == before) velocity = Vector2.Zero;
        return velocity != Vector2.Zero;
    }

    private void ApplyPending()
    {
        var range = scrollRange;
        if (pendingVertical is { } v) offset.Y = (1 - v) * range.Y;
        if (pendingHorizontal is { } h) offset.X = h * range.X;
        pendingVertical = pendingHorizontal = null;
    }

    private void SetOffset(Vector2 o)
    {
        var range = scrollRange;
        o = new Vector2(Math.Clamp(o.X, 0, range.X), Math.Clamp(o.Y, 0, range.Y));
        if (o == offset) return;
        offset = o;
        MarkDirty();
        onValueChanged.Invoke(normalizedPosition);
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        var view = localRect.size;
        foreach (var c in children)
        {
            if (!c.activeSelf || c == contentValue) continue;
            c.Arrange(c.AnchoredRect(view, m), m);
        }
        if (contentValue == null || !contentValue.activeSelf)
        {
            contentSize = Vector2.Zero;
            return;
        }
        var c0 = contentValue;
        // Content that sizes itself by the view (at least as tall as it, say) measures again on a resize.
        if (view != lastView) c0.preferredDirty = true;
        lastView = view;
        float w = horizontal ? c0.GetPreferredSize(m, float.PositiveInfinity).X : view.X;
        if (horizontal && !c0.FitsWidth) w = Math.Max(c0.sizeDelta.X, view.X);
        float h = c0.FitsHeight ? c0.GetPreferredSize(m, w).Y : (vertical ? c0.sizeDelta.Y : view.Y);
        if (!vertical) h = view.Y;
        contentSize = new Vector2(w, h);
        bool hadPending = pendingVertical != null || pendingHorizontal != null;
        var before = offset;
        ApplyPending();
        var range = scrollRange;
        offset = new Vector2(Math.Clamp(offset.X, 0, range.X), Math.Clamp(offset.Y, 0, range.Y));
        c0.Arrange(new UiRect(-offset.X, -offset.Y, w, h), m);
        if (hadPending && before != offset) onValueChanged.Invoke(normalizedPosition);
    }

    protected internal override IEnumerable<Element> ChildrenIn(UiRect localRegion) => children;

    public override string kind => "scrollview";

    public override float? DisplayValue => verticalNormalizedPosition;
}
