using Microsoft.AspNetCore.Http;

namespace Companion.Server.Http;

/// <summary>One form post to the action address, as the function handlers see it.</summary>
public sealed class FunctionRequest
{
    private readonly IFormCollection? form;
    private readonly PlainForm? plain;

    public FunctionRequest(IFormCollection form, string baseUrl, string remoteAddress, CancellationToken cancellationToken)
        : this(form, null, baseUrl, remoteAddress, cancellationToken)
    {
    }

    /// <summary>A post whose plain url-encoded body is read field by field when asked.</summary>
    public FunctionRequest(PlainForm form, string baseUrl, string remoteAddress, CancellationToken cancellationToken)
        : this(null, form, baseUrl, remoteAddress, cancellationToken)
    {
    }

    private FunctionRequest(IFormCollection? form, PlainForm? plain, string baseUrl, string remoteAddress, CancellationToken cancellationToken)
    {
        this.form = form;
        this.plain = plain;
        BaseUrl = baseUrl;
        RemoteAddress = remoteAddress;
        CancellationToken = cancellationToken;
        Function = Text("function");
        var lang = Text("lang").Trim().ToLowerInvariant();
        Lang = lang.StartsWith("vi", StringComparison.Ordinal) ? "vi" : "en";
    }

    public string Function { get; }

    /// <summary>The request's language reduced to one the content has: "vi" or "en".</summary>
    public string Lang { get; }

    public string BaseUrl { get; }

    public string RemoteAddress { get; }

    public CancellationToken CancellationToken { get; }

    public IFormFileCollection Files => form?.Files ?? NoFiles;

    private static readonly FormFileCollection NoFiles = [];

    public bool Has(string name) => plain?.Has(name) ?? form!.ContainsKey(name);

    /// <summary>The field's text, "" when absent. A field sent twice counts with its last value, the one after the envelope.</summary>
    public string Text(string name)
    {
        if (plain is not null) return plain.Last(name) ?? "";
        if (!form!.TryGetValue(name, out var v) || v.Count == 0) return "";
        return v[^1] ?? "";
    }

    /// <summary>The field's text when it is at most <paramref name="maxLength"/> characters long.</summary>
    public bool TryText(string name, int maxLength, out string value)
    {
        value = Text(name);
        return value.Length <= maxLength;
    }

    /// <summary>Turns a content address such as "/media/x.png" into a full address on this server.</summary>
    public string Url(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (address.StartsWith('/')) return BaseUrl + address;
        return address.Replace("{base}", BaseUrl, StringComparison.Ordinal);
    }
}
