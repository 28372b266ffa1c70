/*
 * Replaces the network with replies set up by On and OnGet. PostFormAsync and GetAsync record the
 * request, choose a reply and pass it to Answer, which completes at once or, while Hold is on,
 * queues it for release in order of arrival.
 */
using Companion.Platform;

namespace Companion.Testing;

/// <summary>One form the app posted, as the server would receive it.</summary>
public sealed record PostedForm(string Url, IReadOnlyList<FormField> Fields)
{
    /// <summary>
    /// Gives the first field of that name, or null when the form has none.
    /// </summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Name == name)?.Text;
    public string Function => this["function"] ?? "";
    public IReadOnlyList<string> Names => Fields.Select(f => f.Name).ToList();
}

/// <summary>
/// An HTTP fake that records every request and answers posts per "function" and GETs per address.
/// With <see cref="Hold"/> on, replies wait until <see cref="ReleaseAll"/> or <see cref="ReleaseNext"/>.
/// </summary>
public sealed class ScriptedHttp : IHttp
{
    private readonly Dictionary<string, Func<PostedForm, HttpResult>> functions = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, HttpResult> Reply)> gets = new();
    private readonly List<(TaskCompletionSource<HttpResult> Source, Func<HttpResult> Reply)> held = new();

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public List<PostedForm> Posts { get; } = new();
    public List<string> Gets { get; } = new();

    /// <summary>Replies wait until released.</summary>
    public bool Hold { get; set; }

    /// <summary>What an unscripted function answers: an empty body by default.</summary>
    public Func<PostedForm, HttpResult> Default { get; set; } = _ => HttpResult.Success("");

    public IEnumerable<PostedForm> PostsOf(string function) => Posts.Where(p => p.Function == function);

    public ScriptedHttp On(string function, string reply) => On(function, _ => HttpResult.Success(reply));

    public ScriptedHttp On(string function, Func<PostedForm, HttpResult> reply)
    {
        functions[function] = reply;
        return this;
    }

    public ScriptedHttp OnGet(string urlPrefix, byte[] body) => OnGet(urlPrefix, _ => HttpResult.Success(body));

    public ScriptedHttp OnGet(string urlPrefix, Func<string, HttpResult> reply)
    {
        // Inserted at the front, so the newest matching prefix wins, even over a longer one added
        // earlier.
        gets.Insert(0, (urlPrefix, reply));
        return this;
    }

    public Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default)
    {
        var posted = new PostedForm(url, form.Fields.ToList());
        Posts.Add(posted);
        // The reply is chosen when the request arrives, so a later On does not change a held
        // request; the chosen function itself runs only on release.
        var reply = functions.TryGetValue(posted.Function, out var f) ? f : Default;
        return Answer(() => reply(posted), ct);
    }

    public Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        Gets.Add(url);
        var match = gets.FirstOrDefault(g => url.StartsWith(g.Prefix, StringComparison.Ordinal));
        // With no match the tuple is all defaults, so a null Reply means nothing was scripted and
        // the answer is a 404.
        Func<HttpResult> reply = match.Reply == null ? () => HttpResult.Failure("404 Not Found", 404) : () => match.Reply(url);
        return Answer(() =>
        {
            progress?.Report(1f);
            return reply();
        }, ct);
    }

    public int HeldCount => held.Count;

    public void ReleaseNext()
    {
        if (held.Count == 0) return;
        var (source, reply) = held[0];
        held.RemoveAt(0);
        // A request cancelled while held stays queued and still counts in HeldCount. Its reply
        // function runs here, but TrySetResult then leaves the cancelled task as it is.
        source.TrySetResult(reply());
    }

    /// <summary>
    /// The count is read again after each release, so a request held meanwhile is released too.
    /// </summary>
    public void ReleaseAll()
    {
        while (held.Count > 0) ReleaseNext();
    }

    private Task<HttpResult> Answer(Func<HttpResult> reply, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<HttpResult>(ct);
        // Hold is read once per request, so turning it off later does not release those already
        // waiting.
        if (!Hold) return Task.FromResult(reply());
        // Continuations run asynchronously, so the code awaiting a reply does not run inside
        // ReleaseNext.
        var source = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        held.Add((source, reply));
        ct.Register(() => source.TrySetCanceled(ct));
        return source.Task;
    }
}
