using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Desktop.Tests;

/// <summary>
/// Finds the labels on screen whose text does not fit: wider than its box, more lines than its box
/// holds, running off the card it sits on, too close to a card's rounded edge, or under an icon beside it.
/// </summary>
public static class TextFit
{
    /// <summary>Room kept free between a text and the side of the card or button it sits on.</summary>
    public const float EdgeRoom = 6;

    public static IEnumerable<Element> Descendants(Element e) => e.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>Shown: active, not faded out, and not scrolled out of its scroll view.</summary>
    public static bool Shown(Element e)
    {
        if (!e.ShownInHierarchy) return false;
        var r = e.Rect;
        for (var p = e; p != null; p = p.Parent)
        {
            if (p.Alpha <= 0.01f) return false;
            if (p != e && p.ClipChildren && !p.Rect.Overlaps(r)) return false;
        }
        return r.width > 0 && r.height > 0;
    }

    /// <summary>The nearest ancestor drawn as a visible surface: the card, button or pill the text sits on.</summary>
    public static Panel? Surface(Element e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p is Panel panel && panel.Color.A > 40 && panel is not ScrollView && p is not Canvas) return panel;
        }
        return null;
    }

    /// <summary>The part of the box the text covers, after alignment.</summary>
    public static UiRect TextExtent(Label l, ITextMeasurer m)
    {
        var r = l.Rect;
        var lines = l.GetLines(m);
        float w = lines.Count == 0 ? 0 : lines.Max(line => m.Measure(line, l.FontSize, l.Bold));
        // The glyphs' height: the gap under the last line is no part of what must fit.
        float h = (lines.Count - 1) * l.LineHeight(m) + l.FontSize * 1.15f;
        float x = HorizontalOf(l.Alignment) switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.XMax - w };
        float y = VerticalOf(l.Alignment) switch { 0 => r.y, 1 => r.y + (r.height - h) / 2, _ => r.YMax - h };
        return new UiRect(x, y, w, h);
    }

    private static int HorizontalOf(TextAnchor a) => a.ToString() switch
    {
        var s when s.EndsWith("Left", StringComparison.Ordinal) => 0,
        var s when s.EndsWith("Center", StringComparison.Ordinal) => 1,
        _ => 2,
    };

    private static int VerticalOf(TextAnchor a) => a.ToString() switch
    {
        var s when s.StartsWith("Upper", StringComparison.Ordinal) => 0,
        var s when s.StartsWith("Middle", StringComparison.Ordinal) => 1,
        _ => 2,
    };

    /// <summary>One line per misfit: "path 'text': what is wrong".</summary>
    public static List<string> Misfits(Canvas canvas, ITextMeasurer m)
    {
        canvas.Layout();
        var found = new List<string>();
        foreach (var l in Descendants(canvas).OfType<Label>())
        {
            if (l.Text.Trim().Length == 0 || !Shown(l)) continue;
            var r = l.Rect;
            string Say(string what) => FormattableString.Invariant($"{l.Path} '{Short(l.Text)}': {what}");
            var lines = l.GetLines(m);
            float widest = lines.Max(line => m.Measure(line, l.FontSize, l.Bold));
            if (widest > r.width + 0.5f)
            {
                found.Add(Say(FormattableString.Invariant($"needs {widest:0} wide, has {r.width:0}")));
                continue;
            }
            // The last line needs the glyphs' height, not the whole line gap under it.
            float needed = (lines.Count - 1) * l.LineHeight(m) + l.FontSize * 1.15f;
            if (needed > r.height + 1f)
            {
                found.Add(Say(FormattableString.Invariant($"{lines.Count} lines need {needed:0} high, has {r.height:0}")));
                continue;
            }
            var text = TextExtent(l, m);
            var surface = Surface(l);
            if (surface != null)
            {
                var s = surface.Rect;
                // A pill's or card's rounded end takes room at the sides.
                float room = Math.Min(EdgeRoom, Math.Max(0, surface.CornerRadius > s.height / 2 ? s.height / 4 : surface.CornerRadius / 4));
                if (text.x < s.x + room - 0.5f || text.XMax > s.XMax - room + 0.5f)
                    found.Add(Say(FormattableString.Invariant($"runs to {text.x:0}..{text.XMax:0}, its surface {surface.Name} spans {s.x:0}..{s.XMax:0}")));
                else if (text.y < s.y - 0.5f || text.YMax > s.YMax + 0.5f)
                    found.Add(Say(FormattableString.Invariant($"runs to {text.y:0}..{text.YMax:0} down, its surface {surface.Name} spans {s.y:0}..{s.YMax:0}")));
            }
            // Inside a scroll view the rest is a drag away; elsewhere the window's edge cuts it.
            bool scrolls = false;
            for (var p = l.Parent; p != null && !scrolls; p = p.Parent) scrolls = p is ScrollView;
            if (!scrolls && (text.x < -0.5f || text.XMax > canvas.Size.X + 0.5f))
                found.Add(Say("runs off the window"));
            foreach (var icon in l.Parent!.Children.OfType<ImageView>())
            {
                if (!Shown(icon) || icon.Color.A < 40) continue;
                var overlap = icon.Rect.Intersect(text);
                if (overlap.width > 1 && overlap.height > 1)
                    found.Add(Say($"lies under the icon {icon.Name}"));
            }
        }
        return found;
    }

    private static string Short(string s) => s.Length <= 60 ? s.Replace("\n", "⏎") : s[..60].Replace("\n", "⏎") + "…";
}
