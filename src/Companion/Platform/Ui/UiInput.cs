using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// Routes pointer, wheel, key and text events to the UI tree: the topmost active element under the
/// pointer that takes it; inactive and non-interactable elements never receive anything. Taps are a
/// press and release on the same element; a press that moves far enough drags a slider or scrolls.
/// Positions are canvas units.
/// </summary>
public sealed class UiInput
{
    /// <summary>Movement (canvas units) after which a press becomes a drag.</summary>
    public const float DragThreshold = 16f;

    private Element? pressTarget;
    private Element? pressHit;
    private Vector2 pressAt;
    private Vector2 lastAt;
    private bool dragging;
    private ScrollView? dragScroll;
    private ScrollView? pressScroll;
    private Slider? dragSlider;
    private Vector2 dragVelocity;
    private readonly List<ScrollView> coasting = new();
    private double clock;
    private double lastMoveTime;

    public UiInput(Canvas canvas, IClipboard? clipboard = null)
    {
        Canvas = canvas;
        Clipboard = clipboard ?? new MemoryClipboard();
    }

    public Canvas Canvas { get; }

    public IClipboard Clipboard { get; set; }

    /// <summary>The back key (Escape, Back, Backspace outside a text field) when no open list took it.</summary>
    public event Action? BackPressed;

    /// <summary>A tap that hit no element of the UI (the 3D scene may take it), in canvas units.</summary>
    public event Action<Vector2>? TapOutsideUi;

    /// <summary>A press that hit no element of the UI, in canvas units.</summary>
    public event Action<Vector2>? PressOutsideUi;

    /// <summary>The wheel turned over no element of the UI (the 3D scene), with its notches (positive: up).</summary>
    public event Action<Vector2, float>? WheelOutsideUi;

    /// <summary>A key went down (not again for the repeats of a held key), before the UI handles it.</summary>
    public event Action<UiKey>? KeyPressed;

    /// <summary>A key that went down was let go.</summary>
    public event Action<UiKey>? KeyReleased;

