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
        Color = UiColors.Field;
        CornerRadius = 28;
        BorderColor = UiColors.Border;
        BorderWidth = 2;
    }

    public string Text
    {
        get => textValue;
        set
        {
            var v = Filter(value ?? "", CharacterLimit);
            if (v == textValue) return;
            textValue = v;
            caret = anchor = Math.Min(caret, v.Length);
            MarkDirty();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        textValue = Filter(value ?? "", CharacterLimit);
        caret = anchor = Math.Min(caret, textValue.Length);
        MarkDirty();
    }

    /// <summary>Shown in <see cref="placeholderColor"/> while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Maximum number of characters; 0 for none.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Enter inserts a line break instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Shows a password in the clear (the eye toggle of a password row).</summary>
    public bool ShowPassword { get; set; }

    public char MaskChar { get; set; } = '•';

    public float FontSize { get; set; } = 44;

    public Rgba TextColor { get; set; } = UiColors.Text;

    public Rgba PlaceholderColor { get; set; } = UiColors.Placeholder;

    /// <summary>Padding between the border and the text.</summary>
    public float TextPadding { get; set; } = 28;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends: Enter, focus moving away.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => Canvas?.Focused == this;

    /// <summary>Edited (or focused) since the last end of edit: the next end raises <see cref="onEndEdit"/>.</summary>
    internal bool EditOpen;

    /// <summary>Ends the edit: raises <see cref="onEndEdit"/> once per edit, however it ends.</summary>
    internal void EndEdit()
    {
        if (!EditOpen) return;
        EditOpen = false;
        OnEndEdit.Invoke(textValue);
    }

    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, textValue.Length); } }

    public int SelectionAnchor => anchor;

    public bool HasSelection => anchor != caret;

    public string SelectedText => HasSelection ? textValue[Math.Min(anchor, caret)..Math.Max(anchor, caret)] : "";

    /// <summary>The text as drawn: masked for a hidden password.</summary>
    public string MaskedText => ContentType == ContentType.Password && !ShowPassword
        ? new string(MaskChar, new StringInfo(textValue).LengthInTextElements)
        : textValue;

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() => Canvas?.SetFocus(this);

    public void DeactivateInputField()
    {
        if (IsFocused) Canvas?.SetFocus(null);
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
        if (ReadOnly || string.IsNullOrEmpty(s)) return;
        if (!MultiLine) s = s.Replace("\r", "").Replace("\n", " ");
        int from = Math.Min(anchor, caret), to = Math.Max(anchor, caret);
        var before = textValue[..from];
        var after = textValue[to..];
        var sb = new StringBuilder();
        foreach (var ch in s)
        {
            string candidate = before + sb + ch + after;
            if (!Accepts(candidate, before.Length + sb.Length, ch)) continue;
            if (CharacterLimit > 0 && candidate.Length > CharacterLimit) break;
            sb.Append(ch);
        }
        if (sb.Length == 0 && from == to) return;
        textValue = before + sb + after;
        caret = anchor = from + sb.Length;
        EditOpen |= IsFocused;
        MarkDirty();
        OnValueChanged.Invoke(textValue);
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        int start = caret - StepBack(caret);
        Remove(start, caret);
    }

    public void DeleteForward()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (caret >= textValue.Length) return;
        Remove(caret, caret + StepForward(caret));
    }

    public void MoveCaret(int direction, bool extend)
    {
        int target;
        if (!extend && HasSelection) target = direction < 0 ? Math.Min(anchor, caret) : Math.Max(anchor, caret);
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
        var s = SelectedText;
        if (!ReadOnly && s.Length > 0) DeleteSelection();
        return s;
    }

    private void DeleteSelection() => Remove(Math.Min(anchor, caret), Math.Max(anchor, caret));

    private void Remove(int from, int to)
    {
        textValue = textValue[..from] + textValue[to..];
        caret = anchor = from;
        EditOpen |= IsFocused;
        MarkDirty();
        OnValueChanged.Invoke(textValue);
    }

    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(textValue[at - 1]) && char.IsHighSurrogate(textValue[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < textValue.Length && char.IsHighSurrogate(textValue[at]) ? 2 : 1;

    private bool Accepts(string candidate, int index, char ch)
    {
        switch (ContentType)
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
                return ch == '\n' ? MultiLine : !char.IsControl(ch);
        }
    }

    private string Filter(string v, int limit)
    {
        if (ContentType != ContentType.Standard && ContentType != ContentType.Password)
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

    public override string Kind => "inputfield";

    public override string? DisplayText => ContentType == ContentType.Password && !ShowPassword ? MaskedText : textValue;
}
