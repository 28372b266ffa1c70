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
        Assert.True(loop.RunUntil(() => voice.startRecordingButton!.Interactable, timeoutSeconds: 60), "the recognizer never became ready");
        world.host.Driver.Tap("btn_voice_start");
        Assert.True(voice.is_act);

        Assert.True(loop.RunUntil(() => http.PostsOf("chat").Any(), timeoutSeconds: 60), "nothing reached the chat; log: " + string.Join(" | ", log.Lines));
        Assert.Equal("hello", http.PostsOf("chat").First()["text"]);
        Assert.Contains(world.command.area_body_log_command!.Children, r => MainScreen.RowOf(r)?.text == "hello");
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
        var samples = new float[clip.Samples.Length + clip.frequency * 4];
        clip.Samples.CopyTo(samples, clip.frequency);
        File.WriteAllBytes(wav, WavEncoder.Encode(samples, 1, clip.frequency));
    }
}