    /// <summary>The pointer is held down.</summary>
    public bool IsPressed { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The element a press would reach at <paramref name="p"/> (after layout).</summary>
    public Element? TargetAt(Vector2 p) => Receiver(Canvas.HitTest(p));

    // ---- pointer ----

    private InputField? lastClickField;
    private double lastClickTime = double.NegativeInfinity;
    private Vector2 lastClickAt;

    /// <param name="p">Where, in canvas units.</param>
    /// <param name="shift">Shift held: a press in the focused text field extends its selection.</param>
    public void PointerDown(Vector2 p, bool shift = false)
    {
        Canvas.Layout();
        PointerPosition = pressAt = lastAt = p;
        IsPressed = true;
        dragging = false;
        dragScroll = null;
        dragSlider = null;
        dragVelocity = Vector2.Zero;
        lastMoveTime = clock;
        pressHit = Canvas.HitTest(p);
        Canvas.KeyFocus = null;
        pressScroll = FindScroll(pressHit) ?? Canvas.ScrollViewAt(p);
        if (pressScroll != null && !pressScroll.InteractableInHierarchy) pressScroll = null;
        foreach (var s in coasting) s.Velocity = Vector2.Zero;
        coasting.Clear();

        var blocker = pressHit?.GetComponent<Dropdown.DropdownBlocker>();
        if (blocker != null)
        {
            blocker.Owner.Hide();
            pressTarget = null;
            pressHit = null;
            return;
        }
        pressTarget = Receiver(pressHit);
        if (pressHit == null) PressOutsideUi?.Invoke(p);
        if (pressTarget is InputField field)
        {
            bool wasFocused = field.IsFocused;
            int anchor = field.SelectionAnchor;
            Canvas.SetFocus(field);
            PlaceCaret(field, p);
            if (shift && wasFocused) field.Select(anchor, field.CaretPosition);
            else if (field == lastClickField && clock - lastClickTime < 0.4 && Vector2.Distance(p, lastClickAt) < DragThreshold) SelectWord(field);
            lastClickField = field;
            lastClickTime = clock;
            lastClickAt = p;
        }
        else if (Canvas.Focused != null && (pressHit == null || !(pressHit == Canvas.Focused || pressHit.IsDescendantOf(Canvas.Focused))))
        {
            // Pressing anywhere else ends the edit, as on a phone.
            Canvas.SetFocus(null);
        }
        switch (pressTarget)
        {
            case Button b:
                b.Pressed = true;
                b.OnPress.Invoke();
                break;
            case Slider s:
                dragSlider = s;
                s.NormalizedValue = s.NormalizedAt(p.X);
                break;
        }
    }

    public void PointerMove(Vector2 p)
    {
        PointerPosition = p;
        if (!IsPressed) return;
        var delta = p - lastAt;
        double dt = Math.Max(1e-3, clock - lastMoveTime);
        lastAt = p;
        if (dragSlider != null)
        {
            if (dragSlider.ActiveInHierarchy && dragSlider.InteractableInHierarchy)
            {
                Canvas.Layout();
                dragSlider.NormalizedValue = dragSlider.NormalizedAt(p.X);
            }
            return;
        }
        if (!dragging && Vector2.Distance(p, pressAt) >= DragThreshold)
        {
            dragging = true;
            dragScroll = pressScroll;
            if (pressTarget is Button b) b.Pressed = false;
            // A drag inside a text field selects; elsewhere it scrolls and cancels the tap.
            if (pressTarget is not InputField || dragScroll != null) pressTarget = null;
            if (pressTarget is InputField) dragScroll = null;
            delta = p - pressAt;
        }
        if (dragging && dragScroll != null)
        {
            dragScroll.ScrollBy(-delta);
            var v = -delta / (float)dt;
            dragVelocity = Vector2.Lerp(dragVelocity, v, 0.6f);
            lastMoveTime = clock;
        }
        else if (dragging && pressTarget is InputField field)
        {
            Canvas.Layout();
            int anchor = field.SelectionAnchor;
            PlaceCaret(field, p);
            field.Select(anchor, field.CaretPosition);
        }
    }

    public void PointerUp(Vector2 p)
    {
        if (!IsPressed) return;
        PointerMove(p);
        IsPressed = false;
        PointerPosition = p;
        if (pressTarget is Button pb) pb.Pressed = false;
        if (dragScroll != null)
        {
            if (dragScroll.Inertia && clock - lastMoveTime < 0.1)
            {
                dragScroll.Velocity = dragVelocity;
                if (!coasting.Contains(dragScroll)) coasting.Add(dragScroll);
            }
            dragScroll = null;
            pressTarget = null;
            return;
        }
        if (dragSlider != null)
        {
            dragSlider = null;
            pressTarget = null;
            return;
        }
        if (dragging)
        {
            pressTarget = null;
            return;
        }
        Canvas.Layout();
        var hit = Canvas.HitTest(p);
        var target = Receiver(hit);
        var pressed = pressTarget;
        pressTarget = null;
        if (pressed == null)
        {
            if (hit == null && pressHit == null) TapOutsideUi?.Invoke(p);
            return;
        }
        if (target != pressed || !Usable(pressed)) return;
        switch (pressed)
        {
            case Button b:
                b.OnClick.Invoke();
                break;
            case Dropdown d:
                if (d.IsOpen) d.Hide(); else d.Show();
                break;
        }
    }

    /// <summary>The wheel: positive <paramref name="notches"/> scrolls up (towards the top).</summary>
    public void Wheel(Vector2 p, float notches, bool horizontalWheel = false)
    {
        Canvas.Layout();
        var hit = Canvas.HitTest(p);
        var s = FindScroll(hit) ?? Canvas.ScrollViewAt(p);
        if (s == null && hit == null)
        {
            WheelOutsideUi?.Invoke(p, notches);
            return;
        }
        if (s == null || !s.InteractableInHierarchy) return;
        s.Velocity = Vector2.Zero;
        var d = -notches * s.ScrollSensitivity;
        if (horizontalWheel || (!s.Vertical && s.Horizontal)) s.ScrollBy(new Vector2(d, 0));
        else s.ScrollBy(new Vector2(0, d));
    }

    /// <summary>Advances scroll inertia; call once a frame.</summary>
    public void Update(float dt)
    {
        clock += dt;
        for (int i = coasting.Count - 1; i >= 0; i--)
        {
            if (!coasting[i].ActiveInHierarchy || !coasting[i].Coast(dt)) coasting.RemoveAt(i);
        }
    }

    // ---- keyboard ----

    /// <summary>Text typed (already composed characters).</summary>
    public void TextInput(string text)
    {
        var f = Canvas.Focused;
        if (f == null || !Usable(f)) return;
        f.Insert(text);
    }

    public void KeyDown(UiKey key, bool shift = false, bool ctrl = false)
    {
        if (held.Add(key)) KeyPressed?.Invoke(key);
        var f = Canvas.Focused;
        if (f != null && !Usable(f))
        {
            Canvas.SetFocus(null);
            f = null;
        }
        switch (key)
        {
            case UiKey.Escape:
            case UiKey.Back:
                Canvas.KeyFocus = null;
                if (Canvas.OpenDropdown != null)
                {
                    Canvas.OpenDropdown.Hide();
                    return;
                }
                if (f != null) Canvas.SetFocus(null);
                BackPressed?.Invoke();
                return;
            case UiKey.Tab:
                MoveFocus(shift ? -1 : 1);
                return;
        }
        if (f == null)
        {
            if (ActivateKeyFocus(key)) return;
            if (key == UiKey.Backspace) BackPressed?.Invoke();
            return;
        }
        switch (key)
        {
            case UiKey.Enter:
                if (f.MultiLine && !ctrl)
                {
                    f.Insert("\n");
                    return;
                }
                // The field keeps the focus for the next line; the edit ends here, not again on leaving.
                f.EndEdit();
                f.OnSubmit.Invoke(f.Text);
                break;
            case UiKey.Backspace: f.Backspace(); break;
            case UiKey.Delete: f.DeleteForward(); break;
            case UiKey.Left: f.MoveCaret(-1, shift); break;
            case UiKey.Right: f.MoveCaret(1, shift); break;
            case UiKey.Home or UiKey.Up: f.MoveHome(shift); break;
            case UiKey.End or UiKey.Down: f.MoveEnd(shift); break;
            case UiKey.A when ctrl: f.SelectAll(); break;
            case UiKey.C when ctrl:
                if (f.HasSelection && f.ContentType != ContentType.Password) Clipboard.SetText(f.SelectedText);
                break;
            case UiKey.X when ctrl:
                if (f.HasSelection && f.ContentType != ContentType.Password) Clipboard.SetText(f.CutSelection());
                break;
            case UiKey.V when ctrl:
                f.Insert(Clipboard.GetText());
                break;
        }
    }

    /// <summary>A key let go; only a key that went down is reported.</summary>
    public void KeyUp(UiKey key)
    {
        if (held.Remove(key)) KeyReleased?.Invoke(key);
    }

    /// <summary>The key went down and has not been let go.</summary>
    public bool IsKeyHeld(UiKey key) => held.Contains(key);

    private readonly HashSet<UiKey> held = new();

    /// <summary>
    /// Moves the keyboard focus to the next (or previous) control of the shown screen in tree order:
    /// buttons, rows, tabs, fields, sliders and dropdowns that a tap could reach now (a control under
    /// an open dialog is skipped). A text field gets the text focus too.
    /// </summary>
    public void MoveFocus(int direction)
    {
        Canvas.Layout();
        var controls = new List<Element>();
        Collect(Canvas, controls);
        controls.RemoveAll(c => !Reachable(c));
        if (controls.Count == 0) return;
        var current = (Element?)Canvas.Focused ?? Canvas.KeyFocus;
        int i = current == null ? -1 : controls.IndexOf(current);
        int next = i < 0 ? (direction > 0 ? 0 : controls.Count - 1) : ((i + direction) % controls.Count + controls.Count) % controls.Count;
        var target = controls[next];
        ScrollIntoView(target);
        Canvas.KeyFocus = target;
        Canvas.SetFocus(target as InputField);
    }

    /// <summary>Enter or Space on the control Tab reached; arrows move a slider or a dropdown.</summary>
    private bool ActivateKeyFocus(UiKey key)
    {
        var e = Canvas.KeyFocus;
        if (e == null || !Usable(e)) return false;
        bool activate = key is UiKey.Enter or UiKey.Space;
        switch (e)
        {
            case Button b when activate:
                b.OnClick.Invoke();
                return true;
            case Dropdown d when activate:
                if (d.IsOpen) d.Hide(); else d.Show();
                return true;
            case Dropdown d when key is UiKey.Up or UiKey.Down && d.Options.Count > 0:
                d.Value = Math.Clamp(d.Value + (key == UiKey.Down ? 1 : -1), 0, d.Options.Count - 1);
                return true;
            case Slider s when key is UiKey.Left or UiKey.Right or UiKey.Up or UiKey.Down:
                float step = s.WholeNumbers ? 1 : (s.MaxValue - s.MinValue) / 20f;
                s.Value += key is UiKey.Right or UiKey.Up ? step : -step;
                return true;
        }
        return false;
    }

    private static void Collect(Element e, List<Element> into)
    {
        if (!e.ActiveSelf || !e.Drawn || !e.Interactable) return;
        if (e is Button or Slider or Dropdown || (e is InputField f && !f.ReadOnly))
        {
            into.Add(e);
            // A field's or a dropdown's own parts are not stops of their own.
            if (e is not Button) return;
        }
        foreach (var c in e.Children) Collect(c, into);
    }

    /// <summary>
    /// A tap at the control's middle would reach it, or, inside a scrolling list, a tap on the list
    /// would reach the list (the row is only scrolled out of view).
    /// </summary>
    private bool Reachable(Element e)
    {
        var r = e.Rect;
        if (r.width <= 0 || r.height <= 0) return false;
        var scroll = FindScroll(e.Parent);
        if (scroll != null)
        {
            var sr = scroll.Rect;
            var hitList = Canvas.HitTest(sr.Center);
            return hitList != null && (hitList == scroll || hitList.IsDescendantOf(scroll));
        }
        var hit = Canvas.HitTest(r.Center);
        return hit != null && (hit == e || hit.IsDescendantOf(e) || Receiver(hit) == e);
    }

    private void ScrollIntoView(Element e)
    {
        var scroll = FindScroll(e.Parent);
        if (scroll == null) return;
        var r = e.Rect;
        var view = scroll.Rect;
        var delta = System.Numerics.Vector2.Zero;
        if (scroll.Vertical)
        {
            if (r.y < view.y) delta.Y = r.y - view.y;
            else if (r.y + r.height > view.y + view.height) delta.Y = r.y + r.height - (view.y + view.height);
        }
        if (scroll.Horizontal)
        {
            if (r.x < view.x) delta.X = r.x - view.x;
            else if (r.x + r.width > view.x + view.width) delta.X = r.x + r.width - (view.x + view.width);
        }
        if (delta != System.Numerics.Vector2.Zero)
        {
            scroll.ScrollBy(delta);
            Canvas.Layout();
        }
    }

    // ---- helpers ----

    private static bool Usable(Element e) => !e.IsDestroyed && e.ActiveInHierarchy && e.InteractableInHierarchy;

    /// <summary>The widget that takes a press on <paramref name="hit"/>: itself or the nearest widget above it.</summary>
    private static Element? Receiver(Element? hit)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            if (e is Button or InputField or Slider or Dropdown)
                return e.InteractableInHierarchy ? e : null;
        }
        return null;
    }

    private static ScrollView? FindScroll(Element? hit)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            if (e is ScrollView s && s.InteractableInHierarchy && (s.Vertical || s.Horizontal)) return s;
        }
        return null;
    }

    private void PlaceCaret(InputField f, Vector2 p)
    {
        var r = f.Rect;
        var shown = f.MaskedText;
        if (f.MultiLine || shown.Length == 0)
        {
            f.CaretPosition = f.Text.Length;
            return;
        }
        var m = Canvas.Measurer;
        float x = p.X - (r.x + f.TextPadding) + InputFieldScroll(f, m);
        int best = 0;
        float bestDist = float.MaxValue;
        // Positions between text elements; the mask has one character per text element.
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(f.Text);
        for (int i = 0; i <= starts.Length; i++)
        {
            int charIndex = i == starts.Length ? f.Text.Length : starts[i];
            string prefix = f.ContentType == ContentType.Password && !f.ShowPassword ? new string(f.MaskChar, i) : f.Text[..charIndex];
            float d = Math.Abs(m.Measure(prefix, f.FontSize) - x);
            if (d < bestDist)
            {
                bestDist = d;
                best = charIndex;
            }
        }
        f.CaretPosition = best;
    }

    private static void SelectWord(InputField f)
    {
        if (f.ContentType == ContentType.Password && !f.ShowPassword)
        {
            f.SelectAll();
            return;
        }
        var t = f.Text;
        int a = Math.Min(f.CaretPosition, t.Length), b = a;
        while (a > 0 && char.IsLetterOrDigit(t[a - 1])) a--;
        while (b < t.Length && char.IsLetterOrDigit(t[b])) b++;
        f.Select(a, b);
    }

    /// <summary>How far a long single-line text is shifted left so the caret stays in view.</summary>
    public static float InputFieldScroll(InputField f, ITextMeasurer m)
    {
        var r = f.LocalRect;
        float inner = r.width - 2 * f.TextPadding;
        var shown = f.MaskedText;
        float full = m.Measure(shown, f.FontSize);
        if (full <= inner) return 0;
        int caretShown = f.ContentType == ContentType.Password && !f.ShowPassword
            ? new System.Globalization.StringInfo(f.Text[..f.CaretPosition]).LengthInTextElements
            : f.CaretPosition;
        float caretX = m.Measure(shown[..Math.Min(caretShown, shown.Length)], f.FontSize);
        return Math.Clamp(caretX - inner + 8, 0, full - inner + 8);
    }
}
