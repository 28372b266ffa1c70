namespace Companion.Server.Http;

/// <summary>Server functions by name. Each area's handler class adds its own.</summary>
public sealed class FunctionTable
{
    private readonly Dictionary<string, Func<FunctionRequest, ValueTask<string>>> functions = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => functions.Keys;

    public void Add(string name, Func<FunctionRequest, ValueTask<string>> handler) => functions.Add(name, handler);

    public void Add(string name, Func<FunctionRequest, string> handler) => functions.Add(name, r => ValueTask.FromResult(handler(r)));

    public bool TryGet(string name, out Func<FunctionRequest, ValueTask<string>> handler) =>
        functions.TryGetValue(name, out handler!);
}

/// <summary>A handler class of one area (chat, music, accounts...).</summary>
public interface IFunctionArea
{
    void Register(FunctionTable table);
}
