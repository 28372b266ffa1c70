using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Companion.Platform.Ui;

/// <summary>
/// Drives the UI as a person would, through <see cref="UiInput"/>: find by name path, tap at the
/// centre, type, drag a slider, press keys, read texts, dump the visible tree as JSON.
/// Tests, the desktop's --script and the gallery all use it.
/// </summary>
public sealed class UiDriver
{
    private readonly MainLoop? loop;

    public UiDriver(UiInput input, MainLoop? loop = null)
    {
        Input = input;
        this.loop = loop;
    }

    public UiInput Input { get; }

    public Canvas Canvas => Input.Canvas;

    /// <summary>
    /// The element at a path of names joined by "/" from the canvas ("app/panel_main/inp_command");
    /// the canvas's own name may lead it. A bare name that is unique in the tree works too; "PATH#K" is
    /// the K-th shown match of PATH (from 1, in the tree's order), for rows of one name. Null when
    /// nothing matches.
    /// </summary>
    public Element? Find(string path)
    {
        var e = FindNow(path);
        if (e != null) return e;
        // Rows of a long list are made when a layout finds them in view, as the next frame would.
        Canvas.Layout();
        return FindNow(path);
    }

    private Element? FindNow(string path)
    {
        int hash = path.LastIndexOf('#');
        if (hash > 0 && int.TryParse(path.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k) && k >= 1)
        {
            var shown = Matches(path[..hash]).Where(c => c.ActiveInHierarchy).ToList();
            return k <= shown.Count ? shown[k - 1] : null;
        }
        var e = Canvas.Find(path);
        if (e != null) return e;
        var candidates = Matches(path);
        if (candidates.Count == 1) return candidates[0];
        var active = candidates.Where(c => c.ActiveInHierarchy).ToList();
        return active.Count == 1 ? active[0] : null;
    }

    // A path may start anywhere: its first name's elements, each walked down the rest.
    private List<Element> Matches(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return [];
        return Canvas.FindAll(parts[0]).Select(c => parts.Length == 1 ? c : c.Find(string.Join('/', parts.Skip(1))))
            .OfType<Element>().Distinct().ToList();
    }

    /// <summary>Like <see cref="Find"/>, but an element that is missing or ambiguous is an error.</summary>
    public Element Get(string path)
    {
        var e = Find(path);
        if (e != null) return e;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int count = parts.Length == 0 ? 0 : Canvas.FindAll(parts[^1]).Count();
        throw new UiDriverException(count > 1 ? $"'{path}' matches {count} elements; give more of its path" : $"no element '{path}'");
    }

    public T Get<T>(string path) where T : Element =>
        Get(path) as T ?? throw new UiDriverException($"'{path}' is a {Get(path).Kind}, not a {typeof(T).Name.ToLowerInvariant()}");

    public bool IsVisible(string path) => Find(path)?.ActiveInHierarchy == true;

