using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// A node of the UI tree: a name, children, an active flag and a rect placed by anchors.
/// Coordinates are canvas units with y downwards: anchor (0,0) is the parent's top left,
/// (1,1) its bottom right. The rect is computed by <see cref="Canvas.Layout"/>.
/// </summary>
public class Element
{
    private readonly List<Element> kids = new();
    private readonly List<object> components = new();
    private Vector2 anchorMinValue = Vector2.Zero;
    private Vector2 anchorMaxValue = Vector2.Zero;
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);
    private float preferredWidthValue = -1, preferredHeightValue = -1;
    private bool activeSelfValue = true;
    private bool ignoreLayoutValue;

    internal bool LayoutDirty = true;
    internal bool PreferredDirty = true;
    internal Vector2 CachedPreferred;
    internal float CachedPreferredFor = float.NaN;

    public Element(string name = "")
    {
        this.Name = name;
    }

    public string Name { get; set; }

    public Element? Parent { get; private set; }

    public IReadOnlyList<Element> Children => kids;

    public int ChildCount => kids.Count;

    public Element GetChild(int index) => kids[index];

    /// <summary>Raised when this element is destroyed.</summary>
    public event Action<Element>? Destroyed;

    public bool IsDestroyed { get; private set; }

    // ---- active ----

    public bool ActiveSelf => activeSelfValue;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.activeSelfValue) return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        LayoutDirty = PreferredDirty = true;
        MarkDirty();
    }

    // ---- rect ----

    public Vector2 AnchorMin { get => anchorMinValue; set { anchorMinValue = value; MarkDirty(); } }

    public Vector2 AnchorMax { get => anchorMaxValue; set { anchorMaxValue = value; MarkDirty(); } }

    /// <summary>The point of the rect that <see cref="anchoredPosition"/> places, (0,0) top left.</summary>
    public Vector2 Pivot { get => pivotValue; set { pivotValue = value; MarkDirty(); } }

    public Vector2 AnchoredPosition { get => anchoredPositionValue; set { anchoredPositionValue = value; MarkDirty(); } }

    /// <summary>The size beyond the anchors' span; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; MarkDirty(); } }

    /// <summary>Width a list area gives this element; negative: its own (size delta or content).</summary>
    public float PreferredWidth { get => preferredWidthValue; set { preferredWidthValue = value; MarkDirty(); } }

    /// <summary>Height a list area gives this element; negative: its own (size delta or content).</summary>
    public float PreferredHeight { get => preferredHeightValue; set { preferredHeightValue = value; MarkDirty(); } }

    /// <summary>A list area leaves this child where its anchors put it.</summary>
    public bool IgnoreLayout { get => ignoreLayoutValue; set { ignoreLayoutValue = value; MarkDirty(); } }

    /// <summary>The rect relative to the parent's top left, from the last layout.</summary>
    public UiRect LocalRect { get; internal set; }

    /// <summary>The rect on the canvas, from the last layout.</summary>
    public UiRect Rect
    {
        get
        {
            float x = LocalRect.x, y = LocalRect.y;
            for (var p = Parent; p != null; p = p.Parent)
            {
                x += p.LocalRect.x;
                y += p.LocalRect.y;
            }
            return new UiRect(x, y, LocalRect.width, LocalRect.height);
        }
    }

    // ---- look ----

    /// <summary>The colour of this element's graphic (background, text, image tint).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Multiplies the opacity of this element and everything under it (fades).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// False: the element stays active and laid out, but neither it nor anything under it is drawn
    /// or hit by the pointer (a window mode that shows only part of the screen).
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>Active and drawn, and so is every parent: what the user can see.</summary>
    public bool ShownInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.activeSelfValue || !e.Drawn) return false;
            }
            return true;
        }
    }

    /// <summary>Drawing scale about the centre (press feedback, pop-ins); layout and hits ignore it.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Children are cut to this element's rect when drawn and hit.</summary>
    public bool ClipChildren { get; set; }

    // ---- input ----

    public bool Interactable { get; set; } = true;

    /// <summary>The element can be hit by the pointer (and so blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; }

    public bool InteractableInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.Interactable) return false;
            }
            return true;
        }
    }

    // ---- tree ----

    public T Add<T>(T child) where T : Element
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this element under <paramref name="newParent"/> (last child), or detaches it with null.</summary>
    public void SetParent(Element? newParent)
    {
        if (newParent == this || (newParent != null && newParent.IsDescendantOf(this)))
            throw new InvalidOperationException("an element cannot be its own ancestor");
        if (Parent != null)
        {
            Parent.kids.Remove(this);
            Parent.MarkDirty();
        }
        Parent = newParent;
        if (newParent != null)
        {
            newParent.kids.Add(this);
            LayoutDirty = PreferredDirty = true;
            newParent.MarkDirty();
        }
    }

    public bool IsDescendantOf(Element ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => Parent?.kids.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.kids;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Removes this element and its subtree from the tree for good.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        SetParent(null);
        DestroyTree();
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        foreach (var c in Children.ToArray()) c.DestroyTree();
        Destroyed?.Invoke(this);
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        if (kids.Count == 0) return;
        var old = kids.ToArray();
        kids.Clear();
        foreach (var c in old)
        {
            c.Parent = null;
            c.DestroyTree();
        }
        MarkDirty();
    }

    /// <summary>
    /// The descendant at a path of names joined by "/" ("panel_main/inp_command"), relative to
    /// this element; a path starting with this element's own name also works.
    /// </summary>
    public Element? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = FindParts(this, parts, 0);
        if (found == null && parts.Length > 0 && parts[0] == Name) found = parts.Length == 1 ? this : FindParts(this, parts, 1);
        return found;
    }

    public T? Find<T>(string path) where T : Element => Find(path) as T;

    private static Element? FindParts(Element from, string[] parts, int index)
    {
        if (index == parts.Length) return from;
        foreach (var c in from.Children)
        {
            if (c.Name == parts[index])
            {
                var r = FindParts(c, parts, index + 1);
                if (r != null) return r;
            }
        }
        return null;
    }

    /// <summary>Every descendant named <paramref name="childName"/>, depth first.</summary>
    public IEnumerable<Element> FindAll(string childName)
    {
        foreach (var c in Children)
        {
            if (c.Name == childName) yield return c;
            foreach (var d in c.FindAll(childName)) yield return d;
        }
    }

    /// <summary>The first descendant of type <typeparamref name="T"/>, depth first.</summary>
    public T? FindChild<T>() where T : Element
    {
        foreach (var c in Children)
        {
            if (c is T t) return t;
            var d = c.FindChild<T>();
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Names from the root down to this element, joined by "/".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var e = this; e != null; e = e.Parent) names.Add(e.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    public Canvas? Canvas
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e as Canvas;
        }
    }

    // ---- behaviours attached to a row or panel (Item_* classes) ----

    /// <summary>Attaches an object (a row's behaviour, its data) to this element.</summary>
    public T AddComponent<T>(T component) where T : class
    {
        components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Children)
        {
            var d = c.GetComponentInChildren<T>();
            if (d != null) return d;
        }
        return null;
    }

    // ---- layout ----

    /// <summary>Marks this element's layout stale (and so its ancestors').</summary>
    public void MarkDirty()
    {
        LayoutDirty = true;
        PreferredDirty = true;
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p.LayoutDirty && p.PreferredDirty) break;
            p.LayoutDirty = true;
            p.PreferredDirty = true;
        }
    }

    /// <summary>Whether a parent sizes this element's height from its content.</summary>
    protected internal virtual bool FitsHeight => false;

    /// <summary>Whether a parent sizes this element's width from its content.</summary>
    protected internal virtual bool FitsWidth => false;

    /// <summary>The size a list area gives this element when <paramref name="availableWidth"/> is offered.</summary>
    public Vector2 GetPreferredSize(ITextMeasurer m, float availableWidth)
    {
        if (!PreferredDirty && CachedPreferredFor == availableWidth) return CachedPreferred;
        var content = ComputeContentSize(m, availableWidth);
        var s = new Vector2(
            preferredWidthValue >= 0 ? preferredWidthValue : content.X,
            preferredHeightValue >= 0 ? preferredHeightValue : content.Y);
        CachedPreferred = s;
        CachedPreferredFor = availableWidth;
        PreferredDirty = false;
        return s;
    }

    /// <summary>The element's own size: the size delta, unless a widget measures its content.</summary>
    protected virtual Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth) => sizeDeltaValue;

    /// <summary>The rect the anchors give inside a parent of <paramref name="parentSize"/>.</summary>
    internal UiRect AnchoredRect(Vector2 parentSize, ITextMeasurer m)
    {
        float ax0 = parentSize.X * anchorMinValue.X, ax1 = parentSize.X * anchorMaxValue.X;
        float ay0 = parentSize.Y * anchorMinValue.Y, ay1 = parentSize.Y * anchorMaxValue.Y;
        float w = ax1 - ax0 + sizeDeltaValue.X;
        float h = ay1 - ay0 + sizeDeltaValue.Y;
        if (FitsWidth) w = GetPreferredSize(m, float.PositiveInfinity).X;
        if (FitsHeight) h = GetPreferredSize(m, w).Y;
        float px = ax0 + (ax1 - ax0) * pivotValue.X + anchoredPositionValue.X;
        float py = ay0 + (ay1 - ay0) * pivotValue.Y + anchoredPositionValue.Y;
        return new UiRect(px - w * pivotValue.X, py - h * pivotValue.Y, w, h);
    }

    /// <summary>Places this element at <paramref name="local"/> and lays out its subtree when needed.</summary>
    internal void Arrange(UiRect local, ITextMeasurer m)
    {
        bool resized = local.width != LocalRect.width || local.height != LocalRect.height;
        LocalRect = local;
        if (!LayoutDirty && !resized) return;
        LayoutDirty = false;
        LayoutChildren(m);
    }

    /// <summary>Places the children; list areas and scroll views override this.</summary>
    protected internal virtual void LayoutChildren(ITextMeasurer m)
    {
        var size = LocalRect.Size;
        foreach (var c in Children)
        {
            if (!c.activeSelfValue) continue;
            c.Arrange(c.AnchoredRect(size, m), m);
        }
    }

    /// <summary>
    /// The children worth visiting for a region (relative to this element's top left); list
    /// areas answer with only the rows in it so long lists stay cheap.
    /// </summary>
    protected internal virtual IEnumerable<Element> ChildrenIn(UiRect localRegion) => Children;

    /// <summary>The children that may show in a region relative to this element's top left (drawing, hits).</summary>
    public IEnumerable<Element> ChildrenInRegion(UiRect localRegion) => ChildrenIn(localRegion);

    /// <summary>The kind name used by dumps: the widget class in lower case.</summary>
    public virtual string Kind => "element";

    /// <summary>The text a dump and a driver read: a label's text, an input's text, a dropdown's caption.</summary>
    public virtual string? DisplayText => null;

    /// <summary>The value a dump shows (slider value, dropdown index, progress, scroll position).</summary>
    public virtual float? DisplayValue => null;

    public override string ToString() => $"{Kind} {Name}";
}
