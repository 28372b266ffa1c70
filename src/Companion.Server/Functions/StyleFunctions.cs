/*
 * Lists the costume and head textures of one style type, both functions sharing a single handler
 * that differs only in the kind it filters by.
 */
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"get_costumes" and "get_head": the style textures offered for a model's style type.</summary>
public sealed class StyleFunctions(ContentStore content) : IFunctionArea
{
    public void Register(FunctionTable table)
    {
        table.Add("get_costumes", r => List(r, "costume"));
        table.Add("get_head", r => List(r, "head"));
    }

    private string List(FunctionRequest r, string kind)
    {
        var type = r.Text("type");
        // Kind and type must match exactly, and an unknown type gives an empty array.
        return Reply.Write(Reply.Array(content.Styles
            .Where(s => s.Kind == kind && s.Type == type)
            .OrderBy(s => s.Idx)
            .Select(s => (JsonNode)Reply.Object(("url", r.Url(s.Url)), ("url_icon", r.Url(s.UrlIcon))))));
    }
}