    /// <summary>Presses and releases at the element's centre; whatever is topmost there receives it.</summary>
    public void Tap(string path)
    {
        var e = Visible(path);
        var c = e.Rect.Center;
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p.ClipChildren && !p.Rect.Contains(c))
                throw new UiDriverException($"'{path}' is outside the visible part of '{p.Path}'");
        }
        var hit = Canvas.HitTest(c);
        if (hit != null && hit != e && !hit.IsDescendantOf(e) && !e.IsDescendantOf(hit))
            throw new UiDriverException($"'{path}' is covered by '{hit.Path}'");
        if (e is Button or InputField or Slider or Dropdown && Input.TargetAt(c) != e)
            throw new UiDriverException($"'{path}' does not take taps (not interactable)");
        TapAt(c);
    }

    public void TapAt(Vector2 p) => Run(() =>
    {
        Input.PointerDown(p);
        Input.PointerUp(p);
    });

    /// <summary>Taps a field and replaces its text with <paramref name="text"/> as typed keys.</summary>
    public void Type(string path, string text)
    {
        var f = Visible(path) as InputField ?? throw new UiDriverException($"'{path}' is not an input field");
        if (!f.IsFocused) Tap(path);
        if (!f.IsFocused) throw new UiDriverException($"'{path}' did not take the focus");
        Run(() =>
        {
            f.SelectAll();
            if (text.Length == 0) Input.KeyDown(UiKey.Backspace);
            else Input.TextInput(text);
        });
    }

    /// <summary>Types at the caret of the focused field without clearing it.</summary>
    public void TypeText(string text) => Run(() => Input.TextInput(text));

    /// <summary>A keystroke: the key goes down and is let go.</summary>
    public void Key(UiKey key, bool shift = false, bool ctrl = false) => Run(() =>
    {
        Input.KeyDown(key, shift, ctrl);
        Input.KeyUp(key);
    });

    /// <summary>Holds a key down until <see cref="Release"/>.</summary>
    public void Hold(UiKey key) => Run(() => Input.KeyDown(key));

    public void Release(UiKey key) => Run(() => Input.KeyUp(key));

    /// <summary>Presses a key by name: Enter, Escape, Back, Tab, Backspace, Delete, Left, Right, Home, End, F2.</summary>
    public void Key(string name)
    {
        if (!Enum.TryParse<UiKey>(name, true, out var k)) throw new UiDriverException($"unknown key '{name}'");
        Key(k);
    }

    /// <summary>
    /// Drags a slider's handle to <paramref name="value"/>, or a scroll view to a vertical normalised
    /// position (1 top, 0 bottom), or picks a dropdown option by index.
    /// </summary>
    public void Drag(string path, float value)
    {
        var e = Visible(path);
        switch (e)
        {
            case Slider s:
            {
                Canvas.Layout();
                float n = s.MaxValue == s.MinValue ? 0 : (value - s.MinValue) / (s.MaxValue - s.MinValue);
                var from = new Vector2(s.HandleX(s.NormalizedValue), s.Rect.Center.Y);
                var to = new Vector2(s.HandleX(n), from.Y);
                Run(() =>
                {
                    Input.PointerDown(from);
                    Input.PointerMove(Vector2.Lerp(from, to, 0.5f));
                    Input.PointerMove(to);
                    Input.PointerUp(to);
                });
                break;
            }
            case ScrollView sv:
            {
                Canvas.Layout();
                float target = (1 - Math.Clamp(value, 0, 1)) * sv.ScrollRange.Y;
                var r = sv.Rect;
                var start = r.Center;
                Run(() =>
                {
                    // Strokes of at most 40 % of the view, slow enough that nothing coasts afterwards.
                    for (int i = 0; i < 200 && Math.Abs(target - sv.ScrollOffset.Y) > 0.5f; i++)
                    {
                        float step = Math.Clamp(target - sv.ScrollOffset.Y, -r.height * 0.4f, r.height * 0.4f);
                        var a = start + new Vector2(0, step / 2);
                        var b = start - new Vector2(0, step / 2);
                        Input.PointerDown(a);
                        Input.PointerMove(a + new Vector2(0, -Math.Sign(step) * UiInput.DragThreshold * 1.5f));
                        Input.PointerMove(b);
                        Input.Update(0.5f);
                        Input.PointerUp(b);
                    }
                });
                break;
            }
            case Dropdown d:
                Select(path, (int)value);
                break;
            default:
                throw new UiDriverException($"'{path}' is a {e.Kind}; drag needs a slider, scroll view or dropdown");
        }
    }

    /// <summary>Opens a dropdown and taps its option <paramref name="index"/>.</summary>
    public void Select(string path, int index)
    {
        var d = Visible(path) as Dropdown ?? throw new UiDriverException($"'{path}' is not a dropdown");
        if (index < 0 || index >= d.Options.Count) throw new UiDriverException($"'{path}' has no option {index}");
        if (!d.IsOpen) Tap(path);
        var list = d.List ?? throw new UiDriverException($"'{path}' did not open");
        var item = list.Find("scroll/content/item_" + index)!;
        var scroll = list.Find<ScrollView>("scroll")!;
        Canvas.Layout();
        // Bring the row into view first, as a person would scroll to it.
        var vr = scroll.Rect;
        var ir = item.Rect;
        if (ir.y < vr.y || ir.YMax > vr.YMax)
        {
            scroll.VerticalNormalizedPosition = d.Options.Count <= 1 ? 1 : 1 - index / (float)(d.Options.Count - 1);
            Canvas.Layout();
        }
        TapAt(item.Rect.Center);
    }

    /// <summary>Picks a dropdown option by its text.</summary>
    public void Select(string path, string optionText)
    {
        var d = Get<Dropdown>(path);
        int i = d.Options.IndexOf(optionText);
        if (i < 0) throw new UiDriverException($"'{path}' has no option \"{optionText}\"");
        Select(path, i);
    }

    /// <summary>A label's text, an input's text (masked for a hidden password), a dropdown's caption, a button's caption.</summary>
    public string Text(string path) => Get(path).DisplayText ?? "";

    private Element Visible(string path)
    {
        var e = Get(path);
        if (!e.ActiveInHierarchy) throw new UiDriverException($"'{path}' is not shown");
        Canvas.Layout();
        ScrollIntoView(e);
        return e;
    }

    /// <summary>Scrolls every scroll view holding <paramref name="e"/> so that it is in view, as a person would.</summary>
    public void ScrollIntoView(Element e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p is not ScrollView sv || !sv.Vertical) continue;
            Canvas.Layout();
            var view = sv.Rect;
            var r = e.Rect;
            if (r.y >= view.y && r.YMax <= view.YMax) continue;
            float range = sv.ScrollRange.Y;
            if (range <= 0) continue;
            // Centre it in the view when it fits, else show its top.
            float wanted = sv.ScrollOffset.Y + (r.y - view.y) - Math.Max(0, (view.height - r.height) / 2);
            sv.VerticalNormalizedPosition = 1 - Math.Clamp(wanted / range, 0, 1);
            Canvas.Layout();
        }
    }

    // Inside a frame only when this loop's frame is running: the thread it last ran on is not enough,
    // a script steps between frames and the handlers it starts wait on the loop's clock.
    private void Run(Action a)
    {
        if (loop != null && MainLoop.Current != loop) loop.Run(a);
        else a();
    }

    // ---- dump ----

    /// <summary>
    /// The shown tree as JSON: one object per active, drawn element with path (from the canvas's own name,
    /// "app/panel_main/inp_command"), kind, text, value, interactable, rect and color.
    /// </summary>
    public string Dump()
    {
        Canvas.Layout();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var c in Canvas.Children) DumpTree(c, Canvas.Name + "/" + c.Name, w);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void DumpTree(Element e, string path, Utf8JsonWriter w)
    {
        if (!e.ActiveSelf || !e.Drawn) return;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("kind", e.Kind);
        if (e.DisplayText is { } t) w.WriteString("text", t);
        else w.WriteNull("text");
        if (e.DisplayValue is { } v) w.WriteNumber("value", Math.Round(v, 4));
        else w.WriteNull("value");
        w.WriteBoolean("interactable", e.InteractableInHierarchy);
        var r = e.Rect;
        w.WriteStartObject("rect");
        w.WriteNumber("x", Math.Round(r.x, 1));
        w.WriteNumber("y", Math.Round(r.y, 1));
        w.WriteNumber("width", Math.Round(r.width, 1));
        w.WriteNumber("height", Math.Round(r.height, 1));
        w.WriteEndObject();
        w.WriteString("color", e.Color.ToHex());
        w.WriteEndObject();
        foreach (var c in e.Children) DumpTree(c, path + "/" + c.Name, w);
    }

    /// <summary>Writes <see cref="Dump"/> to a file.</summary>
    public void DumpTo(string file) => File.WriteAllText(file, Dump(), new UTF8Encoding(false));
}
