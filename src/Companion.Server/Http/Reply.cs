using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Companion.Server.Http;

/// <summary>Builds reply bodies. Every value the app reads as text goes out as a JSON string.</summary>
public static class Reply
{
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>An empty body: the app drops it.</summary>
    public const string Empty = "";

    public static string Write(JsonNode node) => node.ToJsonString(Options);

    public static JsonObject Object(params (string Key, string Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members) o[k] = v;
        return o;
    }

    /// <summary>The account functions' status shape: "error", "msg" (a text key) and "msg_en".</summary>
    public static JsonObject Status(bool ok, string msgKey, string msgEn) =>
        Object(("error", ok ? "0" : "1"), ("msg", msgKey), ("msg_en", msgEn));

    public static JsonArray Array(IEnumerable<JsonNode> items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }
}
