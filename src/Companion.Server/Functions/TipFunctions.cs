using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"get_tip": the hint line's tips in the request's language, in a varying order.</summary>
public sealed class TipFunctions : IFunctionArea
{
    private const int Orders = 16;

    // A few shuffled orders per language, written once: a request only picks one.
    private readonly Dictionary<string, string[]> replies;

    public TipFunctions(ContentStore content)
    {
        var rnd = new Random(4);
        replies = content.Tips.GroupBy(t => t.Lang).ToDictionary(g => g.Key, g =>
        {
            var tips = g.Select(t => t.Text).ToArray();
            return Enumerable.Range(0, Orders).Select(_ =>
            {
                var order = (string[])tips.Clone();
                rnd.Shuffle(order);
                return Reply.Write(new JsonArray(order.Select(t => (JsonNode)t).ToArray()));
            }).ToArray();
        });
    }

    public void Register(FunctionTable table) => table.Add("get_tip", GetTip);

    private string GetTip(FunctionRequest r)
    {
        if (!replies.TryGetValue(r.Lang, out var list) && !replies.TryGetValue("en", out list)) return "[]";
        return list[Random.Shared.Next(list.Length)];
    }
}
