/*
 * Opens a glTF 2.0 binary held in a byte array and turns its accessors into flat float or int
 * arrays. Parse checks the header and chunk bounds, parses the JSON and remembers where the binary
 * chunk lies. ReadFloats and ReadInts then go from accessor to buffer view to bytes, convert
 * component by component, and finish with ApplySparse, which overwrites single elements. The
 * static lookups tolerate missing or mistyped properties by returning a fallback, while broken
 * structure or bounds raise VrmRefusedException. The parsed JSON and the views both refer to the
 * one byte array, so it must stay unchanged while the instance is in use.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Companion.Character.Vrm;

/// <summary>
/// The two chunks of a glTF 2.0 binary file (its JSON and its binary buffer) and typed reading of
/// its accessors, every offset and count checked against the buffer before it is read.
/// </summary>
internal delegate T ComponentReader<T>(ReadOnlySpan<byte> bytes, int componentType);

/// <summary>
/// Owns the parsed JsonDocument: once this is disposed, Root and elements taken from it can no
/// longer be read, whereas arrays already returned by the readers stay valid.
/// </summary>
internal sealed class GltfBinary : IDisposable
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private readonly byte[] file;
    /// <summary>
    /// Where the binary chunk's data lies in the file array; a length of 0 means there is none, and
    /// View then refuses every request.
    /// </summary>
    private readonly int binOffset, binLength;

    private GltfBinary(byte[] file, JsonDocument json, int binOffset, int binLength)
    {
        this.file = file;
        Json = json;
        Root = json.RootElement;
        this.binOffset = binOffset;
        this.binLength = binLength;
    }

    public JsonDocument Json { get; }

    public JsonElement Root { get; }

    /// <summary>
    /// Checks run from cheap to costly: sizes and tags first, then the JSON size limit, and only
    /// then the parse. From a successful return on, the caller must dispose the result; on failure
    /// nothing is left to dispose.
    /// </summary>
    public static GltfBinary Parse(byte[] bytes, VrmLimits limits)
    {
        // 20 bytes cover the 12-byte file header plus the first chunk's length and type, so the
        // fixed reads below stay in range.
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            throw VrmRefusedException.NotGlb("no glTF binary header");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (version != 2) throw VrmRefusedException.NotGlb("glTF binary version " + version);
        // Lengths are unsigned 32-bit values held in long, so the sums below cannot overflow.
        // Later bounds use this total rather than the array length, which means bytes after the
        // declared end are ignored.
        long total = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (total > bytes.Length) throw VrmRefusedException.Damaged($"header says {total} bytes, the file has {bytes.Length}");
        long jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk) throw VrmRefusedException.NotGlb("the first chunk is not JSON");
        if (20 + jsonLength > total) throw VrmRefusedException.Damaged("the JSON chunk runs past the end");
        if (jsonLength > limits.MaxJsonBytes) throw VrmRefusedException.TooLarge($"{jsonLength / 1024} KB of JSON");
        int binOffset = 0, binLength = 0;
        // Chunks start on 4-byte boundaries, so the JSON length is rounded up: 21 bytes of JSON
        // become 24 and the next chunk header is at 44.
        long at = 20 + ((jsonLength + 3) & ~3L);
        // The binary chunk is optional. A file without one, or with another chunk type in second
        // place, still parses and fails only when a view is asked for.
        if (at + 8 <= total)
        {
            long len = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at + 4));
            if (type == BinChunk)
            {
                if (at + 8 + len > total) throw VrmRefusedException.Damaged("the binary chunk runs past the end");
                binOffset = (int)at + 8;
                binLength = (int)len;
            }
        }
        JsonDocument json;
        try
        {
            // Parses in place, without copying the bytes. Nesting deeper than 64 levels raises
            // JsonException and is reported as damage below.
            json = JsonDocument.Parse(bytes.AsMemory(20, (int)jsonLength), new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw VrmRefusedException.Damaged("its JSON does not read: " + e.Message);
        }
        if (json.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The document rents pooled memory, so each refusal after the parse disposes it first;
            // no GltfBinary exists yet to do so.
            json.Dispose();
            throw VrmRefusedException.Damaged("its JSON is not an object");
        }
        var asset = Prop(json.RootElement, "asset");
        var v = asset.ValueKind == JsonValueKind.Object ? Str(asset, "version") : "";
        if (!v.StartsWith("2.", StringComparison.Ordinal))
        {
            json.Dispose();
            throw VrmRefusedException.NotGlb("glTF version '" + v + "'");
        }
        return new GltfBinary(bytes, json, binOffset, binLength);
    }

    public void Dispose() => Json.Dispose();

    /// <summary>
    /// A missing property, or a parent that is not an object, gives a default element of kind
    /// Undefined. Lookups can therefore be chained without checks, since TryGetProperty alone would
    /// throw on a non-object.
    /// </summary>
    public static JsonElement Prop(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : default;

    public static string Str(JsonElement e, string name, string fallback = "") =>
        Prop(e, name) is { ValueKind: JsonValueKind.String } s ? s.GetString() ?? fallback : fallback;

    /// <summary>
    /// Fractions and numbers outside the int range also give the fallback. The default of -1 makes
    /// a missing reference fail in Item, where negative indices are refused.
    /// </summary>
    public static int Int(JsonElement e, string name, int fallback = -1) =>
        Prop(e, name) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out var i) ? i : fallback;

    public static float Float(JsonElement e, string name, float fallback) =>
        Prop(e, name) is { ValueKind: JsonValueKind.Number } n && n.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : fallback;

    public static bool Bool(JsonElement e, string name, bool fallback = false) =>
        Prop(e, name) is { ValueKind: JsonValueKind.True or JsonValueKind.False } b ? b.GetBoolean() : fallback;

    /// <summary>The items of an array property (none when it is missing or not an array).</summary>
    public static IEnumerable<JsonElement> Items(JsonElement e, string name) =>
        Prop(e, name) is { ValueKind: JsonValueKind.Array } a ? a.EnumerateArray() : [];

    /// <summary>
    /// The fallback's length is also the required length. An array of another length returns the
    /// fallback instance itself, so callers should not write to the result; in a matching array
    /// only the bad items are replaced, so [1, "x", 3] over [0, 0, 0] gives [1, 0, 3].
    /// </summary>
    public static float[] Floats(JsonElement e, string name, float[] fallback)
    {
        var a = Prop(e, name);
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != fallback.Length) return fallback;
        var r = new float[fallback.Length];
        int i = 0;
        foreach (var x in a.EnumerateArray())
        {
            r[i] = x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : fallback[i];
            i++;
        }
        return r;
    }

    public int Count(string name) => Prop(Root, name) is { ValueKind: JsonValueKind.Array } a ? a.GetArrayLength() : 0;

    public JsonElement Item(string name, int index)
    {
        var a = Prop(Root, name);
        if (a.ValueKind != JsonValueKind.Array || index < 0 || index >= a.GetArrayLength())
            throw VrmRefusedException.Damaged($"{name}[{index}] does not exist");
        return a[index];
    }

    /// <summary>The bytes of a buffer view, checked to lie inside the binary chunk.</summary>
    public ReadOnlySpan<byte> View(int index, out int stride)
    {
        // The returned span points into the file array and copies nothing. A stride of 0 means the
        // view declares none, and the caller then packs elements tightly.
        var v = Item("bufferViews", index);
        if (Int(v, "buffer", 0) != 0 || binLength == 0) throw VrmRefusedException.Damaged($"bufferView {index} is not in the file's binary chunk");
        long offset = Math.Max(0, Int(v, "byteOffset", 0));
        long length = Int(v, "byteLength", -1);
        stride = Int(v, "byteStride", 0);
        // A missing byteLength arrives as -1 and is refused here; the sum is done in long, so
        // large values cannot wrap past the check.
        if (length < 0 || offset + length > binLength) throw VrmRefusedException.Damaged($"bufferView {index} runs past the binary chunk");
        return file.AsSpan(binOffset + (int)offset, (int)length);
    }

    private static int Components(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT4" => 16,
        _ => throw VrmRefusedException.Damaged("accessor type " + type),
    };

    private static int Size(int componentType) => componentType switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or 5126 => 4,
        _ => throw VrmRefusedException.Damaged("component type " + componentType),
    };

    /// <summary>Number of elements of an accessor, checked against <paramref name="max"/>.</summary>
    public int AccessorCount(int accessor, int max)
    {
        // The count is checked against the caller's limit before the readers size their arrays
        // from it.
        int count = Int(Item("accessors", accessor), "count", -1);
        if (count < 0) throw VrmRefusedException.Damaged($"accessor {accessor} has no count");
        if (count > max) throw VrmRefusedException.TooLarge($"{count} elements in one accessor (at most {max})");
        return count;
    }

    /// <summary>Reads an accessor as floats, <paramref name="components"/> a element (integers normalised when the accessor says so).</summary>
    public float[] ReadFloats(int accessor, int components, int max)
    {
        var a = Item("accessors", accessor);
        int count = AccessorCount(accessor, max);
        int n = Components(Str(a, "type"));
        if (n != components) throw VrmRefusedException.Damaged($"accessor {accessor} has {n} components, {components} expected");
        int ct = Int(a, "componentType", 0);
        int size = Size(ct);
        bool normalized = Bool(a, "normalized");
        // Starts as zeros, which is the result for an accessor without a buffer view unless sparse
        // values replace some of them.
        var result = new float[count * n];
        int viewIndex = Int(a, "bufferView", -1);
        if (viewIndex >= 0)
        {
            var view = View(viewIndex, out int stride);
            int elem = size * n;
            if (stride == 0) stride = elem;
            if (stride < elem) throw VrmRefusedException.Damaged($"accessor {accessor} has a stride shorter than its element");
            long offset = Math.Max(0, Int(a, "byteOffset", 0));
            // The last element needs only its own bytes, not a full stride: 3 elements of 12 bytes
            // at stride 16 need 2 * 16 + 12 = 44. An empty accessor skips the test.
            if (count > 0 && offset + (long)stride * (count - 1) + elem > view.Length) throw VrmRefusedException.Damaged($"accessor {accessor} runs past its buffer view");
            for (int i = 0; i < count; i++)
            {
                var e = view.Slice((int)(offset + (long)stride * i), elem);
                for (int c = 0; c < n; c++) result[i * n + c] = Component(e.Slice(c * size, size), ct, normalized);
            }
        }
        // The lambda carries the accessor's normalized flag, so sparse values are converted the
        // same way as the dense ones.
        ApplySparse(a, accessor, result, n, count, (e, ctv) => Component(e, ctv, normalized));
        return result;
    }

    /// <summary>Reads an accessor of whole numbers (indices, joints).</summary>
    public int[] ReadInts(int accessor, int components, int max)
    {
        // Follows the same path as ReadFloats but ignores the normalized flag. Values come back as
        // stored, negative ones included for signed types, so checking them against what they
        // index is up to the caller.
        var a = Item("accessors", accessor);
        int count = AccessorCount(accessor, max);
        int n = Components(Str(a, "type"));
        if (n != components) throw VrmRefusedException.Damaged($"accessor {accessor} has {n} components, {components} expected");
        int ct = Int(a, "componentType", 0);
        if (ct == 5126) throw VrmRefusedException.Damaged($"accessor {accessor} holds floats where whole numbers belong");
        int size = Size(ct);
        var result = new int[count * n];
        int viewIndex = Int(a, "bufferView", -1);
        if (viewIndex >= 0)
        {
            var view = View(viewIndex, out int stride);
            int elem = size * n;
            if (stride == 0) stride = elem;
            long offset = Math.Max(0, Int(a, "byteOffset", 0));
            if (stride < elem || (count > 0 && offset + (long)stride * (count - 1) + elem > view.Length)) throw VrmRefusedException.Damaged($"accessor {accessor} runs past its buffer view");
            for (int i = 0; i < count; i++)
            {
                var e = view.Slice((int)(offset + (long)stride * i), elem);
                for (int c = 0; c < n; c++) result[i * n + c] = IntComponent(e.Slice(c * size, size), ct);
            }
        }
        ApplySparse(a, accessor, result, n, count, IntComponent);
        return result;
    }

    /// <summary>
    /// Changes result in place, so it must run after the dense values are filled in. Missing
    /// indices or values objects are refused through the -1 view index or the unknown component
    /// type 0.
    /// </summary>
    private void ApplySparse<T>(JsonElement a, int accessor, T[] result, int n, int count, ComponentReader<T> read)
        where T : struct
    {
        var sparse = Prop(a, "sparse");
        if (sparse.ValueKind != JsonValueKind.Object) return;
        int sc = Int(sparse, "count", -1);
        var idx = Prop(sparse, "indices");
        var val = Prop(sparse, "values");
        if (sc < 0 || sc > count) throw VrmRefusedException.Damaged($"accessor {accessor} has a bad sparse count");
        int ict = Int(idx, "componentType", 0);
        int isize = Size(ict);
        // Both views are read as tightly packed, their strides being discarded; the length test
        // below relies on that.
        var iview = View(Int(idx, "bufferView", -1), out _);
        long ioff = Math.Max(0, Int(idx, "byteOffset", 0));
        int vct = Int(a, "componentType", 0);
        int vsize = Size(vct);
        var vview = View(Int(val, "bufferView", -1), out _);
        long voff = Math.Max(0, Int(val, "byteOffset", 0));
        if (ioff + (long)isize * sc > iview.Length || voff + (long)vsize * n * sc > vview.Length) throw VrmRefusedException.Damaged($"accessor {accessor}'s sparse values run past their view");
        for (int s = 0; s < sc; s++)
        {
            int target = IntComponent(iview.Slice((int)(ioff + (long)isize * s), isize), ict);
            if (target < 0 || target >= count) throw VrmRefusedException.Damaged($"accessor {accessor}'s sparse index {target} is outside it");
            // Values lie element after element: with 3 float components, component 1 of sparse
            // entry 2 is at byte 4 * (2 * 3 + 1) = 28. If an index repeats, the later entry wins.
            for (int c = 0; c < n; c++) result[target * n + c] = read(vview.Slice((int)(voff + (long)vsize * (s * n + c)), vsize), vct);
        }
    }

    /// <summary>
    /// Signed types have one more negative step than positive ones, so -128 / 127 is clamped to -1.
    /// The last arm serves 5125, as Size has already refused unknown types, and it ignores
    /// normalization.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> b, int ct, bool normalized) => ct switch
    {
        5126 => Finite(BinaryPrimitives.ReadSingleLittleEndian(b)),
        5121 => normalized ? b[0] / 255f : b[0],
        5120 => normalized ? Math.Max((sbyte)b[0] / 127f, -1f) : (sbyte)b[0],
        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(b) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(b),
        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(b) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(b),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(b),
    };

    private static float Finite(float f) => float.IsFinite(f) ? f : throw VrmRefusedException.Damaged("a number that is not finite");

    /// <summary>
    /// Unsigned 32-bit values above int.MaxValue are clamped to it instead of wrapping negative; as
    /// a sparse index that is never below count, so it is refused.
    /// </summary>
    private static int IntComponent(ReadOnlySpan<byte> b, int ct) => ct switch
    {
        5121 => b[0],
        5120 => (sbyte)b[0],
        5123 => BinaryPrimitives.ReadUInt16LittleEndian(b),
        5122 => BinaryPrimitives.ReadInt16LittleEndian(b),
        5125 => (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b), int.MaxValue),
        _ => throw VrmRefusedException.Damaged("component type " + ct),
    };
}
