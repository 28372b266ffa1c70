using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Companion.Server.Http;

/// <summary>
/// A small url-encoded form body whose fields are read when asked. The app's posts are a dozen short
/// fields of which a function reads a few; ASP.NET Core's form reader makes every key and value a
/// string in a dictionary first, a fifth of a "chat" request's CPU. Only bodies that plainly mean one
/// thing are taken (every field "key=value", keys of plain ASCII, escapes that decode to valid UTF-8,
/// within the form limits); anything else returns null and goes to ASP.NET Core's reader, so that each
/// field reads as that reader would read it.
/// </summary>
public sealed class PlainForm
{
    /// <summary>Larger bodies go to ASP.NET Core's reader.</summary>
    public const int MaxBytes = 16 * 1024;

    // At most ASP.NET Core's limits as the server sets them (FormOptions), so that none can be hit here.
    private const int MaxFields = 200;
    private const int MaxKeyBytes = 200;

    private readonly byte[] body;
    private readonly Field[] fields;
    private readonly string?[] decoded;

    private readonly record struct Field(int Key, int KeyLength, int Value, int ValueLength);

    private PlainForm(byte[] body, Field[] fields)
    {
        this.body = body;
        this.fields = fields;
        decoded = new string?[fields.Length];
    }

    /// <summary>The form in <paramref name="bytes"/>, or null when it is not plain (see the class).</summary>
    public static PlainForm? TryRead(ReadOnlySequence<byte> bytes)
    {
        if (bytes.Length is 0 or > MaxBytes) return null;
        var body = bytes.ToArray();
        var count = 1;
        foreach (var b in body)
            if (b == (byte)'&') count++;
        if (count > MaxFields) return null;
        var fields = new Field[count];
        var start = 0;
        Span<byte> scratch = stackalloc byte[256];
        for (var i = 0; i < count; i++)
        {
            var end = Array.IndexOf(body, (byte)'&', start);
            if (end < 0) end = body.Length;
            var part = body.AsSpan(start, end - start);
            var eq = part.IndexOf((byte)'=');
            if (eq <= 0 || eq > MaxKeyBytes || part[(eq + 1)..].Contains((byte)'=')) return null;
            foreach (var b in part[..eq])
                if (!IsPlainKeyByte(b)) return null;
            var value = part[(eq + 1)..];
            if (!IsPlainValue(value, scratch)) return null;
            fields[i] = new Field(start, eq, start + eq + 1, value.Length);
            start = end + 1;
        }
        return new PlainForm(body, fields);
    }

    /// <summary>Whether a field of that name is in the form (names compare as ASCII, case ignored).</summary>
    public bool Has(string name) => Find(name) >= 0;

    /// <summary>The last value of the field, decoded; null when it is absent.</summary>
    public string? Last(string name)
    {
        var i = Find(name);
        if (i < 0) return null;
        return decoded[i] ??= Decode(body.AsSpan(fields[i].Value, fields[i].ValueLength));
    }

    private int Find(string name)
    {
        for (var i = fields.Length - 1; i >= 0; i--)
            if (Ascii.EqualsIgnoreCase(body.AsSpan(fields[i].Key, fields[i].KeyLength), name)) return i;
        return -1;
    }

    private static bool IsPlainKeyByte(byte b) => b is > 0x20 and < 0x7F and not (byte)'%' and not (byte)'+';

    // Visible ASCII with '%' only as a full escape (not of NUL), and the decoded bytes valid UTF-8.
    private static bool IsPlainValue(ReadOnlySpan<byte> value, Span<byte> scratch)
    {
        var escapes = false;
        for (var i = 0; i < value.Length; i++)
        {
            var b = value[i];
            if (b is <= 0x20 or >= 0x7F) return false;
            if (b != (byte)'%') continue;
            if (i + 2 >= value.Length || !IsHex(value[i + 1]) || !IsHex(value[i + 2])) return false;
            // ASP.NET Core refuses a form with an escaped NUL.
            if (value[i + 1] == (byte)'0' && value[i + 2] == (byte)'0') return false;
            escapes = true;
            i += 2;
        }
        if (!escapes) return true;
        var bytes = value.Length <= scratch.Length ? scratch : new byte[value.Length];
        return Utf8.IsValid(bytes[..Unescape(value, bytes)]);
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte b) => b <= (byte)'9' ? b - '0' : (b | 0x20) - 'a' + 10;

    // '+' is a space and %XX the byte XX; the value is known to be plain.
    private static int Unescape(ReadOnlySpan<byte> value, Span<byte> into)
    {
        var n = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var b = value[i];
            if (b == (byte)'%')
            {
                b = (byte)(HexValue(value[i + 1]) << 4 | HexValue(value[i + 2]));
                i += 2;
            }
            else if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            into[n++] = b;
        }
        return n;
    }

    private static string Decode(ReadOnlySpan<byte> value)
    {
        if (value.Length == 0) return "";
        var bytes = value.Length <= 256 ? stackalloc byte[value.Length] : new byte[value.Length];
        return Encoding.UTF8.GetString(bytes[..Unescape(value, bytes)]);
    }
}
