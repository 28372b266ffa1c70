using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"get_tip": the hint line's tips in the request's language.</summary>
public sealed class TipFunctions : IFunctionArea
{
    private readonly Dictionary<string, string[]> tips;

    public TipFunctions(ContentStore content) =>
        tips = content.Tips.GroupBy(t => t.Lang).ToDictionary(g => g.Key, g => g.Select(t => t.Text).ToArray());

    public void Register(FunctionTable table) => table.Add("get_tip", GetTip);

    private string GetTip(FunctionRequest r)
    {
        if (!tips.TryGetValue(r.Lang, out var list) && !tips.TryGetValue("en", out list)) return "[]";
        var order = (string[])list.Clone();
        Random.Shared.Shuffle(order);
        var a = new JsonArray();
        foreach (var t in order) a.Add(t);
        return Reply.Write(a);
    }
}
