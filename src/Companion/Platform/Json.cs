using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Companion.Platform;

public enum JsonKind
{
    Missing,
    Null,
    Object,
    Array,
    String,
    Number,
    Bool,
}

/// <summary>
/// A parsed JSON value read the forgiving way: a missing key or index gives a missing value,
/// and every value reads as text (a number as its decimal form, null and missing as "").
/// </summary>
public sealed class Json
{
    public static readonly Json Missing = new(null, JsonKind.Missing);

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly JsonNode? node;

    private Json(JsonNode? node, JsonKind kind)
    {
        this.node = node;
        Kind = kind;
    }

    public JsonKind Kind { get; }

    public bool Exists => Kind != JsonKind.Missing;

    public bool IsObject => Kind == JsonKind.Object;

    public bool IsArray => Kind == JsonKind.Array;

    public bool IsString => Kind == JsonKind.String;

    /// <summary>Parses <paramref name="text"/>; false for empty or malformed text.</summary>
    public static bool TryParse(string? text, out Json value) => TryParse(text, out value, out _);

    /// <summary>
    /// Parses <paramref name="text"/>; false for empty or malformed text, with
    /// <paramref name="brokenText"/> true when it is JSON whose strings hold broken UTF-16 (a lone
    /// surrogate such as "\ud800"): such a value could not be read later, so the whole text is refused here.
    /// </summary>
    public static bool TryParse(string? text, out Json value, out bool brokenText)
    {
        value = Missing;
        brokenText = false;
        if (string.IsNullOrWhiteSpace(text)) return false;
        JsonNode? n;
        try
        {
            n = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The text itself holds a lone surrogate, so it cannot even be read as UTF-8.
            brokenText = true;
            return false;
        }
        if (!TextIsWhole(n))
        {
            brokenText = true;
            return false;
        }
        value = Wrap(n);
        return true;
    }

    // Strings are decoded when read; each is read once here so that none can fail later.
    private static bool TextIsWhole(JsonNode? node)
    {
        var stack = new Stack<JsonNode?>();
        stack.Push(node);
        try
        {
            while (stack.Count > 0)
            {
                switch (stack.Pop())
                {
                    case JsonObject o:
                        foreach (var p in o)
                        {
                            if (!IsWellFormed(p.Key)) return false;
                            stack.Push(p.Value);
                        }
                        break;
                    case JsonArray a:
                        foreach (var item in a) stack.Push(item);
                        break;
                    case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                        if (!IsWellFormed(v.GetValue<string>())) return false;
                        break;
                }
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>False when <paramref name="s"/> holds a surrogate that is not half of a pair.</summary>
    public static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    /// <summary>Parses <paramref name="text"/>, giving <see cref="Missing"/> when it is not JSON.</summary>
    public static Json Parse(string? text) => TryParse(text, out var v) ? v : Missing;

    public static Json NewObject() => new(new JsonObject(), JsonKind.Object);

    public static Json NewArray() => new(new JsonArray(), JsonKind.Array);

    public static Json From(string? text) => text == null ? new Json(null, JsonKind.Null) : Wrap(JsonValue.Create(text));

    public Json this[string key]
    {
        get => node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? Wrap(child) : Missing;
    }

    public Json this[int index]
    {
        get => node is JsonArray a && index >= 0 && index < a.Count ? Wrap(a[index]) : Missing;
    }

    /// <summary>Elements of an array, or values of an object; nothing otherwise.</summary>
    public int Count => node switch
    {
        JsonArray a => a.Count,
        JsonObject o => o.Count,
        _ => 0,
    };

    public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key).ToList() : Enumerable.Empty<string>();

    public IEnumerable<Json> Items => node switch
    {
        JsonArray a => a.Select(Wrap).ToList(),
        JsonObject o => o.Select(p => Wrap(p.Value)).ToList(),
        _ => Enumerable.Empty<Json>(),
    };

    public bool HasKey(string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>The value as text; "" for null, missing, objects and arrays.</summary>
    public string Value => Kind switch
    {
        JsonKind.String => node!.GetValue<string>(),
        JsonKind.Number => node!.ToJsonString(),
        JsonKind.Bool => node!.GetValue<bool>() ? "true" : "false",
        _ => "",
    };

    public int AsInt => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
        ? i
        : double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : 0;

    public float AsFloat => float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public bool AsBool => Kind == JsonKind.Bool ? node!.GetValue<bool>() : Value == "1" || Value.Equals("true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets a member of an object.</summary>
    public Json Set(string key, string? value) => Set(key, From(value));

    public Json Set(string key, Json value)
    {
        if (node is not JsonObject o) throw new InvalidOperationException("not an object");
        o[key] = value.node?.DeepClone();
        return this;
    }

    /// <summary>Removes a member of an object; nothing when it is not there.</summary>
    public Json Remove(string key)
    {
        if (node is JsonObject o) o.Remove(key);
        return this;
    }

    /// <summary>Appends to an array.</summary>
    public Json Add(Json value)
    {
        if (node is not JsonArray a) throw new InvalidOperationException("not an array");
        a.Add(value.node?.DeepClone());
        return this;
    }

    public Json Add(string? value) => Add(From(value));

    public string ToJson() => node?.ToJsonString(WriteOptions) ?? (Kind == JsonKind.Null ? "null" : "");

    public override string ToString() => Kind is JsonKind.Object or JsonKind.Array ? ToJson() : Value;

    private static Json Wrap(JsonNode? n)
    {
        if (n == null) return new Json(null, JsonKind.Null);
        switch (n.GetValueKind())
        {
            case JsonValueKind.Object: return new Json(n, JsonKind.Object);
            case JsonValueKind.Array: return new Json(n, JsonKind.Array);
            case JsonValueKind.String: return new Json(n, JsonKind.String);
            case JsonValueKind.Number: return new Json(n, JsonKind.Number);
            case JsonValueKind.True:
            case JsonValueKind.False: return new Json(n, JsonKind.Bool);
            default: return new Json(null, JsonKind.Null);
        }
    }
}
