using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Desktop.Tests;

/// <summary>
/// The contrast of each text shown against what is drawn behind it: the fills of its ancestors and
/// of the earlier siblings under it, laid over the scene. Text must reach 4.5:1, large text 3:1.
/// </summary>
public static class TextContrast
{
    /// <summary>Relative luminance of a colour.</summary>
    public static double Luminance(Rgba c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Rgba Over(Rgba top, float alpha, Rgba under) => new(
        (byte)Math.Round(top.R * alpha + under.R * (1 - alpha)),
        (byte)Math.Round(top.G * alpha + under.G * (1 - alpha)),
        (byte)Math.Round(top.B * alpha + under.B * (1 - alpha)));

    /// <summary>Large text: 24 px, or 18.7 px bold, at the default window (half the reference size).</summary>
    public static bool Large(Label l) => l.FontSize >= 48 || (l.Bold && l.FontSize >= 37);

    /// <summary>
    /// The fills under <paramref name="point"/> on the way from the root down to <paramref name="e"/>, in
    /// drawing order, with their opacity (the element's own colour alpha times its ancestors' fades).
    /// </summary>
    private static List<(Rgba Color, float Alpha)> FillsUnder(Element e, System.Numerics.Vector2 point)
    {
        var path = new List<Element>();
        for (var p = e; p != null; p = p.Parent) path.Insert(0, p);
        var fills = new List<(Rgba, float)>();
        float fade = 1;
        for (int i = 0; i < path.Count - 1; i++)
        {
            var node = path[i];
            fade *= node.Alpha;
            if (node is Panel panel && node is not ScrollView && panel.Color.A > 0) fills.Add((panel.Color, panel.Color.a * fade));
            // Earlier siblings of the next step down are drawn before it: a row's background panel, say.
            foreach (var sibling in node.Children)
            {
                if (sibling == path[i + 1]) break;
                if (sibling is Panel sp && sp is not ScrollView && sp.ActiveInHierarchy && sp.Color.A > 0 && sp.Rect.Contains(point))
                    fills.Add((sp.Color, sp.Color.a * fade * sp.Alpha));
            }
        }
        return fills;
    }

    /// <summary>One line per text below its contrast, for the highlight colour named.</summary>
    public static List<string> Unreadable(Canvas canvas, ITextMeasurer m, string highlight)
    {
        canvas.Layout();
        var found = new List<string>();
        foreach (var l in TextFit.Descendants(canvas).OfType<Label>())
        {
            if (l.Text.Trim().Length == 0 || !TextFit.Shown(l)) continue;
            // A disabled control is drawn faded on purpose and need not reach the contrast.
            bool disabled = false;
            for (var p = l.Parent; p != null && !disabled; p = p.Parent) disabled = !p.Interactable;
            if (disabled) continue;
            var text = TextFit.TextExtent(l, m);
            var fills = FillsUnder(l, text.Center);
            float covered = 1;
            foreach (var (_, a) in fills) covered *= 1 - a;
            // Text straight over the 3D scene has no fill of ours behind it to measure against.
            if (1 - covered < 0.85f) continue;
            double need = Large(l) ? 3.0 : 4.5;
            float fade = 1;
            for (var p = (Element)l; p != null; p = p.Parent) fade *= p.Alpha;
            double worst = double.MaxValue;
            Rgba worstBack = Rgba.White;
            // The scene under the fills is unknown: the text must read over a light and a dark one.
            foreach (var scene in new[] { Rgba.White, Rgba.Black })
            {
                var back = scene;
                foreach (var (c, a) in fills) back = Over(c, a, back);
                var ink = Over(l.Color, l.Color.a * fade, back);
                double r = Ratio(ink, back);
                if (r < worst)
                {
                    worst = r;
                    worstBack = back;
                }
            }
            if (worst < need)
                found.Add(FormattableString.Invariant($"{highlight}: {l.Path} '{(l.Text.Length > 40 ? l.Text[..40] + "…" : l.Text)}' {Hex(l.Color)} on {Hex(worstBack)}: {worst:0.00}:1, needs {need}:1"));
        }
        return found;
    }

    private static string Hex(Rgba c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
