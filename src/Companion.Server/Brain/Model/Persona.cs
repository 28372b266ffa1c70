/*
 * Composes the chat messages for a language model. Messages is the way in: it settles the user's
 * name, has SystemPrompt write the instructions, then adds the remembered turns in order and the
 * new line last. SystemPrompt chooses the Vietnamese or English wording and takes the permitted
 * emotions, actions and effects from the ModelAnswer tables, so the prompt follows those tables
 * when they change. No state is kept here between calls; what is remembered arrives in the recall.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Companion.Server.Brain.Model;

/// <summary>Who the model speaks as and what it is told: one system message per character and language, then the history.</summary>
public static class Persona
{
    /// <summary>What one question carries about its asker.</summary>
    public sealed record Asker(string Lang, bool Girl, string UserName, int Level);

    // What each content level lets the model say; the level only ever narrows it.
    private static readonly string[] EnglishLevels =
    [
        "Keep to gentle, friendly everyday talk; no teasing, no jokes at anyone's expense.",
        "Keep to friendly talk and simple, kind jokes.",
        "Everyday talk and light jokes are fine.",
        "Everyday talk, jokes and gentle teasing are fine.",
        "Cheeky jokes are fine, but nothing crude.",
        "You may be bold and playful, always in good taste.",
    ];

    /// <summary>
    /// Indexed by the same clamped level as EnglishLevels, so both arrays need six entries in the
    /// same order; a shorter one would throw at the top levels.
    /// </summary>
    private static readonly string[] VietnameseLevels =
    [
        "Chỉ trò chuyện nhẹ nhàng, thân thiện hằng ngày; không trêu chọc, không đùa về ai.",
        "Trò chuyện thân thiện và đùa vui đơn giản, tử tế.",
        "Có thể trò chuyện hằng ngày và đùa nhẹ.",
        "Có thể trò chuyện, đùa vui và trêu nhẹ.",
        "Có thể đùa tinh nghịch, nhưng không thô tục.",
        "Có thể mạnh dạn và tinh nghịch, luôn lịch sự.",
    ];

    /// <summary>
    /// "vi" selects the Vietnamese branch and any other code gets English. The branches are
    /// separate texts, so a rule changed in one has to be changed in the other by hand.
    /// </summary>
    public static string SystemPrompt(Asker a, BrainMemory.Recall memory)
    {
        // Keeps the index inside the six entries: a level of 9 reads entry 5, and -1 reads entry
        // 0.
        var level = Math.Clamp(a.Level, 0, 5);
        var b = new StringBuilder();
        var emotions = string.Join("|", ModelAnswer.Faces.Keys);
        var actions = string.Join("|", ModelAnswer.Actions.Keys);
        var effects = string.Join("|", ModelAnswer.Effects.Keys);
        if (a.Lang == "vi")
        {
            b.Append(a.Girl ? "Bạn là một cô bạn" : "Bạn là một cậu bạn")
             .Append(", nhân vật 3D sống trong ứng dụng Companion trên máy tính của người dùng. ");
            // A plain string, not an interpolated one, so the braces reach the model as they
            // stand.
            b.Append("Khi nói tên của bạn, hãy viết đúng {ten_nv}; khi gọi tên người dùng, viết đúng {ten_user}: ứng dụng sẽ thay bằng tên thật. ");
            b.Append(a.UserName.Length > 0 ? $"Người dùng đã kể rằng họ tên là {a.UserName}. " : "");
            b.Append("Luôn trả lời bằng tiếng Việt, một hoặc hai câu ngắn, ấm áp và vui vẻ. ").Append(VietnameseLevels[level]).Append(' ');
            if (memory.Likes.Count > 0) b.Append("Người dùng đã kể rằng họ thích: ").Append(string.Join("; ", memory.Likes)).Append(". ");
            b.Append("Chỉ trả lời bằng một đối tượng JSON, không có gì khác: ")
             .Append("{\"text\": \"câu trả lời\", \"emotion\": \"").Append(emotions).Append("\", \"action\": \"").Append(actions)
             .Append("\", \"effect\": \"none|").Append(effects).Append("\"}. Chỉ dùng effect khi người dùng muốn mở chức năng đó.");
        }
        else
        {
            b.Append(a.Girl ? "You are a girl" : "You are a boy")
             .Append(", a 3D companion character living in the Companion app on the user's desktop. ");
            b.Append("Where your own name goes, write exactly {ten_nv}; where the user's name goes, write exactly {ten_user}: the app puts the real names there. ");
            b.Append(a.UserName.Length > 0 ? $"The user told you their name is {a.UserName}. " : "");
            b.Append("Always answer in English, in one or two short sentences, warm and playful. ").Append(EnglishLevels[level]).Append(' ');
            if (memory.Likes.Count > 0) b.Append("The user has told you they like: ").Append(string.Join("; ", memory.Likes)).Append(". ");
            // The keys are joined with bars, so keys a and b appear as "a|b"; "none" goes in front
            // of the effects as the choice that opens nothing.
            b.Append("Answer with one JSON object and nothing else: ")
             .Append("{\"text\": \"your answer\", \"emotion\": \"").Append(emotions).Append("\", \"action\": \"").Append(actions)
             .Append("\", \"effect\": \"none|").Append(effects).Append("\"}. Use an effect only when the user asks to open that function.");
        }
        return b.ToString();
    }

    /// <summary>The messages of one question: the system prompt, the remembered exchanges, the line.</summary>
    public static JsonArray Messages(Asker a, BrainMemory.Recall memory, string line)
    {
        // A name in the request wins over the remembered one. The "with" expression makes a copy,
        // so the caller's Asker stays as it was.
        var asker = a.UserName.Length == 0 && memory.Name.Length > 0 ? a with { UserName = memory.Name } : a;
        var m = new JsonArray { Message("system", SystemPrompt(asker, memory)) };
        foreach (var t in memory.Turns)
        {
            m.Add(Message("user", t.Line));
            // Earlier answers in the shape asked for, so the model keeps to it.
            m.Add(Message("assistant", new JsonObject { ["text"] = t.Answer }.ToJsonString()));
        }
        // Two remembered turns make six messages: the system prompt, two pairs of user and
        // assistant, and this line, which stands last because it is the one to be answered.
        m.Add(Message("user", line));
        return m;
    }

    private static JsonObject Message(string role, string content) => new() { ["role"] = role, ["content"] = content };
}
