/*
 * Runs the voice path end to end on synthetic sound: Speak has espeak-ng write a word to a file
 * and pads it with silence, FileMicrophone plays that file by a stopwatch, and
 * PocketSphinxRecognizer listens inside an AppRig. The tests wait for the recognizer to become
 * ready, tap the voice button, then step the loop until the scripted HTTP client holds a chat
 * post. The second test adds two claps to the file and shares one microphone between the
 * recognizer and the knock detector.
 */
using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Testing;
using Companion.Voice;

namespace Companion.Desktop.Tests.Voice;

/// <summary>A line spoken by espeak-ng into a sound file, heard through the file microphone by pocketsphinx, reaches the chat.</summary>
public sealed class SpokenLineTests
{
    [Fact]
    public void Hello_spoken_into_the_microphone_reaches_the_chat()
    {
        using var dir = new TempDir();
        string wav = dir["hello.wav"];
        Speak("hello", dir["spoken.wav"], wav);

        var log = new RecordingLog();
        // This stopwatch runs from the start, unlike the one in the knock test, which waits for
        // the tap.
        var clock = Stopwatch.StartNew();
        var mic = FileMicrophone.Open(wav, () => clock.Elapsed.TotalSeconds, out var error) ?? throw new InvalidOperationException(error);
        using var speech = PocketSphinxRecognizer.Create(mic, log, ["hello", "good night", "tell me a joke", "what is the weather today"]);
        Assert.NotNull(speech);

        var prefs = new MemoryPreferences();
        prefs.SetString("key_voice", "en-US");
        var http = new ScriptedHttp();
        var rig = new AppRig(new() { Http = http, Prefs = prefs, Microphone = mic, Speech = speech });
        var loop = rig.Loop;
        var world = rig.World;
        var voice = world.app.voice_command;
        loop.Step(1.0 / 60);

        // The English model loads in the background; the microphone button is usable once it has.
        Assert.True(loop.RunUntil(() => voice.startRecordingButton.Interactable, timeoutSeconds: 60), "the recognizer never became ready");
        world.host.Driver.Tap("btn_voice_start");
        Assert.True(voice.is_act);

        // The message is built after RunUntil has returned, as arguments are evaluated left to
        // right, so it shows the log as it stood when the wait ended.
        Assert.True(loop.RunUntil(() => http.PostsOf("chat").Any(), timeoutSeconds: 60), "nothing reached the chat; log: " + string.Join(" | ", log.Lines));
        Assert.Equal("hello", http.PostsOf("chat").First()["text"]);
        // The heard line must also show as a row in the app's command log, not only go out over
        // HTTP.
        Assert.Contains(world.command.area_body_log_command.Children, r => MainScreen.RowOf(r)?.text == "hello");
    }

    [Fact]
    public void Speech_and_knocks_on_one_microphone_reach_the_chat_and_the_knock_command_at_once()
    {
        using var dir = new TempDir();
        string wav = dir["hello.wav"];
        Speak("hello", dir["spoken.wav"], wav);
        // Two claps after the word, in the same file: both users hear one capture.
        var clip = AudioDecoder.Decode(File.ReadAllBytes(wav))!;
        int rate = clip.frequency;
        // Five more seconds of zeros follow the clip, room for claps at 0.5 s and 0.9 s past its
        // old end. Speak already left three seconds of quiet there, so the claps come about 3.5 s
        // and 3.9 s after the word.
        var samples = new float[clip.Samples.Length + rate * 5];
        clip.Samples.CopyTo(samples, 0);
        // A fixed seed gives the same clap noise on every run.
        var random = new Random(2);
        foreach (double at in new[] { clip.Samples.Length / (double)rate + 0.5, clip.Samples.Length / (double)rate + 0.9 })
        {
            int start = (int)(at * rate);
            // Each clap is 50 ms of noise, peaking at 0.7 and decaying by exp(-80t): at its end, t
            // = 0.05, about 2% of the peak is left, so it has a sharp start and a short tail.
            for (int i = 0; i < rate / 20; i++) samples[start + i] = (float)((random.NextDouble() * 2 - 1) * 0.7 * Math.Exp(-i / (double)rate * 80));
        }
        File.WriteAllBytes(wav, WavEncoder.Encode(samples, 1, rate));

        var log = new RecordingLog();
        // The knock detector starts the shared capture with the app, long before the model has
        // loaded on a busy machine: the file's sound stands still at its start until the tap.
        var clock = new Stopwatch();
        var file = FileMicrophone.Open(wav, () => clock.Elapsed.TotalSeconds, out var error) ?? throw new InvalidOperationException(error);
        // The recognizer and the rig must be given this same wrapper, since both listen to the one
        // file.
        var mic = SharedMicrophone.Wrap(file);
        using var speech = PocketSphinxRecognizer.Create(mic, log, ["hello", "good night"]);
        Assert.NotNull(speech);
        var prefs = new MemoryPreferences();
        prefs.SetString("key_voice", "en-US");
        prefs.SetInt("is_knock", 1);
        prefs.SetInt("cm_length", 1);
        // The command's keyword is 2, matching the two claps, and its address is what the test
        // later expects to see opened.
        foreach (var (field, value) in new[] { ("cm_keyword0", "2"), ("cm_msg0", "two"), ("cm_fnc0", "3"), ("cm_run0", "https://knock/2") }) prefs.SetString(field, value);
        var http = new ScriptedHttp();
        var system = new FakeSystem();
        var rig = new AppRig(new() { Http = http, Prefs = prefs, Microphone = mic, Speech = speech, System = system });
        var loop = rig.Loop;
        var voice = rig.World.app.voice_command;
        var knock = loop.Scene.Find<Companion.Knocks.Knock>("knock")!;
        loop.Step(1.0 / 60);
        Assert.True(loop.RunUntil(() => voice.startRecordingButton.Interactable, timeoutSeconds: 60), "the recognizer never became ready");
        // The knock detector is already capturing before the tap; the last assertion checks that
        // listening for speech did not stop it.
        Assert.True(knock.is_capturing);
        rig.World.host.Driver.Tap("btn_voice_start");
        clock.Start();
        // Counted before the wait, so only an address opened after the tap can satisfy it.
        int opened = system.Opened.Count;
        Assert.True(loop.RunUntil(() => http.PostsOf("chat").Any() && system.Opened.Count > opened, timeoutSeconds: 120),
            "chat: " + http.PostsOf("chat").Count() + ", knocks: " + string.Join(' ', system.Opened) + "; log: " + string.Join(" | ", log.Lines));
        Assert.Equal("hello", http.PostsOf("chat").First()["text"]);
        Assert.All(system.Opened, url => Assert.Equal("https://knock/2", url));
        Assert.True(knock.is_capturing);
    }

    /// <summary>espeak-ng's voice, with a second of quiet before it and three after, as a microphone would hear it.</summary>
    private static void Speak(string text, string raw, string wav)
    {
        using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", "en-us+f3", "-s", "150", "-w", raw, text]) { RedirectStandardError = true })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var clip = AudioDecoder.Decode(File.ReadAllBytes(raw))!;
        // Four extra seconds in all, and the copy starts one second in: at 22050 Hz the word
        // begins at sample 22050 and 66150 zeros follow it.
        var samples = new float[clip.Samples.Length + clip.frequency * 4];
        clip.Samples.CopyTo(samples, clip.frequency);
        File.WriteAllBytes(wav, WavEncoder.Encode(samples, 1, clip.frequency));
    }
}
