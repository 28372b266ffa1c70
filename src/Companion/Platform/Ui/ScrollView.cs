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
        ClipChildren = true;
    }

    /// <summary>The scrolled element (usually a <see cref="ListArea"/> with fitContent); a child of this view.</summary>
    public Element? Content
    {
        get => contentValue;
        set
        {
            contentValue = value;
            if (value != null && value.Parent != this) value.SetParent(this);
            MarkDirty();
        }
    }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Coasting speed in canvas units a second (content offset per second).</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Raised after a layout that changed how far the content can move (the content or the view resized).</summary>
    public UiEvent<Vector2> OnRangeChanged { get; } = new();

    private Vector2 lastRange;

    /// <summary>The size of the content from the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>How far the content can move: content size minus viewport size, never negative.</summary>
    public Vector2 ScrollRange => new(
        Math.Max(0, ContentSize.X - LocalRect.width),
        Math.Max(0, ContentSize.Y - LocalRect.height));

    /// <summary>How far the content is scrolled (down and right are positive).</summary>
    public Vector2 ScrollOffset => offset;

    public float VerticalNormalizedPosition
    {
        get => pendingVertical ?? (ScrollRange.Y <= 0 ? 1 : 1 - offset.Y / ScrollRange.Y);
        set
        {
            // Applied at the next layout, so it holds even when rows were added this frame.
            pendingVertical = Math.Clamp(value, 0, 1);
            Velocity = Velocity with { Y = 0 };
            MarkDirty();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => pendingHorizontal ?? (ScrollRange.X <= 0 ? 0 : offset.X / ScrollRange.X);
        set
        {
            pendingHorizontal = Math.Clamp(value, 0, 1);
            Velocity = Velocity with { X = 0 };
            MarkDirty();
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (positive scrolls down / right).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (!Vertical) delta.Y = 0;
        if (!Horizontal) delta.X = 0;
        if (delta == Vector2.Zero) return;
        ApplyPending();
        SetOffset(offset + delta);
    }

    internal bool Coast(float dt)
    {
        if (Velocity == Vector2.Zero) return false;
        ApplyPending();
        var before = offset;
        SetOffset(offset + Velocity * dt);
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.Length() < 10 || offset == before) Velocity = Vector2.Zero;
        return Velocity != Vector2.Zero;
    }

    private void ApplyPending()
    {
        var range = ScrollRange;
        if (pendingVertical is { } v) offset.Y = (1 - v) * range.Y;
        if (pendingHorizontal is { } h) offset.X = h * range.X;
        pendingVertical = pendingHorizontal = null;
    }

    private void SetOffset(Vector2 o)
    {
        var range = ScrollRange;
        o = new Vector2(Math.Clamp(o.X, 0, range.X), Math.Clamp(o.Y, 0, range.Y));
        if (o == offset) return;
        offset = o;
        MarkDirty();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        var view = LocalRect.Size;
        foreach (var c in Children)
        {
            if (!c.ActiveSelf || c == contentValue) continue;
            c.Arrange(c.AnchoredRect(view, m), m);
        }
        if (contentValue == null || !contentValue.ActiveSelf)
        {
            ContentSize = Vector2.Zero;
            return;
        }
        var c0 = contentValue;
        // Content that sizes itself by the view (at least as tall as it, say) measures again on a resize.
        if (view != lastView) c0.PreferredDirty = true;
        lastView = view;
        float w = Horizontal ? c0.GetPreferredSize(m, float.PositiveInfinity).X : view.X;
        if (Horizontal && !c0.FitsWidth) w = Math.Max(c0.SizeDelta.X, view.X);
        float h = c0.FitsHeight ? c0.GetPreferredSize(m, w).Y : (Vertical ? c0.SizeDelta.Y : view.Y);
        if (!Vertical) h = view.Y;
        ContentSize = new Vector2(w, h);
        bool hadPending = pendingVertical != null || pendingHorizontal != null;
        var before = offset;
        ApplyPending();
        var range = ScrollRange;
        offset = new Vector2(Math.Clamp(offset.X, 0, range.X), Math.Clamp(offset.Y, 0, range.Y));
        c0.Arrange(new UiRect(-offset.X, -offset.Y, w, h), m);
        if (hadPending && before != offset) OnValueChanged.Invoke(NormalizedPosition);
        if (range != lastRange)
        {
            lastRange = range;
            OnRangeChanged.Invoke(range);
        }
    }

    protected internal override IEnumerable<Element> ChildrenIn(UiRect localRegion) => Children;

    public override string Kind => "scrollview";

    public override float? DisplayValue => VerticalNormalizedPosition;
}
