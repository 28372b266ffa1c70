namespace Companion.Server.Brain.Model;

/// <summary>
/// The optional language model that answers the lines no rule and no taught answer covers; bound
/// from "Companion:Brain" (environment: Companion__Brain__Endpoint and so on). Off while
/// <see cref="Endpoint"/> is empty.
/// </summary>
public sealed class BrainOptions
{
    /// <summary>Base address of an OpenAI-compatible API, e.g. "http://127.0.0.1:11434/v1" (Ollama).</summary>
    public string Endpoint { get; set; } = "";

    /// <summary>The model's name as that server knows it, e.g. "llama3.2".</summary>
    public string Model { get; set; } = "";

    /// <summary>Sent as a bearer token when set; never logged, shown or stored by the server.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>The whole answer, from asking to the last word, must come within this many seconds.</summary>
    public double TimeoutSeconds { get; set; } = 8;

    /// <summary>Questions one device may have waiting on the model at once; more get the usual fallback.</summary>
    public int PerDevice { get; set; } = 1;

    /// <summary>Questions all devices together may have waiting on the model at once.</summary>
    public int Concurrency { get; set; } = 16;

    /// <summary>Earlier exchanges of the device sent with each question.</summary>
    public int HistoryTurns { get; set; } = 6;

    public bool Enabled => Endpoint.Trim().Length > 0 && Model.Trim().Length > 0;

    /// <summary>A reason the settings cannot work, or null; checked when the server starts.</summary>
    public string? Problem()
    {
        if (Endpoint.Trim().Length == 0 && Model.Trim().Length == 0) return null;
        if (Endpoint.Trim().Length == 0) return "Companion:Brain:Model is set but Companion:Brain:Endpoint is empty.";
        if (Model.Trim().Length == 0) return "Companion:Brain:Endpoint is set but Companion:Brain:Model is empty.";
        if (!Uri.TryCreate(Endpoint.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return "Companion:Brain:Endpoint must be an http or https address such as http://127.0.0.1:11434/v1.";
        if (TimeoutSeconds is <= 0 or > 120) return "Companion:Brain:TimeoutSeconds must be between 0 and 120.";
        if (PerDevice < 1 || Concurrency < 1) return "Companion:Brain:PerDevice and Concurrency must be at least 1.";
        if (HistoryTurns is < 0 or > 50) return "Companion:Brain:HistoryTurns must be between 0 and 50.";
        return null;
    }

    /// <summary>The address of the chat completions call under the base address.</summary>
    public Uri CompletionsUrl() => new(Endpoint.Trim().TrimEnd('/') + "/chat/completions");
}
