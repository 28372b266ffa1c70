using System.Text;
using System.Text.Json;

namespace Companion.Server.Brain.Model;

/// <summary>
/// What the model said, checked and mapped onto the reply record's codes. The model is asked for
/// {"text", "emotion", "action", "effect"}; anything else becomes plain text with a neutral face,
/// and an effect runs only when it is one of <see cref="Effects"/>.
/// </summary>
public sealed record ModelAnswer(string Text, string Face, string Action, string Effect)
{
    public const int MaxText = 600;

    /// <summary>Emotion words the model may use, and the face code each plays ("0" plays none).</summary>
    public static readonly IReadOnlyDictionary<string, string> Faces = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["neutral"] = "0", ["happy"] = "1", ["relaxed"] = "1", ["laugh"] = "3", ["shy"] = "4", ["angry"] = "6",
        ["thinking"] = "9", ["surprised"] = "11", ["wink"] = "12", ["sad"] = "15",
    };

    /// <summary>Action words, as the character's action table numbers them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Actions = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["wave"] = "0", ["nod"] = "1", ["bow"] = "2", ["shake_head"] = "3", ["think"] = "4", ["laugh"] = "5",
        ["cheer"] = "6", ["shy"] = "7", ["angry"] = "8", ["surprised"] = "9", ["point"] = "10", ["clap"] = "11",
    };

    /// <summary>The app functions a model's answer may open; quitting, rating and signing in are not among them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Effects = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["music"] = "11", ["radio"] = "33", ["backgrounds"] = "12", ["costumes"] = "17", ["camera"] = "6",
        ["teach"] = "23", ["torch_on"] = "8", ["torch_off"] = "9", ["stop_music"] = "10",
    };

    private const string NeutralFace = "0";
    private const string DefaultAction = "1";

    /// <summary>The answer in the model's words, or null when they hold nothing to say.</summary>
    public static ModelAnswer? Read(string content)
    {
        var s = StripFences(content.Trim());
        if (s.Length == 0) return null;
        var open = s.IndexOf('{');
        if (open >= 0)
        {
            var close = s.LastIndexOf('}');
            if (close > open && TryObject(s[open..(close + 1)], out var answer)) return answer;
            // Broken JSON: never shown as it stands.
            if (open == 0) return null;
            s = s[..open];
        }
        var text = Clean(s);
        return text.Length == 0 ? null : new ModelAnswer(text, NeutralFace, DefaultAction, "");
    }

    private static bool TryObject(string json, out ModelAnswer? answer)
    {
        answer = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            var text = Clean(Word(root, "text"));
            if (text.Length == 0) return false;
            var face = Faces.GetValueOrDefault(Word(root, "emotion").Trim(), NeutralFace);
            var action = Actions.GetValueOrDefault(Word(root, "action").Trim(), DefaultAction);
            var effect = Effects.GetValueOrDefault(Word(root, "effect").Trim(), "");
            answer = new ModelAnswer(text, face, action, effect);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Unreadable, or text with a lone half of a surrogate pair: refused whole.
            return false;
        }
    }

    private static string Word(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static string StripFences(string s)
    {
        if (!s.StartsWith("```", StringComparison.Ordinal)) return s;
        var firstLine = s.IndexOf('\n');
        if (firstLine < 0) return "";
        s = s[(firstLine + 1)..];
        var end = s.LastIndexOf("```", StringComparison.Ordinal);
        return (end >= 0 ? s[..end] : s).Trim();
    }

    // One paragraph of readable text: control characters and lone surrogates out, spaces folded, length capped.
    private static string Clean(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, MaxText));
        for (var i = 0; i < s.Length && b.Length < MaxText; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                b.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                if (b.Length > 0 && b[^1] != ' ') b.Append(' ');
                continue;
            }
            b.Append(c);
        }
        return b.ToString().Trim();
    }
}
