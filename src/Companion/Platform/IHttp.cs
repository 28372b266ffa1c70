namespace Companion.Platform;

/// <summary>The outcome of one transfer: the body on success, or the error text.</summary>
public sealed record HttpResult(bool Ok, string Text, byte[] Bytes, string Error, int Status)
{
    public static HttpResult Success(byte[] body, int status = 200) =>
        new(true, System.Text.Encoding.UTF8.GetString(body), body, "", status);

    public static HttpResult Success(string body, int status = 200) =>
        new(true, body, System.Text.Encoding.UTF8.GetBytes(body), "", status);

    public static HttpResult Failure(string error, int status = 0) => new(false, "", [], error, status);
}

public interface IHttp
{
    TimeSpan Timeout { get; set; }

    /// <summary>Posts an HTML form: multipart when it holds a file part, else urlencoded.</summary>
    Task<HttpResult> PostFormAsync(string url, RequestForm form, CancellationToken ct = default);

    /// <summary>GETs a body, reporting progress from 0 to 1 when the length is known.</summary>
    Task<HttpResult> GetAsync(string url, IProgress<float>? progress = null, CancellationToken ct = default);
}
