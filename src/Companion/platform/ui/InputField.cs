using System.Globalization;
using System.Text;

namespace Companion.Platform.Ui;

/// <summary>
/// A text input: caret, selection, placeholder, content types (password with mask and a
/// show/hide switch, integer, e-mail), a character limit and the edit events.
/// </summary>
public class InputField : Panel
{
    private string textValue = "";
    private int caret;
    private int anchor;

    public InputField(string name = "") : base(name)
    {
        color = UiColors.Field;
        cornerRadius = 28;
        borderColor = UiColors.Border;
        borderWidth = 2;
    }

    public string text
    {
        get => textValue;
        set
        {
            var v = Filter(value ?? "", characterLimit);
            if (v == textValue) return;
            textValue = v;
            caret = anchor = Math.Min(caret, v.Length);
            MarkDirty();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        textValue = Filter(value ?? "", characterLimit);
        caret = anchor = Math.Min(caret, textValue.Length);
        MarkDirty();
    }

    /// <summary>Shown in <see cref="placeholderColor"/> while the text is empty.</summary>
    public string placeholder { get; set; } = "";

    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>Maximum number of characters; 0 for none.</summary>
    public int characterLimit { get; set; }

    /// <summary>Enter inserts a line break instead of submitting.</summary>
    public bool multiLine { get; set; }

    public bool readOnly { get; set; }

    /// <summary>Shows a password in the clear (the eye toggle of a password row).</summary>
    public bool showPassword { get; set; }

    public char maskChar { get; set; } = '•';

    public float fontSize { get; set; } = 44;

    public Rgba textColor { get; set; } = UiColors.Text;

    public Rgba placeholderColor { get; set; } = UiColors.Placeholder;

    /// <summary>Padding between the border and the text.</summary>
    public float textPadding { get; set; } = 28;

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised when editing ends: Enter, focus moving away.</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    public bool isFocused => canvas?.focused == this;

    /// <summary>Edited (or focused) since the last end of edit: the next end raises <see cref="onEndEdit"/>.</summary>
    internal bool editOpen;

    /// <summary>Ends the edit: raises <see cref="onEndEdit"/> once per edit, however it ends.</summary>
    internal void EndEdit()
    {
        if (!editOpen) return;
        editOpen = false;
        onEndEdit.Invoke(textValue);
    }

    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, textValue.Length); } }

    public int selectionAnchor => anchor;

    public bool hasSelection => anchor != caret;

    public string selectedText => hasSelection ? textValue[Math.Min(anchor, caret)..Math.Max(anchor, caret)] : "";

    /// <summary>The text as drawn: masked for a hidden password.</summary>
    public string displayText => contentType == ContentType.Password && !showPassword
        ? new string(maskChar, new StringInfo(textValue).LengthInTextElements)
        : textValue;

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() => canvas?.SetFocus(this);

    public void DeactivateInputField()
    {
        if (isFocused) canvas?.SetFocus(null);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = textValue.Length;
    }

    public void Select(int from, int to)
    {
        anchor = Math.Clamp(from, 0, textValue.Length);
        caret = Math.Clamp(to, 0, textValue.Length);
    }

    /// <summary>Types <paramref name="s"/> at the caret, replacing the selection; refused characters are dropped.</summary>
    public void Insert(string s)
    {
        if (readOnly || string.IsNullOrEmpty(s)) return;
        if (!multiLine) s = s.Replace("\r", "").Replace("\n", " ");
        int from = Math.Min(anchor, caret), to = Math.Max(anchor, caret);
        var before = textValue[..from];
        var after = textValue[to..];
        var sb = new StringBuilder();
        foreach (var ch in s)
        {
            string candidate = before + sb + ch + after;
            if (!Accepts(candidate, before.Length + sb.Length, ch)) continue;
            if (characterLimit > 0 && candidate.Length > characterLimit) break;
            sb.Append(ch);
        }
        if (sb.Length == 0 && from == to) return;
        textValue = before + sb + after;
        caret = anchor = from + sb.Length;
        editOpen |= isFocused;
        MarkDirty();
        onValueChanged.Invoke(textValue);
    }

    public void Backspace()
    {
        if (readOnly) return;
        if (hasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        int start = caret - StepBack(caret);
        Remove(start, caret);
    }

    public void DeleteForward()
    {
        if (readOnly) return;
        if (hasSelection) { DeleteSelection(); return; }
        if (caret >= textValue.Length) return;
        Remove(caret, caret + StepForward(caret));
    }

    public void MoveCaret(int direction, bool extend)
    {
        int target;
        if (!extend && hasSelection) target = direction < 0 ? Math.Min(anchor, caret) : Math.Max(anchor, caret);
        else target = direction < 0 ? caret - StepBack(caret) : caret + StepForward(caret);
        target = Math.Clamp(target, 0, textValue.Length);
        caret = target;
        if (!extend) anchor = target;
    }

    public void MoveHome(bool extend)
    {
        caret = 0;
        if (!extend) anchor = 0;
    }

    public void MoveEnd(bool extend)
    {
        caret = textValue.Length;
        if (!extend) anchor = caret;
    }

    /// <summary>Removes the selection and gives back its text (cut).</summary>
    public string CutSelection()
    {
        var s = selectedText;
        if (!readOnly && s.Length > 0) DeleteSelection();
        return s;
    }

    private void DeleteSelection() => Remove(Math.Min(anchor, caret), Math.Max(anchor, caret));

    private void Remove(int from, int to)
    {
        textValue = textValue[..from] + textValue[to..];
        caret = anchor = from;
        editOpen |= isFocused;
        MarkDirty();
        onValueChanged.Invoke(textValue);
    }

    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(textValue[at - 1]) && char.IsHighSurrogate(textValue[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < textValue.Length && char.IsHighSurrogate(textValue[at]) ? 2 : 1;

    private bool Accepts(string candidate, int index, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (ch == '-') return index == 0 && candidate.IndexOf('-', 1) < 0;
                return ch is >= '0' and <= '9' && !(index == 0 && candidate.Length > 1 && candidate[1] == '-');
            case ContentType.DecimalNumber:
                if (ch == '-') return index == 0 && candidate.IndexOf('-', 1) < 0;
                if (ch == '.') return candidate.Count(x => x == '.') == 1;
                return ch is >= '0' and <= '9' && !(index == 0 && candidate.Length > 1 && candidate[1] == '-');
            case ContentType.EmailAddress:
                return (ch < 128 && (char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch)));
            default:
                return ch == '\n' ? multiLine : !char.IsControl(ch);
        }
    }

    private string Filter(string v, int limit)
    {
        if (contentType != ContentType.Standard && contentType != ContentType.Password)
        {
            var sb = new StringBuilder();
            foreach (var ch in v)
            {
                if (Accepts(sb.ToString() + ch, sb.Length, ch)) sb.Append(ch);
            }
            v = sb.ToString();
        }
        if (limit > 0 && v.Length > limit) v = v[..limit];
        return v;
    }

    public override string kind => "inputfield";

    public override string? DisplayText => contentType == ContentType.Password && !showPassword ? displayText : textValue;
}
