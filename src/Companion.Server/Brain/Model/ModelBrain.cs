using System.Data.Common;
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Brain.Model;

/// <summary>
/// The language model behind the rules: asked only for lines that only the fallback would answer,
/// with the character's persona and the device's memory; its answer becomes an ordinary reply record.
/// </summary>
public sealed class ModelBrain(LanguageModel model, BrainMemory memory, BrainOptions options, ILogger<ModelBrain> log)
{
    public bool Enabled => model.Enabled;

    public string ModelName => model.ModelName;

    /// <summary>The model's reply record for <paramref name="line"/>, or null to answer as without a model.</summary>
    public async Task<JsonObject?> AnswerAsync(FunctionRequest r, string line, int level)
    {
        if (!model.Enabled) return null;
        var device = Device(r);
        var asker = new Persona.Asker(r.Lang, r.Text("character_sex") != "0", "", level);
        BrainMemory.Recall recall;
        try
        {
            recall = await memory.RecallAsync(device, options.HistoryTurns, r.CancellationToken).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            log.LogWarning("Language model asked without memory: {Error}", e.Message);
            recall = new BrainMemory.Recall([], "", []);
        }
        var answer = await model.AskAsync(device, Persona.Messages(asker, recall, line), r.CancellationToken).ConfigureAwait(false);
        if (answer is null) return null;
        var o = new JsonObject
        {
            ["chat"] = answer.Text,
            ["action"] = answer.Action,
            ["face"] = answer.Face,
            ["id"] = "model",
            ["pater"] = "",
            ["pater_type"] = "model",
            ["url_edit"] = ReplyBuilder.EditUrl(r, "model", "model"),
        };
        if (answer.Effect.Length > 0) o["effect"] = answer.Effect;
        return o;
    }

    /// <summary>Keeps the exchange (and any fact in the line) for the device's next questions; only while a model is set.</summary>
    public async Task RememberAsync(FunctionRequest r, string line, string answer)
    {
        if (!model.Enabled || answer.Length == 0) return;
        try
        {
            await memory.RememberAsync(Device(r), r.Lang, line, answer, r.CancellationToken).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            log.LogWarning("Language model memory not kept: {Error}", e.Message);
        }
    }

    public Task<int> ForgetAsync(FunctionRequest r) => memory.ForgetAsync(Device(r), r.CancellationToken);

    private static string Device(FunctionRequest r)
    {
        var d = r.Text("id_device").Trim();
        return d.Length > 200 ? d[..200] : d;
    }
}
