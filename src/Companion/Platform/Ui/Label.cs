/*
 * Holds a text with its style, breaks it into lines and reports the size it needs. Line breaking
 * is left to TextLayout, and the result for the drawn width is cached along with the width and
 * measurer it was made for. Setters that can change the breaks drop that cache and mark the label
 * dirty. Measuring for auto-size goes its own way and does not touch the cache, since it may try a
 * different width from the one drawn.
 */
using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>A text: size, alignment, wrapping and overflow; <see cref="Element.color"/> is the text colour.</summary>
public class Label : Element
{
    private string textValue = "";
    private float fontSizeValue = 44;
    private bool wrapValue = true;
    private bool boldValue;
    private bool autoSizeValue;
    private float lineSpacingValue = 1f;
    /// <summary>
    /// Null means the lines must be broken again; a setter for anything that affects the breaks has
    /// to reset it.
    /// </summary>
    private List<string>? lines;
    private float linesWidth = float.NaN;
    private ITextMeasurer? linesMeasurer;

    public Label(string name = "", string text = "") : base(name)
    {
        textValue = text;
        Color = UiColors.Text;
    }

    public string Text
    {
        get => textValue;
        set
        {
            value ??= "";
            if (value == textValue) return;
            textValue = value;
            lines = null;
            MarkDirty();
        }
    }

    public float FontSize { get => fontSizeValue; set { fontSizeValue = value; lines = null; MarkDirty(); } }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get => wrapValue; set { wrapValue = value; lines = null; MarkDirty(); } }

    public bool Bold { get => boldValue; set { boldValue = value; lines = null; MarkDirty(); } }

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get => lineSpacingValue; set { lineSpacingValue = value; MarkDirty(); } }

    /// <summary>Size to the text: height always, width too when the text does not wrap or is short.</summary>
    public bool AutoSize { get => autoSizeValue; set { autoSizeValue = value; MarkDirty(); } }

    protected internal override bool FitsHeight => autoSizeValue;

    protected internal override bool FitsWidth => autoSizeValue && !wrapValue;

    /// <summary>
    /// Line spacing enters only here and not in the line breaking, which is why its setter keeps
    /// the cached lines.
    /// </summary>
    public float LineHeight(ITextMeasurer m) => m.LineHeight(fontSizeValue) * lineSpacingValue;

    /// <summary>The lines as drawn at the current width.</summary>
    public IReadOnlyList<string> GetLines(ITextMeasurer m) => LinesFor(m, LocalRect.width);

    internal List<string> LinesFor(ITextMeasurer m, float width)
    {
        // The width must match exactly. The cached list itself is handed out, so a caller that
        // edits it changes what later calls get.
        if (lines != null && linesWidth == width && linesMeasurer == m) return lines;
        lines = TextLayout.Lines(textValue, fontSizeValue, width, wrapValue, m, boldValue);
        linesWidth = width;
        linesMeasurer = m;
        return lines;
    }

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        if (!autoSizeValue) return SizeDelta;
        // The natural width is that of the longest line when only explicit line breaks count.
        float natural = 0;
        foreach (var line in textValue.Replace("\r\n", "\n").Split('\n')) natural = Math.Max(natural, m.Measure(line, fontSizeValue, boldValue));
        float w = float.IsInfinity(availableWidth) || !wrapValue ? natural : Math.Min(natural, availableWidth);
        var ls = TextLayout.Lines(textValue, fontSizeValue, wrapValue ? w : float.PositiveInfinity, wrapValue, m, boldValue);
        if (wrapValue)
        {
            float widest = 0;
            foreach (var l in ls) widest = Math.Max(widest, m.Measure(l, fontSizeValue, boldValue));
            // Shrinks a wrapped label to its widest resulting line: with natural width 300 and 200
            // available, lines of at most 180.4 give 180.4, rounded up to 181. Rounding up keeps
            // the width from falling below the widest line.
            w = Math.Min(w, Math.Max(widest, 0));
            w = (float)Math.Ceiling(w);
        }
        return new Vector2(w, ls.Count * LineHeight(m));
    }

    public override string Kind => "label";

    public override string? DisplayText => textValue;
}
