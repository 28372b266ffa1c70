using Companion.Platform;

namespace Companion.Commands;

/// <summary>
/// One taught command: the eight text fields of a slot, always in this order (slot keys, the JSON
/// form of one command and the import file all use it).
/// </summary>
public sealed record CommandRecord(string keyword, string msg, string act, string face, string fnc, string run, string audio, string type)
{
    public const int FieldCount = 8;

    /// <summary>The fields in their stored order.</summary>
    public string[] ToArray() => [keyword, msg, act, face, fnc, run, audio, type];

    /// <summary>A knock command (function code "3" or "4") is found by a count, never by text.</summary>
    public bool is_knock => fnc is "3" or "4";

    public static CommandRecord FromArray(IReadOnlyList<string> f) =>
        f.Count == FieldCount
            ? new CommandRecord(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7])
            : throw new ArgumentException($"a command has {FieldCount} fields, not {f.Count}");

    /// <summary>The JSON form: an array of exactly eight strings.</summary>
    public string ToJson()
    {
        var a = Json.NewArray();
        foreach (var v in ToArray()) a.Add(v);
        return a.ToJson();
    }

    /// <summary>
    /// Reads one command from a JSON value: an array of eight strings, as the export writes it.
    /// Null when the value is not such an array.
    /// </summary>
    public static CommandRecord? FromJson(Json value)
    {
        if (!value.IsArray || value.Count != FieldCount) return null;
        var f = new string[FieldCount];
        int i = 0;
        foreach (var item in value.Items)
        {
            // Every field is text; a null, number or boolean is a damaged record, not a blank field.
            if (item.Kind != JsonKind.String) return null;
            f[i++] = item.Value;
        }
        return FromArray(f);
    }
}
