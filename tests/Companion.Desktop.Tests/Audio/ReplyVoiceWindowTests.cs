using System.Globalization;
using System.Text.RegularExpressions;
using Companion.Desktop.Services;
using Companion.Platform;

namespace Companion.Desktop.Tests.Audio;

/// <summary>The whole app in the window with its embedded server: an answer is typed, spoken through the text-to-speech stand-in and lip-synced.</summary>
public class ReplyVoiceWindowTests
{
    static float Number(string log, string pattern)
    {
        var m = Regex.Match(log, pattern);
        Assert.True(m.Success, $"no line matching {pattern} in the log:\n{log}");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_typed_line_is_answered_typed_out_spoken_and_the_mouth_moves()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("voice");
        var data = AppRun.EnglishData(dir);
        var (code, _, errors) = await AppRun.RepoScriptAsync(dir, data, "reply_voice.txt");
        Assert.True(code == 0, "exit " + code + ": " + errors);

        string all = File.ReadAllText(Path.Combine(data, DesktopServices.LogFile));
        // What followed the answer to the typed line (the greeting before it has its own voice and face).
        int answer = all.IndexOf("Chat:{", StringComparison.Ordinal);
        Assert.True(answer >= 0, "no answer in the log:\n" + all);
        string log = all[answer..];
        // Every joke is told with face code "3": the laughing face, index 1.
        Assert.Matches(@"face: 1", log);
        // The stand-in's MP3 was decoded and played, and its loudness opened the mouth.
        Assert.InRange(Number(log, @"voice: playing ([0-9.]+) s of text-to-speech"), 1f, 60f);
        Assert.InRange(Number(log, @"voice: ended, the mouth opened up to ([0-9.]+)"), 0.3f, 1f);
        Assert.DoesNotContain("not loaded", log);

        // Mid-sentence the speech area holds the start of the answer, not all of it yet.
        var speech = Json.Parse(File.ReadAllText(Path.Combine(dir, "reply_voice_mid.json"))).Items
            .FirstOrDefault(e => e["path"].Value.EndsWith("/txt_show_chat", StringComparison.Ordinal));
        Assert.NotNull(speech);
        string typed = speech["text"].Value;
        string whole = Json.Parse(log["Chat:".Length..].Split('\n')[0].Trim())["chat"].Value;
        Assert.True(typed.Length > 0, "nothing typed yet");
        // Typing is at most 50 characters a second, so a second in it cannot have finished a joke.
        Assert.True(typed.Length < whole.Length && whole.StartsWith(typed, StringComparison.Ordinal), $"mid-sentence shows '{typed}' of '{whole}'");
        Assert.True(File.Exists(Path.Combine(dir, "reply_voice_mid.png")));
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
