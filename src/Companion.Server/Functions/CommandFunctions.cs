/*
 * Filters the store's offline commands by exact match on the request's language and writes them as
 * a JSON array, so a language without commands yields an empty array rather than an error.
 */
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"get_command_offline": the offline command pack of the request's language.</summary>
public sealed class CommandFunctions(ContentStore content) : IFunctionArea
{
    public void Register(FunctionTable table) => table.Add("get_command_offline", Pack);

    private string Pack(FunctionRequest r) =>
        Reply.Write(Reply.Array(content.OfflineCommands
            .Where(c => c.Lang == r.Lang)
            .Select(c => (JsonNode)Reply.Object(("text", c.Text), ("chat", c.Chat), ("action", c.Action), ("face", c.Face)))));
}
