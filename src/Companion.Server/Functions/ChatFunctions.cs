/*
 * Answers the app's chat calls: Register ties function names to handlers, and each handler turns
 * one request into reply text. Chat, Hello, Kind and ById take a choice from the rule brain and
 * let the reply builder write it, though ById looks for a song first. Only Chat may put a language
 * model's answer in place of the chosen one. Those four return Reply.Empty when nothing matches,
 * while AddCommand reports success or failure as a status.
 */
using System.Globalization;
using Companion.Server.Brain;
using Companion.Server.Brain.Model;
using Companion.Server.Http;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Functions;

/// <summary>"chat", "hello", "hit", "get_ask", "get_chat_by_id" (and a deep link's "show_chat"), "add_command".</summary>
public sealed class ChatFunctions(ReplyBuilder replies, LearnedStore learned, ModelBrain model, ILogger<ChatFunctions> log) : IFunctionArea
{
    public const int MaxLine = 1000;
    /// <summary>
    /// Bounds the thread fields of Chat and also the id that ById looks up.
    /// </summary>
    public const int MaxThread = 100;

    public void Register(FunctionTable table)
    {
        table.Add("chat", Chat);
        table.Add("hello", Hello);
        table.Add("hit", r => Kind(r, "hit"));
        table.Add("get_ask", r => Kind(r, "ask"));
        table.Add("get_chat_by_id", ById);
        table.Add("show_chat", ById);
        table.Add("add_command", AddCommand);
        table.Add("brain_status", BrainStatus);
        table.Add("brain_forget", BrainForget);
    }

    private async ValueTask<string> Chat(FunctionRequest r)
    {
        // The thread type is checked but its value is dropped, so a bad one still rejects the
        // whole line.
        if (!r.TryText("text", MaxLine, out var text) || !r.TryText("pater", MaxThread, out var pater) || !r.TryText("pater_type", MaxThread, out _))
            return Reply.Empty;
        if (text.Trim().Length == 0) return Reply.Empty;
        var choice = replies.Brain.Answer(r.Lang, text, pater, Level(r));
        if (choice is null) return Reply.Empty;
        // With the model off, nothing is remembered either, since RememberAsync is reached only
        // below.
        if (!model.Enabled) return replies.Write(choice, r, text);
        // Rules and taught answers come first; the model only takes what would get the fallback.
        var record = choice.Rule?.Kind == "fallback" ? await model.AnswerAsync(r, text, Level(r)).ConfigureAwait(false) : null;
        // Also covers a fallback the model gave no record for, so the user then gets the rule's
        // own fallback line.
        record ??= replies.Build(choice, r, text);
        // Rule answers are remembered as well as the model's own, and a record without "chat" is
        // stored as an empty answer.
        await model.RememberAsync(r, text, record["chat"]?.GetValue<string>() ?? "").ConfigureAwait(false);
        return Reply.Write(record);
    }

    // Whether a language model answers the lines no rule does, for the settings.
    private string BrainStatus(FunctionRequest r) =>
        Reply.Write(model.Enabled ? Reply.Object(("brain", "on"), ("model", model.ModelName)) : Reply.Object(("brain", "off")));

    private async ValueTask<string> BrainForget(FunctionRequest r)
    {
        // The row count goes only to the log; the reply is the same when zero rows were removed.
        var n = await model.ForgetAsync(r).ConfigureAwait(false);
        log.LogInformation("Language model memory of a device forgotten ({Rows} rows)", n);
        return Reply.Write(Reply.Status(true, "brain_forgotten", "I have forgotten what you told me"));
    }

    private string Hello(FunctionRequest r)
    {
        // Only plain digits pass, so "7" and "23" are accepted, while "-1", "+7" and "24" get the
        // empty reply.
        if (!int.TryParse(r.Text("hours"), NumberStyles.None, CultureInfo.InvariantCulture, out var hour) || hour > 23) return Reply.Empty;
        var choice = replies.Brain.Pick(r.Lang, "hello", hour, Level(r));
        return choice is null ? Reply.Empty : replies.Write(choice, r);
    }

    private string Kind(FunctionRequest r, string kind)
    {
        // The level is passed by name because the argument before it, which Hello fills with the
        // hour, is left out here.
        var choice = replies.Brain.Pick(r.Lang, kind, level: Level(r));
        return choice is null ? Reply.Empty : replies.Write(choice, r);
    }

    private string ById(FunctionRequest r)
    {
        if (!r.TryText("id", MaxThread, out var id) || id.Length == 0) return Reply.Empty;
        // Songs are tried first, so an id known to both lookups gives the song.
        var song = replies.FindSongById(id);
        if (song is not null)
        {
            var rec = ReplyBuilder.SongRecord(song, r);
            // Set after SongRecord, so these values replace any it wrote under the same names. The
            // song becomes the thread, under the field names Chat reads from a request.
            rec["effect"] = "2";
            rec["face"] = "1";
            rec["action"] = "6";
            rec["pater"] = song.Id;
            rec["pater_type"] = "music";
            return Reply.Write(rec);
        }
        var choice = replies.Brain.ById(id);
        return choice is null ? Reply.Empty : replies.Write(choice, r);
    }

    // The chat content level the user chose in the settings ("limit_chat"); the app's default when absent.
    private static int Level(FunctionRequest r) =>
        int.TryParse(r.Text("limit_chat"), NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Min(l, 100) : ChatBrain.DefaultLevel;

    private string AddCommand(FunctionRequest r)
    {
        // One failing field stops the check, and nothing is stored; all six share this message,
        // whichever failed.
        if (!r.TryText("question", LearnedStore.MaxQuestion, out var q) || !r.TryText("answer", LearnedStore.MaxAnswer, out var a)
            || !r.TryText("pater", LearnedStore.MaxPater, out var pater) || !r.TryText("pater_type", LearnedStore.MaxPater, out var paterType)
            || !r.TryText("link", LearnedStore.MaxLink, out var link) || !r.TryText("id_device", 200, out var device))
            return Reply.Write(Reply.Status(false, "add_command_invalid", "The question or the answer is too long"));
        if (q.Trim().Length == 0 || a.Trim().Length == 0)
            return Reply.Write(Reply.Status(false, "add_command_invalid", "The question and the answer must not be empty"));
        var e = learned.Add(r.Lang, q.Trim(), a.Trim(), pater, paterType, link, device, "app");
        // Logs the id, the language and whether there is a thread, leaving out the taught text and
        // the device.
        log.LogInformation("Learned question {Id} in {Lang} (thread {HasThread})", e.Id, r.Lang, pater.Length > 0);
        return Reply.Write(Reply.Status(true, "add_command_success", "Thank you for teaching me"));
    }
}
