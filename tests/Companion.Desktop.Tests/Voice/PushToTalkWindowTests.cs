/*
 * Checks push to talk from the key press to the chat line in a running app. Two scripts move in
 * step: the app's own step list waits for interface elements and writes dump files, while the test
 * waits for each dump before sending the next key event through xdotool. Those files are how the
 * two sides synchronise, so the order of the steps and of the waits must match. The speech comes
 * from a wav file given to the app as its microphone.
 */
using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Desktop.Tests.Voice;

/// <summary>
/// F2 held on the real window, from xdotool: listening starts when the key goes down, the listening
/// card stays while it is held and closes when it is let go, and what was heard reaches the chat.
/// </summary>
[Collection(RealInput.Name)]
public sealed class PushToTalkWindowTests
{
    /// <summary>
    /// The test takes each dump's existence as the sign that the wait before it was met;
    /// released.json therefore stands for listening having ended.
    /// </summary>
    private const string Steps = """
        until 60 area_body_log_command/item_log_pc/bubble/txt_chat
        dump ready.json
        until 60 panel_voice_command
        dump held.json
        until 60 panel_voice_input
        dump released.json
        until 120 area_body_log_command/item_log_user/bubble/txt_chat
        dump sent.json
        """;

    [Fact]
    public async Task Holding_F2_listens_until_it_is_let_go_and_the_line_reaches_the_chat()
    {
        AppRun.NeedDisplay();
        var xdotool = Xdotool.Path ?? throw new InvalidOperationException("xdotool is missing: ./test.sh installs it");
        var dir = AppRun.NewDir("push-to-talk");
        var data = AppRun.EnglishData(dir);
        // The preferences are closed before the app starts, so the language is on disk when it
        // opens the same database.
        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
            prefs.SetString("key_voice", "en-US");
        File.WriteAllText(Path.Combine(dir, "steps.txt"), Steps);
        string wav = Path.Combine(dir, "say.wav");
        Speak("what time is it", Path.Combine(dir, "raw.wav"), wav);
        using var app = AppRun.Start("--data-dir", data, "--microphone", wav, "--script", Path.Combine(dir, "steps.txt"));
        // Both pipes are drained from the start, since a full pipe would block the app; the error
        // text is kept for the exit message.
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            await WindowDump.WaitFor(Path.Combine(dir, "ready.json"), app);
            // With --sync xdotool waits for a matching window; it can print several, and the first
            // is used.
            var window = (await Xdotool.RunAsync(xdotool, "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Companion")).Split('\n')[0].Trim();
            await Xdotool.RunAsync(xdotool, "keydown", "--window", window, "F2");
            var held = await WindowDump.WaitFor(Path.Combine(dir, "held.json"), app);
            Assert.Contains(held.Items, e => e["path"].Value.EndsWith("/resultText", StringComparison.Ordinal) && e["text"].Value == "Say something :-)");
            // The key stays down for three seconds, in which the script could write released.json
            // if listening ended by itself.
            await Task.Delay(3000);
            Assert.False(File.Exists(Path.Combine(dir, "released.json")), "listening ended while F2 was still held");
            await Xdotool.RunAsync(xdotool, "keyup", "--window", window, "F2");
            await WindowDump.WaitFor(Path.Combine(dir, "released.json"), app);
            var sent = await WindowDump.WaitFor(Path.Combine(dir, "sent.json"), app, 150);
            // Any non-blank line passes; the exact words are not checked here.
            Assert.Contains(sent.Items, e => e["path"].Value.EndsWith("item_log_user/bubble/txt_chat", StringComparison.Ordinal) && e["text"].Value.Trim().Length != 0);
            // The app must end by itself after its last step; after 30 seconds the wait is
            // cancelled and the finally block kills it.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await app.WaitForExitAsync(cts.Token);
            Assert.True(app.ExitCode == 0, "exit " + app.ExitCode + ": " + await stderr);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
        }
    }

    /// <summary>espeak-ng's voice followed by 0.2 s of quiet (the microphone plays it in a loop).</summary>
    private static void Speak(string text, string raw, string wav)
    {
        using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", "en-us+f3", "-s", "150", "-w", raw, text]) { RedirectStandardError = true })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var clip = AudioDecoder.Decode(File.ReadAllBytes(raw))!;
        var samples = new float[clip.Samples.Length + clip.frequency / 5];
        clip.Samples.CopyTo(samples, 0);
        File.WriteAllBytes(wav, WavEncoder.Encode(samples, 1, clip.frequency));
    }
}
